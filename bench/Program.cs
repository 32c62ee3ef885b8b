namespace Stuntway.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "widgets") return WidgetBench.Run();
        return 0;
    }
}
