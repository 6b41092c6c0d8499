using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Wobblecove.Platform;

/// <summary>
/// What the engine needs to know of a picture without drawing it: its size in SVG pixels, read from the
/// root element's width and height (or its view box), the pivot (the centre unless the file says
/// otherwise with <c>data-pivot="x y"</c>, fractions from the bottom-left) and the slicing borders
/// (<c>data-border="left bottom right top"</c>, in pixels).
/// </summary>
public static class SvgMetadata
{
    public readonly record struct Info(Vector2 Size, Vector2 Pivot, Vector4 Border);

    public static Info Read(Stream svg, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(svg);
        return Read(() => XmlReader.Create(svg, Settings()), nameForErrors);
    }

    /// <summary>The same, for a picture held as text (a template with its values filled in).</summary>
    public static Info ReadText(string svg, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(svg);
        return Read(() => XmlReader.Create(new StringReader(svg), Settings()), nameForErrors);
    }

    /// <summary>
    /// The same, read to the end: a picture that nests too deep, holds too many elements, holds a
    /// <c>&lt;use&gt;</c> or covers too large an area is refused (see <see cref="SvgLimits"/>). Whatever
    /// hands a picture to the drawing library reads it this way first.
    /// </summary>
    public static Info ReadWithinLimits(Stream svg, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(svg);
        return Read(() => XmlReader.Create(svg, Settings()), nameForErrors, whole: true);
    }

    /// <summary>The same, for a picture held as text.</summary>
    public static Info ReadTextWithinLimits(string svg, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(svg);
        return Read(() => XmlReader.Create(new StringReader(svg), Settings()), nameForErrors, whole: true);
    }

    private static XmlReaderSettings Settings() => new()
    {
        // A picture file never needs a document type, and refusing it keeps entity tricks out.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };

    private static Info Read(Func<XmlReader> open, string nameForErrors, bool whole = false)
    {
        try
        {
            using var reader = open();
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") throw new InvalidDataException($"{nameForErrors}: the root element is <{reader.LocalName}>, not <svg>");
                var info = FromRoot(reader, nameForErrors);
                if (whole)
                {
                    SvgLimits.CheckArea(info, nameForErrors);
                    SvgLimits.CheckElements(reader, nameForErrors);
                }
                return info;
            }
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException($"{nameForErrors}: not a readable SVG file ({ex.Message})", ex);
        }
        throw new InvalidDataException($"{nameForErrors}: the file holds no <svg> element");
    }

    public static Info Read(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, path);
    }

    private static Info FromRoot(XmlReader root, string name)
    {
        float? width = Length(root.GetAttribute("width"));
        float? height = Length(root.GetAttribute("height"));
        if (width is null || height is null)
        {
            var box = Numbers(root.GetAttribute("viewBox"), 4, name, "viewBox");
            width ??= box?[2];
            height ??= box?[3];
        }
        if (width is not > 0 || height is not > 0 || !float.IsFinite(width.Value) || !float.IsFinite(height.Value))
            throw new InvalidDataException($"{name}: the <svg> element gives no finite positive width and height (nor a view box)");

        var pivot = Numbers(root.GetAttribute("data-pivot"), 2, name, "data-pivot") is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = Numbers(root.GetAttribute("data-border"), 4, name, "data-border") is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        return new Info(new Vector2(width.Value, height.Value), pivot, border);
    }

    /// <summary>A length in user units or pixels ("120", "120px"); other units are not ours to guess.</summary>
    private static float? Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : null;
    }

    private static float[]? Numbers(string? text, int count, string name, string attribute)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split([' ', ',', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var values = new float[count];
        if (parts.Length != count)
            throw new InvalidDataException($"{name}: {attribute}=\"{text}\" should hold {count} numbers");
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                throw new InvalidDataException($"{name}: {attribute}=\"{text}\" should hold {count} numbers");
        }
        return values;
    }
}
