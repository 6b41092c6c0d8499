using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// The game's executable. Until the window arrives it runs a small scene built in code, headless, for a
/// number of frames, and says what it saw.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 120;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 0:
                    frames = n;
                    i++;
                    break;
                case "--headless":
                    break;
                case "--help":
                    Console.WriteLine("usage: Wobblecove [--headless] [--frames N]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete flag \"{args[i]}\" (try --help)");
                    return 2;
            }
        }

        using var engine = new Engine();
        engine.BuildScene("Demo", DemoScene.Build);
        engine.RunFrames(frames);
        var bob = GameObject.Find("Bobber");
        Console.WriteLine($"ran {frames} frames of \"{engine.Scenes.ActiveScene.Name}\"; the bobber is at y {bob?.Transform.Position.Y:0.00}");
        return 0;
    }
}

/// <summary>A tiny scene built in code: a bobbing object, to show that the frame loop runs.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        new GameObject("Bobber").AddComponent<Bobber>();
    }
}

internal sealed class Bobber : Behaviour
{
    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = MathF.Sin(Time.Elapsed * 2f) };
    }
}
