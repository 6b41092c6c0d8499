/*
 * Builds sprites in the current scene, turns the engine's draw list into something easy to
 * compare, and checks floats with a tolerance. The renderer tests import these methods statically
 * and usually call AddSprite while building a scene, then Draw, then Order.
 */
using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Platform.Tests.Rendering;

/// <summary>Small helpers shared by the renderer tests: a test picture, objects with renderers, reading the draw list.</summary>
internal static class RenderFixture
{
    /// <summary>200 x 100 px: 2 x 1 world units, pivot in the middle.</summary>
    public static Sprite Box() => new("art/test.svg", new Vector2(200, 100));

    /// <summary>
    /// With keepWorld false the child keeps its local values, so it starts at its parent's origin
    /// and takes on its turn and scale.
    /// </summary>
    public static SpriteRenderer AddSprite(string name, Transform? parent = null, string layer = SortingLayers.Default, int order = 0, Sprite? sprite = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        return go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite ?? Box();
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        });
    }

    /// <summary>
    /// Fills a new list on each call, so an earlier result stays as it was. A null camera means no
    /// culling.
    /// </summary>
    public static DrawList Draw(Engine engine, Camera? camera = null)
    {
        var list = new DrawList();
        engine.Rendering.BuildDrawList(camera, list);
        return list;
    }

    /// <summary>
    /// Keeps the list's own order, back to front; an empty list gives an empty string.
    /// </summary>
    public static string Order(DrawList list)
    {
        var names = new List<string>();
        foreach (var item in list.Items) names.Add(item.Source.Name);
        return string.Join(",", names);
    }

    /// <summary>
    /// Compares the distance between the points, not each axis. NaN fails too, since its comparison
    /// is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A positive angle turns +x towards +y, so 90 degrees takes (1, 0) to (0, 1).
    /// </summary>
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * EulerAngles.Deg2Rad);
}
