using System.Globalization;
using System.Xml;

namespace Wobblecove.Platform;

/// <summary>
/// How big a picture may be before it is refused unread by the drawing library. The library walks a
/// picture by recursion and copies every <c>&lt;use&gt;</c> it meets, so a small hostile file can
/// overflow the stack (groups nested thousands deep), grow to gigabytes (copies of copies) or keep a
/// core busy for a minute (hundreds of thousands of shapes). Every picture passes this check on a
/// streaming reader first, which nests no calls however deep the file does.
/// </summary>
/// <remarks>
/// The limits sit far above the shipped art: the widest backgrounds are 6000 × 1000 px with a few
/// hundred elements, nested six deep at most.
/// </remarks>
public static class SvgLimits
{
    /// <summary>How deep elements may nest, the root counting as one.</summary>
    public const int MaxDepth = 64;

    /// <summary>How many elements a picture may hold, the root among them.</summary>
    public const int MaxElements = 20_000;

    /// <summary>The largest area a picture may cover, width times height in SVG pixels (4096 × 4096).</summary>
    public const double MaxArea = 4096d * 4096d;

    /// <summary>Refuses a picture that covers too much; its size is read from the root element.</summary>
    internal static void CheckArea(SvgMetadata.Info info, string name)
    {
        double area = (double)info.Size.X * info.Size.Y;
        if (area > MaxArea)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "{0}: the picture is {1} x {2} px ({3:N0} px²), more than the {4:N0} px² (4096 x 4096) a picture may cover",
                name, info.Size.X, info.Size.Y, area, MaxArea));
        }
    }

    /// <summary>
    /// Reads the rest of a picture, the reader standing on its root element, and refuses it as soon as it
    /// nests too deep, holds too many elements or holds a <c>&lt;use&gt;</c>.
    /// </summary>
    internal static void CheckElements(XmlReader reader, string name)
    {
        int elements = 0;
        do
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (++elements > MaxElements)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "{0}: the picture holds more than {1:N0} elements, the most a picture may hold", name, MaxElements));
            // The reader counts the root as depth 0.
            if (reader.Depth + 1 > MaxDepth)
                throw new InvalidDataException($"{name}: the picture nests its elements more than {MaxDepth} deep, the deepest a picture may nest");
            if (reader.LocalName == "use")
                throw new InvalidDataException($"{name}: the picture holds a <use> element, which art may not use (each one copies a part of the picture, and copies of copies grow without end)");
        }
        while (reader.Read());
    }
}
