using System.Collections.Concurrent;

namespace Wobblecove.Platform;

/// <summary>
/// A sound: a name and a length in seconds, and once the host has rendered it, its samples (mono, or
/// interleaved channels). Headless runs need only the name and the length: the engine times every
/// voice by the length, so a window and a test agree on when a sound ends. A clip made from a recipe
/// knows its length at once and renders its samples on a worker thread: a scene opens without waiting
/// for its music, and a sound asked for before it is ready starts as soon as it is.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
    }

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, 0f) => SetSamples(samples, sampleRate, channels);

    /// <summary>A clip of <paramref name="frames"/> frames whose samples <paramref name="render"/> makes on a worker thread.</summary>
    public AudioClip(string name, int frames, int sampleRate, int channels, Func<float[]> render)
        : this(name, 0f)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
        Length = (float)((double)frames / sampleRate);
        _rendering = SoundRendering.Queue(render);
    }

    private SoundRendering.Job? _rendering;
    private float[]? _samples;

    public string Name { get; }

    /// <summary>Seconds of playback at pitch 1.</summary>
    public float Length { get; private set; }

    /// <summary>The samples; for a clip still rendering, they are waited for.</summary>
    public float[]? Samples
    {
        get
        {
            if (Volatile.Read(ref _rendering) is { } rendering) Publish(rendering);
            return _samples;
        }
    }

    /// <summary>Whether the samples are there without waiting for them.</summary>
    public bool IsReady => Volatile.Read(ref _rendering) is not { IsDone: false };

    /// <summary>The samples if they are ready now; false, without waiting, while they are still being made.</summary>
    public bool TryGetReadySamples(out float[]? samples)
    {
        if (!IsReady)
        {
            samples = null;
            return false;
        }
        samples = Samples;
        return true;
    }

    private void Publish(SoundRendering.Job rendering)
    {
        float[] samples;
        try
        {
            samples = rendering.Result();
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException or OverflowException)
        {
            // A recipe that read cleanly and still cannot be made stays silent rather than taking the game down.
            Log.Error($"the sound \"{Name}\" could not be made: {ex.Message}");
            samples = [];
        }
        _samples = samples;
        Volatile.Write(ref _rendering, null);
    }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; } = 1;

    /// <summary>Gives the clip its rendered samples; the length becomes theirs.</summary>
    public void SetSamples(float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} interleaved channels", nameof(samples));
        _samples = samples;
        Volatile.Write(ref _rendering, null);
        SampleRate = sampleRate;
        Channels = channels;
        Length = (float)((double)(samples.Length / channels) / sampleRate);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Where sounds are made: one worker thread takes them in the order they were asked for, so that music
/// being made never crowds out the pictures a scene is rasterizing side by side. A sound needed before its
/// turn is made at once by whoever needs it.
/// </summary>
internal static class SoundRendering
{
    private static readonly BlockingCollection<Job> s_queue = [];
    private static readonly Lazy<Thread> s_worker = new(() =>
    {
        var thread = new Thread(() =>
        {
            foreach (var job in s_queue.GetConsumingEnumerable()) job.Run();
        })
        { IsBackground = true, Name = "sound rendering", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    });

    public static Job Queue(Func<float[]> render)
    {
        var job = new Job(render);
        _ = s_worker.Value;
        s_queue.Add(job);
        return job;
    }

    /// <summary>One sound to make; it is made once, by the worker or by the first thread that needs it.</summary>
    internal sealed class Job(Func<float[]> render)
    {
        private const int Waiting = 0, Running = 1, Done = 2;
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _state;
        private float[]? _samples;
        private Exception? _error;

        public bool IsDone => Volatile.Read(ref _state) == Done;

        public void Run()
        {
            if (Interlocked.CompareExchange(ref _state, Running, Waiting) != Waiting) return;
            try
            {
                _samples = render();
            }
            catch (Exception ex)
            {
                _error = ex;
            }
            Volatile.Write(ref _state, Done);
            _done.SetResult();
        }

        /// <summary>The samples, made here and now if the worker has not begun them, else waited for.</summary>
        public float[] Result()
        {
            Run();
            _done.Task.Wait();
            if (_error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_error);
            return _samples!;
        }
    }
}
