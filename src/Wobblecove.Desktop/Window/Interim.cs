using SkiaSharp;
using Svg.Skia;

namespace Wobblecove.Desktop;

// Stand-ins until the rasterizer and the mixer land.
internal sealed record RasterImage(int Width, int Height, byte[] Pixels);

internal static class SvgRasterizer
{
    public static RasterImage Rasterize(string file, float scale)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(file) ?? throw new InvalidDataException(file);
        var rect = picture.CullRect;
        int w = Math.Max(1, (int)MathF.Ceiling(rect.Width * scale)), h = Math.Max(1, (int)MathF.Ceiling(rect.Height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
        }
        return new RasterImage(w, h, bitmap.Bytes);
    }
}

internal sealed class MixingMixer(int sampleRate) : Wobblecove.Platform.IAudioMixer
{
    public int SampleRate { get; } = sampleRate;
    public void Render(Span<float> stereo) => stereo.Clear();
    public void StartVoice(in Wobblecove.Platform.AudioVoice voice) { }
    public void StopVoice(int voiceId, Wobblecove.Platform.VoiceEnd reason) { }
    public void SetVoiceVolume(int voiceId, float volume) { }
    public void SetVoicePitch(int voiceId, float pitch) { }
    public void PauseVoice(int voiceId) { }
    public void ResumeVoice(int voiceId) { }
}
