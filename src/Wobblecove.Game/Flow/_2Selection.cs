using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// The selection screen: the camera shows the whole ship once, up and back down, and only then may the
/// child scroll it and pick a scene. The back key returns to the main menu, during the preview too.
/// </summary>
public class _2Selection : Behaviour
{
    /// <summary>How far up the preview takes the camera, in world units.</summary>
    public const float PreviewTop = 6.45f;

    /// <summary>Each leg of the preview, in seconds.</summary>
    public const float PreviewLeg = 5f;

    [NotCloned]
    private BackKeyHold backKey;

    protected override void Start()
    {
        backKey.Arm();
        var scroll = Scroller();
        // The scene is meant to hold scrolling off already; the preview must not be scrolled away either way.
        if (scroll is not null) scroll.Vertical = false;

        var camera = _1MainMenu.SetMenuAspect("selection screen");
        if (camera is null)
        {
            // No camera, no preview to wait for.
            AllowScrolling();
            return;
        }
        var cameraTransform = camera.Transform;
        cameraTransform.TweenMoveY(PreviewTop, PreviewLeg).OnComplete(() =>
            cameraTransform.TweenMoveY(0f, PreviewLeg).OnComplete(AllowScrolling));
    }

    protected override void Update()
    {
        if (backKey.IsHeld()) SceneManager.LoadScene(BuildIndex.MainMenu);
    }

    /// <summary>A scene button: loads the scene at that position of the scene list.</summary>
    public void selectionBtn(int loadingLevel) => SceneManager.LoadScene(loadingLevel);

    private void AllowScrolling()
    {
        if (!this.IsAlive()) return;
        if (Scroller() is { } scroll) scroll.Vertical = true;
    }

    private ScrollView? Scroller()
    {
        var scroll = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<ScrollView>() : null;
        if (scroll is null) Log.Error($"selection screen on \"{ScenePath.Of(GameObject)}\" has no scroll view on its first child");
        return scroll;
    }
}
