namespace Quibbet.Desktop;

/// <summary>The game's entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (ShowcaseCommand.TryRun(args) is { } showcaseExit)
        {
            return showcaseExit;
        }

        Console.WriteLine("Quibbet");
        return args.Length >= 0 ? 0 : 1;
    }
}
