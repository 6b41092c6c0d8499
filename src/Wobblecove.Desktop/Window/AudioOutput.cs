using Raylib_cs;
using Wobblecove.Platform;

namespace Wobblecove.Desktop;

/// <summary>
/// The sound card: the engine's voices are mixed in software into one stereo stream that the audio
/// device plays. The device opens on a worker thread while the scene loads (opening it can take a good
/// part of the start-up); until then, and without a device at all, the game runs silent, the latter
/// after one log line.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Frames per refill: about 46 ms, several game frames, so that a slow frame does not starve the card.</summary>
    private const int BufferFrames = 2048;

    /// <summary>
    /// Refills in one frame at the most: the stream holds two buffers, and a device that takes samples
    /// faster than it plays them (a null device in CI) must not keep the frame busy mixing.
    /// </summary>
    private const int MaxRefillsPerFrame = 2;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly Task<bool> _opening;
    private AudioStream _stream;
    private bool _open;

    private AudioOutput(MixingMixer mixer)
    {
        Mixer = mixer;
        _opening = Task.Run(OpenDevice);
    }

    /// <summary>The mixer the engine plays through; it is there at once, the device follows.</summary>
    public MixingMixer Mixer { get; }

    public static AudioOutput Start() => new(new MixingMixer(SampleRate));

    private bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device could be opened: the game runs silent");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>Once a frame: refills the stream's buffers that the card has played.</summary>
    public unsafe void Pump()
    {
        if (!_open)
        {
            if (!_opening.IsCompleted || !_opening.Result) return;
            _open = true;
        }
        for (int i = 0; i < MaxRefillsPerFrame && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Mixer.Render(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        bool opened = _opening.GetAwaiter().GetResult();
        if (opened)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
