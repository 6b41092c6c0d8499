using System.Diagnostics.CodeAnalysis;
using Wobblecove.Platform;

namespace Wobblecove.Game.Audio;

/// <summary>
/// Keeps the first music object it sits on alive across scene loads; a copy of it placed in a later scene
/// removes itself, so the music plays on without restarting.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The keeper's field and the property that reads it are both named by the game's other parts.")]
public class BgSoundController : Behaviour
{
    /// <summary>The keeper that survives scene loads; read it through <see cref="Instance"/>.</summary>
    public static BgSoundController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<BgSoundController?> s_instance = new();

    /// <summary>The surviving keeper, or none once it is gone (a keeper of an ended run is not one).</summary>
    public static BgSoundController? Instance => instance.IsAlive() ? instance : null;

    protected override void Awake()
    {
        var keeper = Instance;
        if (keeper is not null && keeper != this)
        {
            GameObject.Destroy(GameObject);
            // The copy goes at the end of the frame; switched off now, its music never starts over the kept one.
            GameObject.SetActive(false);
            return;
        }
        instance = this;
        // Music that a scene keeper brought along stops first: two loops never play together.
        if (MainScene.BgMusic.IsAlive() && MainScene.BgMusic != GameObject) GameObject.DestroyImmediate(MainScene.BgMusic);
        GameObject.DontDestroyOnLoad(GameObject);
    }
}
