using System.Collections;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// A plain exit button: the click saves the scene, closes the curtain and loads the scene named in
/// <see cref="nextSceneName"/> two seconds later. It sits on an object with a button whose click scene
/// data binds to <see cref="GoToNextScene"/>.
/// </summary>
public class GoToNextSceneDirect : Behaviour
{
    /// <summary>The scene the button leads to.</summary>
    public string? nextSceneName;

    // The exit has started: it runs once per visit of the scene, however often the button is pressed.
    [NotCloned]
    private bool stop;

    public void GoToNextScene()
    {
        if (stop) return;
        stop = SceneExit.Leave(this, nextSceneName, goToNext);
    }

    private IEnumerator goToNext() => SceneExit.LoadAfterWait(nextSceneName!, () => stop = false);
}
