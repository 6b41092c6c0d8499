using Wobblecove.Platform;

namespace Wobblecove.Game.Audio;

/// <summary>
/// The scene's short sounds: effects as one-shots on one source, so that taps and drops close together
/// overlap, and one looping sound on another.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>The sound manager created most recently; it stays named when its scene goes away.</summary>
    public static SoundManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    private static readonly EngineStatic<SoundManager?> s_instance = new();

    public AudioSource? effectSource;
    public AudioSource? loopSource;

    /// <summary>The click of the exit buttons.</summary>
    public AudioClip? buttonClick;

    /// <summary>Played for a thing that lands where neither the place nor the thing has a sound of its own.</summary>
    public AudioClip? landingSound;

    /// <summary>Played for a thing that flies back where it started because nothing could take it.</summary>
    public AudioClip? homeSound;

    protected override void Awake() => instance = this;

    /// <summary>Plays the clip once at full volume scale over whatever plays already.</summary>
    public void PlayEffect(AudioClip? x)
    {
        if (!effectSource.IsAlive())
        {
            Log.Error($"SoundManager on \"{ScenePath.Of(GameObject)}\" has no effect source: \"{x?.Name}\" is not played");
            return;
        }
        if (x is null)
        {
            Log.Error($"SoundManager on \"{ScenePath.Of(GameObject)}\" was asked for an effect without a clip");
            return;
        }
        effectSource.PlayOneShot(x, 1f);
    }

    /// <summary>Makes the clip the loop source's own and starts it from the beginning; the source's loop setting says whether it repeats.</summary>
    public void PlayLoop(AudioClip? x)
    {
        if (!loopSource.IsAlive())
        {
            Log.Error($"SoundManager on \"{ScenePath.Of(GameObject)}\" has no loop source: \"{x?.Name}\" is not played");
            return;
        }
        loopSource.Clip = x;
        loopSource.Play();
    }

    /// <summary>Stops the loop and takes its clip away, so the source stays silent until the next <see cref="PlayLoop"/>.</summary>
    public void StopLoop()
    {
        if (!loopSource.IsAlive())
        {
            Log.Error($"SoundManager on \"{ScenePath.Of(GameObject)}\" has no loop source to stop");
            return;
        }
        loopSource.Stop();
        loopSource.Clip = null;
    }
}
