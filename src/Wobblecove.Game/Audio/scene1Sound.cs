using Wobblecove.Platform;

namespace Wobblecove.Game.Audio;

/// <summary>Turns the background music down; bound in a scene to a control or an animation event.</summary>
public class scene1Sound : Behaviour
{
    public const string MusicObjectName = "BGSound";

    public void forSounds()
    {
        var music = GameObject.Find(MusicObjectName);
        if (music is null || !music.TryGetComponent<AudioSource>(out var source))
        {
            Log.Error($"scene1Sound: there is no \"{MusicObjectName}\" object with an audio source to turn down");
            return;
        }
        source.Volume = 0.15f;
    }
}
