using System.Collections;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// A button that leads through the loading screen to the play scene with catalogue index
/// <see cref="sceneNumber"/>: the screen fades out, and the loading screen loads after the fader's
/// <see cref="ScreenFader.FadingSpeed"/> seconds of real time, so a paused game leaves all the same.
/// It saves nothing, plays no click and leaves the curtain alone.
/// </summary>
public class GoToNextSceneScript : Behaviour
{
    /// <summary>How long to wait when the scene has no fader to take the time from, in real seconds.</summary>
    public const float DefaultFadeSeconds = 0.8f;

    /// <summary>The catalogue index of the play scene to go to.</summary>
    public int sceneNumber;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"GoToNextSceneScript on \"{ScenePath.Of(GameObject)}\" has no button: it leads nowhere");
            return;
        }
        button.OnClick.AddListener(GoToNextScene);
    }

    /// <summary>Starts the fade and the load, as a click on the button does; every call starts its own.</summary>
    public void GoToNextScene() => StartCoroutine(NextScene());

    private IEnumerator NextScene()
    {
        float seconds = DefaultFadeSeconds;
        // The fader on record goes with its scene; a scene without one leaves without a fade.
        var fader = ScreenFader.instance;
        if (fader.IsAlive())
        {
            fader.sceneLoaded(1);
            seconds = fader.FadingSpeed;
        }
        else
        {
            Log.Error($"GoToNextSceneScript on \"{ScenePath.Of(GameObject)}\" found no screen fader: the scene leaves without a fade");
        }
        yield return new WaitForSecondsRealtime(seconds);
        LoadingScene.LoadScene(sceneNumber);
    }
}
