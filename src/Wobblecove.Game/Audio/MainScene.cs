using Wobblecove.Platform;

namespace Wobblecove.Game.Audio;

/// <summary>
/// Replaces the music kept across scene loads with this scene's own each time its scene opens, so the
/// music starts again from the beginning and plays on through scenes that hold no such keeper.
/// </summary>
public class MainScene : Behaviour
{
    /// <summary>The music object kept across scene loads; none when the engine starts.</summary>
    public static GameObject? BgMusic
    {
        get => s_bgMusic.Value;
        set => s_bgMusic.Value = value;
    }

    private static readonly EngineStatic<GameObject?> s_bgMusic = new();

    /// <summary>This scene's music object: an object with a playing audio source.</summary>
    public GameObject? bgMusicInstance;

    protected override void Awake()
    {
        // At once rather than at the end of the frame: the old music must be silent before the new one
        // plays. That holds for music kept by the other kind of keeper too: two loops never play together.
        if (BgMusic.IsAlive() && BgMusic != bgMusicInstance) GameObject.DestroyImmediate(BgMusic);
        if (BgSoundController.Instance is { } keeper && keeper.GameObject != bgMusicInstance) GameObject.DestroyImmediate(keeper.GameObject);
    }

    protected override void Start()
    {
        if (!bgMusicInstance.IsAlive())
        {
            Log.Error($"MainScene on \"{ScenePath.Of(GameObject)}\" has no music object to keep");
            return;
        }
        BgMusic = bgMusicInstance;
        GameObject.DontDestroyOnLoad(bgMusicInstance);
    }
}
