using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// Keeps a UI object at a place of the screen whatever its shape: <see cref="Anchor"/> is the point of the
/// canvas it is measured from ((0, 0) the bottom-left corner, (1, 1) the top-right, (0.5, 0.5) the centre)
/// and <see cref="Offset"/> the distance from there in canvas units. The object's local position is set
/// when the canvas first shows and again whenever the canvas changes size; in between, tweens may move it.
/// Meant for objects placed directly under their canvas.
/// </summary>
public sealed class CanvasAnchor : Behaviour
{
    public Vector2 Anchor = new(0.5f, 0.5f);

    public Vector2 Offset;

    private Vector2 _placedFor = new(-1f, -1f);

    protected override void OnEnable() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        var canvas = UiElement.FindCanvas(Transform);
        if (canvas is null) return;
        var size = canvas.Size;
        if (size == _placedFor) return;
        _placedFor = size;
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(Offset + (Anchor - new Vector2(0.5f)) * size, z);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _placedFor = new Vector2(-1f, -1f);
    }
}
