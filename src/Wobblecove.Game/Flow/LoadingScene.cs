using System.Globalization;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The loading screen: a timed bar and its percentage; when the bar is full the screen fades out and the
/// play scene chosen by <see cref="SceneNumber"/> loads in the background, once.
/// </summary>
public class LoadingScene : Behaviour
{
    /// <summary>The log line written when the target scene's load starts.</summary>
    public const string LoadingLine = ".....................Loading The Desired Scene.....................";

    /// <summary>The catalogue index of the play scene the loading screen loads; kept across scene loads.</summary>
    public static int SceneNumber
    {
        get => s_sceneNumber.Value;
        private set => s_sceneNumber.Value = value;
    }

    private static readonly EngineStatic<int> s_sceneNumber = new();

    /// <summary>The progress bar: its fill amount is the progress.</summary>
    public Image? LoadingBar;

    [NotCloned]
    private float LoadingTime;

    [NotCloned]
    private bool barFilled;

    /// <summary>The percentage line.</summary>
    public Text? percentageText;

    /// <summary>
    /// Remembers the play scene and loads the loading screen. An index outside the catalogue would lead
    /// to a loading screen that never leaves: it is refused, and the current scene goes on.
    /// </summary>
    public static void LoadScene(int sceneNumber)
    {
        if (!SceneCatalogue.IsPlayScene(sceneNumber))
        {
            Log.Error($"there is no play scene with catalogue index {sceneNumber} (0 to {SceneCatalogue.PlayScenes.Count - 1}): the current scene goes on");
            return;
        }
        SceneNumber = sceneNumber;
        SceneManager.LoadScene(SceneCatalogue.LoadingSceneName);
    }

    /// <summary>Starts the load of the play scene that <see cref="SceneNumber"/> names; an index outside the catalogue loads nothing.</summary>
    public void goToNextScene()
    {
        Log.Info(LoadingLine);
        int number = SceneNumber;
        if (!SceneCatalogue.IsPlayScene(number)) return;
        SceneManager.LoadScene(SceneCatalogue.PlayScenes[number]);
    }

    protected override void Start()
    {
        if (LoadingBar.IsAlive()) LoadingBar.FillAmount = 0f;
        barFilled = false;
        LoadingTime = 0.6f;
    }

    protected override void Update()
    {
        float fill;
        if (LoadingBar.IsAlive())
        {
            fill = LoadingBar.FillAmount;
        }
        else
        {
            // Without a bar there is nothing to time: the screen goes on as if the bar were full.
            if (!barFilled) Log.Error($"loading screen on \"{ScenePath.Of(GameObject)}\" has no loading bar: the scene loads at once");
            fill = 1f;
        }

        if (fill < 1f)
        {
            LoadingBar!.FillAmount = fill + LoadingTime * Time.DeltaTime;
        }
        else if (!barFilled)
        {
            barFilled = true;
            // The fader on record may have gone with its scene; a destroyed one is never touched.
            if (ScreenFader.instance is { } fader && fader.IsAlive()) fader.sceneLoaded(1);
            goToNextScene();
        }

        if (percentageText.IsAlive())
        {
            float shown = LoadingBar.IsAlive() ? LoadingBar.FillAmount : 1f;
            percentageText.Content = "Loading: " + (shown * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%";
        }
    }
}
