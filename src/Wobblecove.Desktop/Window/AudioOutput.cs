using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// The sound card: the engine's voices are mixed in software into one stereo stream that the audio
/// device plays. Without a device the game runs silent after one log line.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames per refill: about 46 ms, several game frames, so that a slow frame does not starve the card.</summary>
    private const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    public MixingMixer? Mixer { get; private set; }

    public static AudioOutput Open()
    {
        var output = new AudioOutput();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device could be opened: the game runs silent");
            return output;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output._stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        output.Mixer = new MixingMixer(SampleRate);
        output._open = true;
        Raylib.PlayAudioStream(output._stream);
        output.Pump();
        return output;
    }

    /// <summary>Once a frame: refills the stream's buffers that the card has played.</summary>
    public unsafe void Pump()
    {
        if (!_open || Mixer is null) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            Mixer.Render(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
