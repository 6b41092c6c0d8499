namespace Wobblecove.Platform;

/// <summary>
/// How a renderer is drawn: a tint over its colours and, for lines, an optional picture stretched along
/// them. A material may be shared by many renderers; one asked for through <see cref="Renderer.Material"/>
/// belongs to that renderer alone.
/// </summary>
public sealed class Material
{
    public Material(string name = "Default") => Name = name ?? "";

    /// <summary>A copy with the same settings, to be changed without touching the original.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
    }

    public string Name { get; set; }

    /// <summary>Multiplies every colour the renderer draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The picture a line or a mesh is drawn with; none draws flat colour.</summary>
    public Sprite? Texture { get; set; }

    public override string ToString() => Name;
}
