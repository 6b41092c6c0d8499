using System.Collections;
using Wobblecove.Game.Audio;
using Wobblecove.Game.Persistence;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The steps shared by the doors and the direct exit buttons: the click, the save at the moment of the
/// click, the curtain, and the load two seconds later. The sound manager, the curtain and the saver on
/// record may belong to a scene already gone (or the scene may lack one): a missing one is reported
/// and passed over, and the child still leaves.
/// </summary>
internal static class SceneExit
{
    /// <summary>How long the curtain closes before the next scene loads, in seconds of game time.</summary>
    public const float WaitSeconds = 2f;

    /// <summary>
    /// Leaves by <paramref name="exit"/>: the click, the save and the curtain, then <paramref name="sequence"/>
    /// (the exit's own wait and load). False, with nothing done, when the exit has no scene to go to.
    /// </summary>
    public static bool Leave(Behaviour exit, string? sceneName, Func<IEnumerator> sequence)
    {
        if (!HasTarget(exit, sceneName)) return false;
        Begin(exit);
        // While the curtain closes, the next scene's files are read and its art made ready.
        SceneManager.PrepareScene(sceneName!);
        exit.StartCoroutine(sequence());
        return true;
    }

    /// <summary>
    /// Whether the exit can lead anywhere. One without a scene to go to is refused before anything
    /// happens: closing the curtain for it would leave the child behind a closed curtain.
    /// </summary>
    private static bool HasTarget(Behaviour exit, string? sceneName)
    {
        if (!string.IsNullOrEmpty(sceneName)) return true;
        Log.Error($"{exit.GetType().Name} on \"{ScenePath.Of(exit.GameObject)}\" has no scene to go to: the child stays");
        return false;
    }

    /// <summary>The click, the save and the curtain, in this order.</summary>
    private static void Begin(Behaviour exit)
    {
        string where = $"{exit.GetType().Name} on \"{ScenePath.Of(exit.GameObject)}\"";
        var sound = SoundManager.instance;
        if (sound.IsAlive()) sound.PlayEffect(sound.buttonClick);
        else Log.Error($"{where}: the scene has no sound manager, the click is silent");

        StateSaverAndLoader.SaveCurrentScene(where, writeBehind: true);

        var curtain = SplashController.instance;
        if (curtain.IsAlive()) curtain.CloseSplash();
        else Log.Error($"{where}: the scene has no curtain to close");
    }

    /// <summary>
    /// Waits, then asks for the next scene. A load that fails leaves this scene playing (the engine says
    /// why); the sequence then lives on into the next frame, opens the curtain again and calls
    /// <paramref name="reopen"/>, so that the child is not left before a closed curtain with a dead exit.
    /// </summary>
    public static IEnumerator LoadAfterWait(string sceneName, Action reopen)
    {
        yield return new WaitForSeconds(WaitSeconds);
        SceneManager.LoadScene(sceneName);
        // A load by name replaces the scene at the start of the next frame, and this sequence with it.
        yield return null;
        var curtain = SplashController.instance;
        if (curtain.IsAlive()) curtain.OpenSplash();
        reopen();
    }
}
