using Wobblecove.Game.Audio;
using Wobblecove.Platform;

namespace Wobblecove.Game.Interaction;

/// <summary>
/// The sounds of an interactable: the tap at pick-up, the sound of being put somewhere, and the loop
/// some objects keep playing on their own source while they stay put. One-shots go through the scene's
/// sound manager so that drops close together overlap; loops play on a source of the object or the area.
/// </summary>
public partial class Interactable
{
    private static readonly EngineStatic<Random> s_soundChoice = new(Random.Shared);
    private static readonly EngineStatic<bool> s_placingQuietly = new();

    /// <summary>
    /// Where the random picks among sounds come from. Tests put a seeded or scripted source here; setting
    /// none goes back to the shared one.
    /// </summary>
    public static Random SoundChoice
    {
        get => s_soundChoice.Value;
        set => s_soundChoice.Value = value ?? Random.Shared;
    }

    /// <summary>
    /// While set, placements make no one-shot sounds; loops still start. A scene that is put back as it
    /// was left places all its things in one frame, and that must not clatter.
    /// </summary>
    internal static bool PlacingQuietly
    {
        get => s_placingQuietly.Value;
        set => s_placingQuietly.Value = value;
    }

    /// <summary>Plays the object's tap sound once, if it has one: the drag controller calls it at pick-up.</summary>
    public void PlayTappingSound()
    {
        if (tappingSound is null) return;
        PlayOnce(tappingSound);
    }

    /// <summary>
    /// Plays the sound of being put into an area: one of the area's own sounds when it has any (on the
    /// area's source when the area loops), else one of the object's own, else nothing.
    /// </summary>
    public void PlayARandomPlaceOrItemSound(List<AudioClip>? PODSounds, bool isLoop, AudioSource? mySource)
    {
        if (PODSounds is { Count: > 0 })
        {
            var clip = PickFrom(PODSounds);
            if (isLoop) LoopOn(mySource, clip, "the area's loop source");
            else PlayPlacementOnce(clip);
            return;
        }
        if (arrayOfObjectPlacedSounds.Count == 0) return;
        if (isLoopType) PlayLoopSound();
        else PlayPlacementOnce(PickFrom(arrayOfObjectPlacedSounds));
    }

    /// <summary>
    /// The sound of being put on a point of <paramref name="area"/>: the area's sounds, else the object's
    /// own (a loop when it loops); where neither has any, the place's landing sound, else the scene's.
    /// Every drop answers with a sound.
    /// </summary>
    public void PlayPlacedSound(PlacingObjectData area)
    {
        if (area.arrayOfObjectPlacedSounds.Count > 0 || arrayOfObjectPlacedSounds.Count > 0)
        {
            PlayARandomPlaceOrItemSound(area.arrayOfObjectPlacedSounds, area.isLoopType, area.myAudioSource);
            return;
        }
        PlayLandingSound(area.GameObject);
    }

    /// <summary>
    /// The sound of landing on <paramref name="place"/> (a floor, a rug, a shelf, the bar): the place's own
    /// sounds where it has them (a placement area's list, else its landing sound), else the object's own
    /// placement sound, else the scene's landing sound. An object's loop is not started by a landing: it
    /// plays only where the object is put on a spot.
    /// </summary>
    public void PlayLandingSound(GameObject? place)
    {
        if (place.IsAlive())
        {
            var area = place.GetComponent<PlacingObjectData>();
            if (area is not null && area.arrayOfObjectPlacedSounds.Count > 0)
            {
                PlayPlacementOnce(PickFrom(area.arrayOfObjectPlacedSounds));
                return;
            }
            var landing = place.GetComponent<LandingSound>();
            if (landing?.clip is not null)
            {
                PlayPlacementOnce(landing.clip);
                return;
            }
        }
        if (arrayOfObjectPlacedSounds.Count > 0 && !isLoopType)
        {
            PlayPlacementOnce(PickFrom(arrayOfObjectPlacedSounds));
            return;
        }
        // A scene without a landing sound of its own simply lands quietly.
        if (SoundManagerClip(static m => m.landingSound) is { } fallback) PlayPlacementOnce(fallback);
    }

    /// <summary>The sound of a thing flying back where it started because nothing could take it.</summary>
    public void PlayHomeSound()
    {
        if (SoundManagerClip(static m => m.homeSound) is { } home) PlayPlacementOnce(home);
    }

    private static AudioClip? SoundManagerClip(Func<SoundManager, AudioClip?> which)
    {
        var manager = SoundManager.instance;
        return manager.IsAlive() ? which(manager) : null;
    }

    private void PlayPlacementOnce(AudioClip? clip)
    {
        if (!PlacingQuietly) PlayOnce(clip);
    }

    /// <summary>Starts one of the object's own placement sounds as the loop of its own source.</summary>
    public void PlayLoopSound()
    {
        if (!myAudioSource.IsAlive()) return;
        // An object without sounds of its own has nothing to loop; the source stays as it is.
        if (arrayOfObjectPlacedSounds.Count == 0) return;
        LoopOn(myAudioSource, PickFrom(arrayOfObjectPlacedSounds), "its loop source");
    }

    /// <summary>Stops the object's own loop and takes its clip away, so that nothing restarts it by accident.</summary>
    public void StopLoopSound()
    {
        if (!myAudioSource.IsAlive()) return;
        myAudioSource.Stop();
        myAudioSource.Clip = null;
    }

    /// <summary>A uniform pick among the entries; the list holds at least one.</summary>
    private static AudioClip? PickFrom(List<AudioClip> clips) => clips[s_soundChoice.Value.Next(clips.Count)];

    private void LoopOn(AudioSource? source, AudioClip? clip, string sourceName)
    {
        if (!source.IsAlive())
        {
            Log.Error($"\"{ScenePath.Of(GameObject)}\" has no {sourceName}: \"{clip?.Name}\" is not played");
            return;
        }
        if (clip is null)
        {
            // A hole in the scene's sound list: leave whatever the source plays rather than silence it for nothing.
            Log.Error($"\"{ScenePath.Of(GameObject)}\" picked an empty entry of a sound list: nothing is played on {sourceName}");
            return;
        }
        source.Clip = clip;
        source.Play();
    }

    private void PlayOnce(AudioClip? clip)
    {
        var manager = SoundManager.instance;
        if (!manager.IsAlive())
        {
            Log.Error($"\"{ScenePath.Of(GameObject)}\" found no sound manager: \"{clip?.Name}\" is not played");
            return;
        }
        manager.PlayEffect(clip);
    }
}
