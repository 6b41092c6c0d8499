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
    private static Random s_soundChoice = Random.Shared;

    /// <summary>
    /// Where the random picks among sounds come from. Tests put a seeded or scripted source here; setting
    /// none goes back to the shared one.
    /// </summary>
    public static Random SoundChoice
    {
        get => s_soundChoice;
        set => s_soundChoice = value ?? Random.Shared;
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
            else PlayOnce(clip);
            return;
        }
        if (arrayOfObjectPlacedSounds.Count == 0) return;
        if (isLoopType) PlayLoopSound();
        else PlayOnce(PickFrom(arrayOfObjectPlacedSounds));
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
    private static AudioClip? PickFrom(List<AudioClip> clips) => clips[s_soundChoice.Next(clips.Count)];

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
