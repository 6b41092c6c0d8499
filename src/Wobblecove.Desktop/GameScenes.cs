using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>The scenes the game knows, in scene-list order, and where each comes from.</summary>
internal static class GameScenes
{
    public static void Register(Engine engine, ContentLibrary content)
    {
        engine.Scenes.SetSceneList([DemoScene.Name]);
        engine.AddScene(DemoScene.Name, () => DemoScene.Build(content));
    }
}
