using System.Buffers.Binary;

namespace Wobblecove.Platform;

/// <summary>
/// Sound recipes (oscillators, noise, envelopes, pitch sweeps, note sequences) rendered to mono samples
/// at load time. The format is described in content/sounds/README.md.
/// </summary>
public static class SoundRecipes
{
    public const int DefaultSampleRate = 44_100;

    // Limits that keep a slip of the keyboard (a 10-hour sound, a million layers) from taking all memory.
    internal const int MinSampleRate = 8_000;
    internal const int MaxSampleRate = 96_000;
    internal const int MaxSeconds = 120;
    internal const int MaxVoiceSeconds = 1_800;
    internal const int MaxLayers = 64;
    internal const int MaxTracks = 16;
    internal const int MaxNotes = 20_000;
    internal const int MaxChord = 8;
    internal const int MaxRepeat = 1_000;
    internal const double MaxNoteBeats = 64;
    internal const double MaxEnvelopeSeconds = 60;
    internal const double MinTempo = 20;
    internal const double MaxTempo = 400;
    internal const double MinFrequency = 10;

    /// <summary>Reads the recipe file and renders it to a clip named after the content path's file name.</summary>
    /// <exception cref="InvalidDataException">The recipe has a mistake; the message names the file and the key.</exception>
    public static AudioClip Load(string file, string contentPath)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Render(() => JsonFile.Read(file, contentPath, JsonFormat.Data), contentPath);
    }

    /// <summary>Renders a recipe given as text; <paramref name="contentPath"/> names it in errors and names the clip.</summary>
    /// <exception cref="InvalidDataException">The recipe has a mistake; the message names the source and the key.</exception>
    public static AudioClip FromJson(string json, string contentPath)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Render(() => JsonFile.Parse(json, contentPath, JsonFormat.Data), contentPath);
    }

    private static AudioClip Render(Func<JsonFile> open, string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        Recipe recipe;
        using (var json = open()) recipe = RecipeReader.Read(json.Root);
        // The length is known from the recipe; the samples are made on a worker thread.
        return new AudioClip(Path.GetFileNameWithoutExtension(contentPath), checked((int)recipe.LengthSamples), recipe.SampleRate, 1, () => SynthRenderer.Render(recipe));
    }

    /// <summary>
    /// Writes the clip as a 16-bit PCM WAV file, so that a recipe can be listened to and measured with
    /// ordinary tools. Samples beyond -1 to 1 are clamped.
    /// </summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(path);
        var samples = clip.Samples ?? throw new InvalidOperationException($"the clip \"{clip.Name}\" has no samples to write");
        const int headerBytes = 44;
        long dataBytes = samples.LongLength * 2;
        if (dataBytes > uint.MaxValue - headerBytes) throw new InvalidOperationException($"the clip \"{clip.Name}\" is too long for a WAV file");
        int channels = clip.Channels;
        var header = new byte[headerBytes];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(headerBytes - 8 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(clip.SampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);

        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(header);
        var block = new byte[8192];
        int used = 0;
        foreach (float s in samples)
        {
            float c = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(used), (short)MathF.Round(c * 32767f));
            used += 2;
            if (used == block.Length)
            {
                stream.Write(block);
                used = 0;
            }
        }
        stream.Write(block, 0, used);
    }
}
