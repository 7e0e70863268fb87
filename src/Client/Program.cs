namespace KernoClient;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("KernoClient: the window host is not wired yet");
        return args.Length == 0 ? 1 : 1;
    }
}
