using System.Numerics;
using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// The game's font, rasterized at the pixel sizes the texts are drawn at (in steps of four pixels), so
/// that a title stays sharp in a full-screen window and a label in a small one.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string FontPath = "fonts/DejaVuSans-Bold.ttf";

    private const int Step = 4;

    private readonly string? _file;
    private readonly Dictionary<int, Font> _fonts = [];
    private readonly int[] _codepoints = Enumerable.Range(32, 256 - 32).ToArray();

    public FontCache(ContentLibrary content)
    {
        try
        {
            _file = content.FullPath(FontPath);
            if (!File.Exists(_file))
            {
                Log.Error($"the font \"{FontPath}\" is missing: texts are drawn with the built-in font");
                _file = null;
            }
        }
        catch (ContentException ex)
        {
            Log.Error(ex.Message);
        }
    }

    public Font Get(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Ceiling(pixelSize / Step) * Step, Step, 512);
        if (_fonts.TryGetValue(size, out var font)) return font;
        font = _file is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(_file, size, _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts.Add(size, font);
        return font;
    }

    public Vector2 Measure(string text, float pixelSize) => Raylib.MeasureTextEx(Get(pixelSize), text, pixelSize, Spacing(pixelSize));

    public static float Spacing(float pixelSize) => pixelSize * 0.02f;

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            if (_file is not null) Raylib.UnloadFont(font);
        }
        _fonts.Clear();
    }
}
