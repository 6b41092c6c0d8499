using Wobblecove.Game.Persistence;
using Wobblecove.Platform;
using PlatformInput = Wobblecove.Platform.Input;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The device's back key in a play scene: the scene is saved and the scene named in
/// <see cref="goToSceneName"/> loads at once, with no click, curtain or wait. It is handled once per
/// scene visit, however long the key is held or however often it repeats.
/// </summary>
public class BackButtonScript : Behaviour
{
    /// <summary>The scene the back key leads to.</summary>
    public string? goToSceneName;

    [NotCloned]
    private bool stop;

    protected override void Update()
    {
        if (!PlatformInput.GetKeyDown(Key.Escape) || stop) return;
        stop = true;
        StateSaverAndLoader.SaveCurrentScene($"the back key on \"{ScenePath.Of(GameObject)}\"");
        if (string.IsNullOrEmpty(goToSceneName))
        {
            Log.Error($"back key on \"{ScenePath.Of(GameObject)}\" has no scene to go to");
            return;
        }
        SceneManager.LoadScene(goToSceneName);
    }
}
