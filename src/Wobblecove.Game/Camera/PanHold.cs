namespace Wobblecove.Game.Camera;

/// <summary>
/// The view held still by one prop from its press to its release. A prop hidden mid-press never hears
/// the release, so it lets the view go when it is switched off; one that did not hold it lets nothing go.
/// </summary>
internal struct PanHold
{
    private bool _held;

    public void Take()
    {
        _held = true;
        CameraController.stop = true;
    }

    /// <summary>The press ended: the view may pan again.</summary>
    public void Release()
    {
        _held = false;
        CameraController.stop = false;
    }

    /// <summary>The prop was switched off: the view goes only if this prop held it.</summary>
    public void LetGoIfHeld()
    {
        if (_held) Release();
    }
}
