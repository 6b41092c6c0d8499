using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>The looping source that an interactable or a placement area plays its placement loop on.</summary>
internal static class LoopSource
{
    /// <summary>
    /// Adds an audio source and sets up the object's first one to loop, silent until asked, at the volume:
    /// a source the scene already gave the object wins over the new one.
    /// </summary>
    public static AudioSource Attach(GameObject obj, float volume)
    {
        obj.AddComponent<AudioSource>();
        var source = obj.GetComponent<AudioSource>()!;
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Volume = volume;
        return source;
    }
}
