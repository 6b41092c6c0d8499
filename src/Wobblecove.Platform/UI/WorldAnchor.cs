using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// Keeps a UI object over a thing of the world: a door's button beside the door, a padlock on the chest it
/// locks. Every frame the object's place on its canvas is set to where <see cref="Target"/> (moved by
/// <see cref="Offset"/> world units) shows through the main camera, so the button travels with the room as
/// it pans and stays put on every window shape. With no target, or no camera, it stays where it is.
/// With <see cref="Cover"/> set, the object stands over that collider instead and its UI elements take
/// the collider's size on the screen: a press anywhere on the thing of the world lands on the UI.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    /// <summary>The thing of the world to stand over.</summary>
    public Transform? Target;

    /// <summary>How far from the target, in world units.</summary>
    public Vector2 Offset;

    /// <summary>A collider of the world to lie over, the size it shows on the screen.</summary>
    public Collider2D? Cover;

    protected override void OnEnable() => Place();

    protected override void Update() => Place();

    /// <summary>Puts the object over its target now.</summary>
    public void Place()
    {
        var covered = Cover.IsAlive() && Cover.IsLive ? Cover.Bounds : Bounds2D.Empty;
        if (covered.IsEmpty && !Target.IsAlive()) return;
        var canvas = UiElement.FindCanvas(Transform);
        var camera = Camera.MainOf(GameObject.Engine);
        if (canvas is null || camera is null) return;
        var world = covered.IsEmpty ? Target!.Position + new Vector3(Offset, 0f) : new Vector3(covered.Center + Offset, 0f);
        if (!covered.IsEmpty) Fit(covered.Max - covered.Min, camera, canvas);
        var screen = camera.WorldToScreenPoint(world);
        var onCanvas = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        // Canvas units are the canvas object's own space: the button's world place follows from it.
        var z = Transform.LocalPosition.Z;
        Transform.Position = canvas.Transform.TransformPoint(new Vector3(onCanvas, 0f));
        Transform.LocalPosition = Transform.LocalPosition with { Z = z };
    }

    // World units to canvas units: pixels per unit of the camera over pixels per canvas unit.
    private void Fit(Vector2 worldSize, Camera camera, Canvas canvas)
    {
        var size = worldSize * (camera.PixelsPerUnit / canvas.ScaleFactor);
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement element) element.Size = size;
        }
    }
}
