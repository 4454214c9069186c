namespace Orvandel.ContentTools;

/// <summary>Entry point: one sub-command per kind of content.</summary>
public static class Program
{
    const string usage = """
        Orvandel content tools

          grids <source-folder> <output-folder>
              Builds every <name>.json of the source folder into <output-folder>/<name>.bytes (fortress grid buffers).
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(usage);
            return args.Length == 0 ? 2 : 0;
        }

        switch (args[0])
        {
            case "grids" when args.Length == 3:
                return GridBuildCommand.Run(args[1], args[2], Console.Out, Console.Error);

            default:
                Console.Error.WriteLine($"Unknown or incomplete command: {string.Join(' ', args)}");
                Console.Error.WriteLine(usage);
                return 2;
        }
    }
}
