using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>
/// Something drawn in the world: a sprite, a skinned sprite mesh or a line. It sits on a sorting layer and
/// has a sorting order within it (a higher order is drawn in front); ties go in hierarchy order.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The sorting layer by name; a name no layer bears draws as "Default".</summary>
    public string SortingLayerName = SortingLayers.Default;

    /// <summary>Within the layer, a higher order is drawn in front.</summary>
    public int SortingOrder;

    private Material? _material;
    private bool _ownsMaterial;
    private SortingLayerCache _layer;

    /// <summary>The material as given, perhaps shared with other renderers. Setting it drops one of the renderer's own.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// The renderer's own material: the first ask copies the shared one (or a plain one when there is none),
    /// so that a change of tint shows on this renderer only; later asks return that same copy. Setting it
    /// gives a material to copy on the next ask, as <see cref="SharedMaterial"/> does.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = _material is null ? new Material() : new Material(_material) { Name = _material.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether the renderer has a material of its own (it asked for <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>The world box around what the renderer draws, through the object's full transform.</summary>
    public abstract RenderBounds Bounds { get; }

    /// <summary>Enabled, on an active object, and with something to draw.</summary>
    public bool IsVisible => IsActiveAndEnabled && HasContent;

    /// <summary>The place of the sorting layer in the drawing order.</summary>
    public int SortingLayerIndex => _layer.Get(SortingLayers.Of(this), SortingLayerName);

    internal abstract bool HasContent { get; }

    internal Color Tint => _material?.Color ?? Color.White;

    /// <summary>Adds what the renderer draws, unless the view does not see it. <paramref name="header"/> carries the sorting fields.</summary>
    internal abstract void AddTo(DrawList list, DrawItem header, in ViewRect view);

    internal override void EngineEnable() => GameObject.Engine.Rendering.Register(this);

    internal override void EngineDisable() => GameObject.Engine.Rendering.Unregister(this);

    internal override void EngineDestroy() => GameObject.Engine.Rendering.Unregister(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        _layer = default;
        // A copy of an object that had a material of its own gets one of its own too, never the original's.
        if (_ownsMaterial && _material is not null) _material = new Material(_material);
    }
}

/// <summary>The part of the world the camera shows, for leaving out what it cannot see.</summary>
internal readonly struct ViewRect(bool enabled, Vector2 min, Vector2 max)
{
    public static readonly ViewRect Everything = new(false, default, default);

    /// <summary>Whether anything is left out at all: false when there is no camera to see with.</summary>
    public bool LeavesOut => enabled;

    public bool Sees(RenderBounds bounds) => !enabled || bounds.Overlaps2D(min, max);

    public static ViewRect Of(Camera? camera)
    {
        if (camera is null || !camera.HasGameObject || camera.IsDestroyed) return Everything;
        var pos = camera.Transform.Position;
        var half = camera.HalfExtents;
        var centre = new Vector2(pos.X, pos.Y);
        return new ViewRect(true, centre - half, centre + half);
    }
}
