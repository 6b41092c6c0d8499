using Wobblecove.Platform;

namespace Wobblecove.Game.Audio;

/// <summary>A prop that starts its sound on one press and stops it on the next.</summary>
public class forStageSound : Behaviour
{
    [NotCloned]
    private bool isPlaying;

    public AudioSource? dgSound;

    protected override void OnMouseDown()
    {
        if (!dgSound.IsAlive())
        {
            Log.Error($"forStageSound on \"{ScenePath.Of(GameObject)}\" has no sound to play");
            return;
        }
        if (isPlaying)
        {
            isPlaying = false;
            dgSound.Stop();
        }
        else
        {
            isPlaying = true;
            dgSound.Play();
        }
    }
}
