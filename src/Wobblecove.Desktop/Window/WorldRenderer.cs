using System.Numerics;
using Raylib_cs;
using Wobblecove.Platform;
using PColor = Wobblecove.Platform.Color;

namespace Wobblecove.Desktop;

/// <summary>
/// Draws the engine's draw list through rlgl: every sprite as a textured quad whose four corners go through
/// its full world matrix (a sprite turned about Y is drawn narrower), sliced sprites in nine parts,
/// and meshes, lines and particles as triangles from the list's shared buffers. Consecutive quads with
/// one texture share one draw call.
/// </summary>
internal sealed class WorldRenderer(TextureCache textures)
{
    // World to window pixels (y down), for this frame's camera and window.
    private float _ax, _bx, _ay, _by;
    private float _pixelsPerUnit;

    /// <summary>Pixels per world unit used to choose raster sizes; follows the window once it has stopped changing.</summary>
    public float RasterPixelsPerUnit { get; set; }

    public void Draw(DrawList list, Camera camera, int windowHeight)
    {
        var vp = camera.Viewport;
        var half = camera.HalfExtents;
        var cam = camera.Transform.Position;
        // screen x = vp.X + (wx - cam.X) / half.X * vp.W / 2 + vp.W / 2; the window's y runs downwards.
        _ax = vp.Width / (2f * half.X);
        _bx = vp.X + vp.Width / 2f - cam.X * _ax;
        float ayUp = vp.Height / (2f * half.Y);
        float byUp = vp.Y + vp.Height / 2f - cam.Y * ayUp;
        _ay = -ayUp;
        _by = windowHeight - byUp;
        _pixelsPerUnit = camera.PixelsPerUnit;
        if (RasterPixelsPerUnit <= 0f) RasterPixelsPerUnit = _pixelsPerUnit;

        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // A flipped sprite is a mirrored quad: it must not be culled as a back face.
        Rlgl.DisableBackfaceCulling();
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(in item); break;
                case DrawKind.SlicedSprite: DrawSliced(in item); break;
                default: DrawTriangles(list, in item); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private Vector2 ToWindow(Vector3 world) => new(_ax * world.X + _bx, _ay * world.Y + _by);

    /// <summary>Starts rasterizing the art of a draw list before there is a window to draw it in.</summary>
    public void Prefetch(DrawList list, float pixelsPerUnit)
    {
        if (RasterPixelsPerUnit <= 0f) RasterPixelsPerUnit = pixelsPerUnit;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Sprite is { } sprite) textures.Prefetch(sprite, RasterScaleFor(in item, sprite));
        }
    }

    /// <summary>The raster scale a renderer is drawn at, from its object's scale, without drawing it (a hidden one too).</summary>
    internal float RasterScaleOf(Renderer renderer, Sprite sprite)
    {
        float objectScale = 1f;
        if (renderer is SpriteRenderer { DrawMode: SpriteDrawMode.Simple })
        {
            var s = renderer.Transform.LossyScale;
            objectScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
        if (!float.IsFinite(objectScale) || objectScale <= 0f) objectScale = 1f;
        return RasterPixelsPerUnit / sprite.PixelsPerUnit * objectScale;
    }

    private uint TextureFor(in DrawItem item)
    {
        var sprite = item.Sprite;
        return sprite is null ? TextureCache.White : textures.Get(sprite, RasterScaleFor(in item, sprite));
    }

    /// <summary>How many window pixels one SVG pixel covers where this item is drawn (its own scale included).</summary>
    internal float RasterScaleFor(in DrawItem item, Sprite sprite)
    {
        float sx = new Vector3(item.World.M11, item.World.M12, item.World.M13).Length() / MathF.Max(1e-6f, item.Size.X);
        float sy = new Vector3(item.World.M21, item.World.M22, item.World.M23).Length() / MathF.Max(1e-6f, item.Size.Y);
        float objectScale = item.Kind == DrawKind.Sprite ? MathF.Max(sx, sy) : 1f;
        if (!float.IsFinite(objectScale) || objectScale <= 0f) objectScale = 1f;
        return RasterPixelsPerUnit / sprite.PixelsPerUnit * objectScale;
    }

    private void DrawSprite(in DrawItem item)
    {
        uint texture = TextureFor(in item);
        var m = item.World;
        var (r, g, b, a) = Premultiplied.Bytes(item.Color);
        var p0 = ToWindow(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), m));
        var p1 = ToWindow(Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), m));
        var p2 = ToWindow(Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), m));
        var p3 = ToWindow(Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), m));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // Top-left, bottom-left, bottom-right, top-right of the picture.
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawSliced(in DrawItem item)
    {
        var sprite = item.Sprite;
        if (sprite is null || item.Size.X <= 0f || item.Size.Y <= 0f)
        {
            DrawSprite(in item);
            return;
        }
        uint texture = TextureFor(in item);
        var m = item.World;
        var (r, g, b, a) = Premultiplied.Bytes(item.Color);
        // Borders keep their world size: as fractions of the drawn quad, and of the picture for the UVs.
        var border = item.Border;
        var full = sprite.Size;
        float l = MathF.Min(border.X, item.Size.X / 2f), rt = MathF.Min(border.Z, item.Size.X / 2f);
        float bt = MathF.Min(border.Y, item.Size.Y / 2f), tp = MathF.Min(border.W, item.Size.Y / 2f);
        Span<float> xs = [-0.5f, -0.5f + l / item.Size.X, 0.5f - rt / item.Size.X, 0.5f];
        Span<float> ys = [-0.5f, -0.5f + bt / item.Size.Y, 0.5f - tp / item.Size.Y, 0.5f];
        Span<float> us = [0f, border.X / full.X, 1f - border.Z / full.X, 1f];
        // Texture rows run down the picture: the quad's bottom edge samples the picture's bottom.
        Span<float> vs = [1f, 1f - border.Y / full.Y, border.W / full.Y, 0f];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                var q0 = ToWindow(Vector3.Transform(new Vector3(xs[xi], ys[yi], 0f), m));
                var q1 = ToWindow(Vector3.Transform(new Vector3(xs[xi + 1], ys[yi], 0f), m));
                var q2 = ToWindow(Vector3.Transform(new Vector3(xs[xi + 1], ys[yi + 1], 0f), m));
                var q3 = ToWindow(Vector3.Transform(new Vector3(xs[xi], ys[yi + 1], 0f), m));
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(us[xi], vs[yi + 1]); Rlgl.Vertex2f(q3.X, q3.Y);
                Rlgl.TexCoord2f(us[xi], vs[yi]); Rlgl.Vertex2f(q0.X, q0.Y);
                Rlgl.TexCoord2f(us[xi + 1], vs[yi]); Rlgl.Vertex2f(q1.X, q1.Y);
                Rlgl.TexCoord2f(us[xi + 1], vs[yi + 1]); Rlgl.Vertex2f(q2.X, q2.Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    private void DrawTriangles(DrawList list, in DrawItem item)
    {
        if (item.IndexCount < 3) return;
        uint texture = TextureFor(in item);
        var positions = list.Positions;
        var uvs = list.Uvs;
        var colors = list.Colors;
        var indices = list.Indices.Slice(item.IndexStart, item.IndexCount);
        // Triangles go in as quads whose last corner repeats the third: rlgl keeps a texture only
        // within one drawing mode, and the sprites around them are quads.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(positions, uvs, colors, indices[t]);
            Vertex(positions, uvs, colors, indices[t + 1]);
            Vertex(positions, uvs, colors, indices[t + 2]);
            Vertex(positions, uvs, colors, indices[t + 2]);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void Vertex(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<PColor> colors, int index)
    {
        var (r, g, b, a) = Premultiplied.Bytes(colors[index]);
        var p = ToWindow(positions[index]);
        var uv = uvs[index];
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
