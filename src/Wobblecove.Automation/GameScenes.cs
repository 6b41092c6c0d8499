using Wobblecove.Platform;

namespace Wobblecove.Automation;

/// <summary>The scenes the game knows: the files under content/scenes, in the order of their list.</summary>
public static class GameScenes
{
    public const string DefaultScene = "MainMenu";

    /// <summary>Registers the scene files and the components they may name; a broken scene list is a content error.</summary>
    public static FileSceneSource Register(Engine engine, ContentLibrary content)
    {
        ComponentTypes.Register(typeof(Wobblecove.Game.GameAssembly).Assembly);
        var files = new FileSceneSource(content);
        engine.Scenes.AddSource(files);
        engine.Scenes.SetSceneList(files.ReadSceneList());
        // Locks open with the game's own cartoons; nothing ever reaches a network.
        engine.Services.RewardedVideo = new Wobblecove.Game.Ads.CartoonVideoClient(files);
        return files;
    }
}
