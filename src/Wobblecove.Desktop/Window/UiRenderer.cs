/*
 * Turns a UI draw list into rlgl quads and raylib text, in list order, so later items cover
 * earlier ones. Draw stores the window height, then sends each item to DrawText or DrawImage,
 * which use that height to flip y. DrawImage picks a plain quad, a sliced panel or a partial fill,
 * and apart from the radial pie these all end in Quad. Pictures blend with premultiplied alpha and
 * text with straight alpha, so each path sets its own mode before queuing vertices. Prefetch can
 * run earlier, and works out texture scales by the same ratios as drawing.
 */
using System.Numerics;
using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// Draws the UI pass (images with their fill, sliced panels, texts, buttons' tints) and then the GUI
/// overlays over the whole screen. The UI list is in pixels from the bottom-left; the window's y runs down.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, FontCache fonts)
{
    /// <summary>
    /// Window height of the current Draw call. DrawImage and DrawText need it for the y flip, so
    /// Draw must set it before either runs.
    /// </summary>
    private int _height;

    /// <summary>Starts rasterizing the art of the UI before there is a window to draw it in.</summary>
    public void Prefetch(UiDrawList list, int windowWidth)
    {
        foreach (ref readonly var item in list.ItemSpan)
        {
            // The same width ratio as in DrawImage, so the later Get asks for the scale requested
            // here. The floor of 1 keeps a zero-width picture from dividing by zero.
            if (item.Kind == UiDrawKind.Image && item.Sprite is { } sprite) textures.Prefetch(sprite, item.Rect.Width / MathF.Max(1f, sprite.SizePixels.X));
        }
        foreach (ref readonly var o in list.OverlaySpan)
        {
            if (o.Sprite is { } sprite) textures.Prefetch(sprite, windowWidth / MathF.Max(1f, sprite.SizePixels.X));
        }
    }

    public void Draw(UiDrawList list, int windowWidth, int windowHeight)
    {
        _height = windowHeight;
        // Pie pieces wind one way or the other depending on FillClockwise; with culling on, one
        // direction would vanish.
        Rlgl.DisableBackfaceCulling();
        var items = list.ItemSpan;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            bool clipped = item.HasClip;
            if (clipped)
            {
                var c = item.ClipRect;
                // Scissor rectangles count y from the top. In a 600 high window, a clip at Y 100
                // with height 50 starts at 600 - 100 - 50 = 450.
                Raylib.BeginScissorMode((int)c.X, (int)(windowHeight - c.Y - c.Height), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            if (item.Kind == UiDrawKind.Text) DrawText(in item);
            else DrawImage(in item);
            if (clipped) Raylib.EndScissorMode();
        }

        var overlays = list.OverlaySpan;
        // The last item may have been text, which leaves straight alpha blending on.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < overlays.Length; i++)
        {
            ref readonly var o = ref overlays[i];
            if (o.Color.A <= 0f) continue;
            // Only the width sets the raster scale; the quad below stretches the picture over the
            // whole window whatever its proportions.
            float scale = o.Sprite is null ? 1f : windowWidth / MathF.Max(1f, o.Sprite.SizePixels.X);
            uint texture = textures.Get(o.Sprite, scale);
            Quad(texture, 0f, 0f, windowWidth, windowHeight, 0f, 0f, 1f, 1f, o.Color);
        }
        // Queued overlays must go out while premultiplied blending is still in force; only then is
        // the mode put back to raylib's default.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawImage(in UiDrawItem item)
    {
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        var rect = item.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f || item.Color.A <= 0f) return;
        var sprite = item.Sprite;
        // A 200 pixel wide rectangle showing a 100 pixel wide picture asks for scale 2. Without a
        // sprite there is no size to compare, so 1 is used.
        float scale = sprite is null ? 1f : rect.Width / MathF.Max(1f, sprite.SizePixels.X);
        uint texture = textures.Get(sprite, scale);
        float left = rect.X, top = _height - rect.Y - rect.Height;

        if (item.ImageType == ImageType.Sliced && sprite is not null && item.ScreenBorder != Vector4.Zero)
        {
            DrawSliced(texture, sprite, in item, left, top);
            return;
        }
        // Sliced images without a sprite or border also land here and are stretched whole.
        if (item.ImageType != ImageType.Filled || item.FillAmount >= 1f)
        {
            Quad(texture, left, top, rect.Width, rect.Height, 0f, 0f, 1f, 1f, item.Color);
            return;
        }
        float fill = Math.Clamp(item.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal when item.FillOrigin == 1:
                // Position and texture coordinates shrink together, so the picture is uncovered
                // rather than squeezed. With fill 0.25 and width 200, the quad starts at left +
                // 150, is 50 wide and samples u from 0.75 to 1.
                Quad(texture, left + rect.Width * (1f - fill), top, rect.Width * fill, rect.Height, 1f - fill, 0f, 1f, 1f, item.Color);
                break;
            case FillMethod.Horizontal:
                Quad(texture, left, top, rect.Width * fill, rect.Height, 0f, 0f, fill, 1f, item.Color);
                break;
            case FillMethod.Vertical when item.FillOrigin == 1:
                // Origin 1 grows down from the top edge; the other vertical case grows up from the
                // bottom.
                Quad(texture, left, top, rect.Width, rect.Height * fill, 0f, 0f, 1f, fill, item.Color);
                break;
            case FillMethod.Vertical:
                Quad(texture, left, top + rect.Height * (1f - fill), rect.Width, rect.Height * fill, 0f, 1f - fill, 1f, 1f, item.Color);
                break;
            default:
                DrawRadial(texture, in item, left, top, fill);
                break;
        }
    }

    /// <summary>A pie of the picture: from the origin side (0 bottom, 1 right, 2 top, 3 left) round by the fill.</summary>
    private static void DrawRadial(uint texture, in UiDrawItem item, float left, float top, float fill)
    {
        var rect = item.Rect;
        var (r, g, b, a) = Premultiplied.Bytes(item.Color);
        var centre = new Vector2(left + rect.Width / 2f, top + rect.Height / 2f);
        // Window y runs down, so "up" on screen is -y. Start angles (screen, clockwise from up): bottom, right, top, left.
        float start = (item.FillOrigin & 3) switch { 0 => MathF.PI, 1 => MathF.PI / 2f, 2 => 0f, _ => 3f * MathF.PI / 2f };
        float sweep = fill * MathF.Tau * (item.FillClockwise ? 1f : -1f);
        // Half a pie gets 24 pieces of 7.5 degrees. Tiny fills would round down to none, hence the
        // minimum of 3.
        int segments = Math.Max(3, (int)(48 * fill));
        // Half the diagonal: a circle of this radius passes through the corners, so Edge always
        // has a point on or outside the rectangle to clamp.
        float radius = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = start + sweep * s / segments, a1 = start + sweep * (s + 1) / segments;
            var p0 = Edge(centre, radius, a0, left, top, rect);
            var p1 = Edge(centre, radius, a1, left, top, rect);
            // As a quad whose last corner repeats the third: rlgl keeps a texture only within one mode.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            UvVertex(centre, left, top, rect);
            UvVertex(p0, left, top, rect);
            UvVertex(p1, left, top, rect);
            UvVertex(p1, left, top, rect);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>The point where a ray from the centre at this angle (clockwise from up) leaves the rectangle.</summary>
    private static Vector2 Edge(Vector2 centre, float radius, float angle, float left, float top, PixelRect rect)
    {
        var p = centre + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * radius;
        // Each axis is clamped on its own. In a 100 by 100 square, 45 degrees gives the corner
        // (50, 50) from the centre.
        return new Vector2(Math.Clamp(p.X, left, left + rect.Width), Math.Clamp(p.Y, top, top + rect.Height));
    }

    private static void UvVertex(Vector2 p, float left, float top, PixelRect rect)
    {
        // Texture coordinates follow from the position, so the pie shows the picture in place.
        // DrawImage has already turned away empty rectangles, which would divide by zero here.
        Rlgl.TexCoord2f((p.X - left) / rect.Width, (p.Y - top) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawSliced(uint texture, Sprite sprite, in UiDrawItem item, float left, float top)
    {
        var rect = item.Rect;
        var border = item.ScreenBorder; // left, bottom, right, top in screen pixels
        var px = sprite.SizePixels;
        var bpx = sprite.Border;         // the same borders in the picture's pixels
        // Opposite borders may not overlap: two of 40 on a width of 60 become 30 each, leaving an
        // empty middle column that Quad skips. The texture cuts below stay unchanged, so the
        // border art is squeezed.
        float l = MathF.Min(border.X, rect.Width / 2f), rr = MathF.Min(border.Z, rect.Width / 2f);
        float t = MathF.Min(border.W, rect.Height / 2f), bb = MathF.Min(border.Y, rect.Height / 2f);
        Span<float> xs = [left, left + l, left + rect.Width - rr, left + rect.Width];
        Span<float> ys = [top, top + t, top + rect.Height - bb, top + rect.Height];
        Span<float> us = [0f, bpx.X / px.X, 1f - bpx.Z / px.X, 1f];
        Span<float> vs = [0f, bpx.W / px.Y, 1f - bpx.Y / px.Y, 1f];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                Quad(texture, xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi], us[xi], vs[yi], us[xi + 1], vs[yi + 1], item.Color);
            }
        }
    }

    private static void Quad(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Wobblecove.Platform.Color color)
    {
        if (w <= 0f || h <= 0f) return;
        var (r, g, b, a) = Premultiplied.Bytes(color);
        // Makes room for four vertices before Begin, so a full batch is flushed between quads and
        // not inside one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.Color.A <= 0f) return;
        // Glyphs come as straight alpha: they blend the ordinary way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        float size = MathF.Max(1f, item.FontSizePixels);
        var font = fonts.Get(size);
        float spacing = FontCache.Spacing(size);
        // Measured with the same font, size and spacing as it is drawn with, otherwise centred and
        // right-aligned text would drift.
        var measured = Raylib.MeasureTextEx(font, item.Text, size, spacing);
        var rect = item.Rect;
        float top = _height - rect.Y - rect.Height;
        // Alignment counts row by row from the top left: 5 gives column 2 and row 1, the right
        // edge at middle height.
        int column = (int)item.Alignment % 3, row = (int)item.Alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - measured.X) / 2f, _ => rect.X + rect.Width - measured.X };
        float y = row switch { 0 => top, 1 => top + (rect.Height - measured.Y) / 2f, _ => top + rect.Height - measured.Y };
        // Whole-pixel positions keep glyphs from being sampled between pixels.
        Raylib.DrawTextEx(font, item.Text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, Premultiplied.Straight(item.Color));
        Rlgl.DrawRenderBatchActive();
    }
}
