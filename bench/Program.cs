namespace Stuntway.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        int i = Array.IndexOf(args, "--bench");
        string name = i >= 0 && i + 1 < args.Length ? args[i + 1] : "";
        switch (name)
        {
            case "physics": return PhysicsBench.Run(Console.Out) ? 0 : 1;
            default:
                Console.Error.WriteLine("usage: bench --bench physics");
                return 2;
        }
    }
}
