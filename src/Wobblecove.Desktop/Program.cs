namespace Wobblecove.Desktop;

/// <summary>The game's executable: the window, or a headless run, as the flags say.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 0:
                    options = options with { Frames = n };
                    i++;
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    options = options with { ScreenshotPath = args[++i] };
                    break;
                case "--scene" when i + 1 < args.Length:
                    options = options with { Scene = args[++i] };
                    break;
                case "--help":
                    Console.WriteLine("usage: Wobblecove [--headless] [--frames N] [--scene NAME] [--screenshot FILE]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete flag \"{args[i]}\" (try --help)");
                    return 2;
            }
        }
        return GameHost.Run(options);
    }
}
