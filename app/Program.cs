namespace Stuntway.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("stuntway: not playable yet");
        return 1;
    }
}
