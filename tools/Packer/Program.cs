namespace KernoPacker;

public static class Program
{
    const string Usage = "Usage: KernoPacker --content DIR --out DIR   (writes DIR/package)";

    public static int Main(string[] args)
    {
        string? content = null, output = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                default:
                    Console.Error.WriteLine($"KernoPacker: unknown or incomplete option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var package = new PackageBuilder(Path.GetFullPath(content), Path.Combine(Path.GetFullPath(output), "package"));
            package.Build(Console.Out);
            return 0;
        }
        catch (PackingException e)
        {
            Console.Error.WriteLine($"KernoPacker: {e.Message}");
            return 1;
        }
    }
}
