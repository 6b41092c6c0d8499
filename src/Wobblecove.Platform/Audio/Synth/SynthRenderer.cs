using System.Runtime.CompilerServices;

namespace Wobblecove.Platform;

/// <summary>
/// Turns a checked recipe into mono samples. Each layer or note is rendered on its own in a few tight
/// passes (pitch, wave, filters, level) and added into the clip; a loop's tails wrap round to its start.
/// </summary>
internal static class SynthRenderer
{
    /// <summary>Every layer and note starts and ends with at least this much of a ramp, so none clicks.</summary>
    public const double MinRamp = 0.002;

    /// <summary>The ends of a clip that plays once fade over this long.</summary>
    public const double EdgeFade = 0.002;

    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineTableSize);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase of 0 to 1.</summary>
    private static float Sine(double phase)
    {
        double x = phase * SineTableSize;
        int i = (int)x;
        float f = (float)(x - i);
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    /// <summary>Rendering is split into stretches of time of about this many voice samples each, rendered side by side.</summary>
    private const long SamplesPerRegion = 1_000_000;

    private const int MaxRegions = 8;

    public static float[] Render(Recipe recipe)
    {
        var output = new float[recipe.LengthSamples];
        long total = 0;
        foreach (var v in recipe.Voices) total += VoiceSamples(v, recipe);
        // Each region of the output is written by one thread only, adding the voices that reach into it
        // in the recipe's order: the result is the same to the last bit however many regions there are.
        int regions = (int)Math.Clamp((total + SamplesPerRegion - 1) / SamplesPerRegion, 1, MaxRegions);
        regions = (int)Math.Min(regions, Math.Max(1, output.LongLength / 8192));
        if (regions == 1) RenderRegion(recipe, output, 0, output.LongLength);
        else Parallel.For(0, regions, c => RenderRegion(recipe, output, output.LongLength * c / regions, output.LongLength * (c + 1) / regions));

        if (!recipe.Loop) FadeEdges(output, (int)Math.Ceiling(EdgeFade * recipe.SampleRate));
        Normalise(output, (float)recipe.Level);
        return output;
    }

    /// <summary>Adds into output[from..to) every voice that sounds there; a loop's voices count round the loop.</summary>
    private static void RenderRegion(Recipe recipe, float[] output, long from, long to)
    {
        long length = output.LongLength;
        float[]? signal = null, step = null;
        try
        {
            foreach (var v in recipe.Voices)
            {
                int n = VoiceSamples(v, recipe);
                long start = v.StartSample, end = start + n;
                // The rounds of the loop this voice touches (only round 0 when the sound does not loop).
                long lastRound = recipe.Loop ? (end - 1) / length : 0;
                long needed = 0;
                for (long round = start / length; round <= lastRound; round++)
                {
                    long hi = Math.Min(end, to + round * length);
                    if (hi > Math.Max(start, from + round * length)) needed = hi - start;
                }
                if (needed == 0) continue;

                // Only as much of the voice as this region needs is rendered; but a drone is rendered
                // whole, as its filters start from the state they end the loop in.
                if (v.Drone) needed = n;
                if (signal is null || signal.Length < needed)
                {
                    if (signal is not null) System.Buffers.ArrayPool<float>.Shared.Return(signal);
                    if (step is not null) System.Buffers.ArrayPool<float>.Shared.Return(step);
                    int size = (int)Math.Max(needed, 4096);
                    signal = System.Buffers.ArrayPool<float>.Shared.Rent(size);
                    step = System.Buffers.ArrayPool<float>.Shared.Rent(size);
                }
                var s = signal.AsSpan(0, (int)needed);
                RenderVoice(v, recipe, s, step.AsSpan(0, (int)needed), n);
                for (long round = start / length; round <= lastRound; round++)
                {
                    long lo = Math.Max(start, from + round * length), hi = Math.Min(end, to + round * length);
                    if (hi > lo) AddInto(output.AsSpan((int)(lo - round * length), (int)(hi - lo)), s.Slice((int)(lo - start), (int)(hi - lo)));
                }
            }
        }
        finally
        {
            if (signal is not null) System.Buffers.ArrayPool<float>.Shared.Return(signal);
            if (step is not null) System.Buffers.ArrayPool<float>.Shared.Return(step);
        }
    }

    private static int VoiceSamples(in VoiceJob v, Recipe recipe)
        => v.Drone ? (int)recipe.LengthSamples : (int)Math.Ceiling(v.Length * recipe.SampleRate);

    /// <summary>Renders the first <c>signal.Length</c> samples of a voice that lasts <paramref name="samples"/>.</summary>
    private static void RenderVoice(in VoiceJob v, Recipe recipe, Span<float> signal, Span<float> step, int samples)
    {
        var tone = v.Tone;
        double rate = recipe.SampleRate;
        // A drone runs round the loop: its rates are nudged to whole cycles per loop so that the end meets the start.
        double loop = v.Drone ? recipe.LengthSamples / rate : 0;

        if (tone.Wave == Wave.Noise)
        {
            Noise(signal, v.Seed);
        }
        else
        {
            var pitch = double.IsNaN(v.Frequency) ? tone.Frequency!.Value : Sweep.Steady(v.Frequency);
            if (v.Drone) pitch = Sweep.Steady(Fit(pitch.From, loop));
            if (pitch.IsSteady && tone.Vibrato is null)
            {
                Oscillate(signal, new SteadyStep((float)(pitch.From / rate)), tone.Wave, tone.Duty);
            }
            else
            {
                Glide(step, pitch, v.Length, rate, 1 / rate);
                if (tone.Vibrato is { } vib) Vibrato(step, Fit(vib.Rate, loop) / rate, vib.Depth);
                Oscillate(signal, new GlidingStep(step), tone.Wave, tone.Duty);
            }
        }

        if (tone.LowPass is { } low) Filter(signal, step, low, v.Length, rate, highPass: false, v.Drone);
        if (tone.HighPass is { } high) Filter(signal, step, high, v.Length, rate, highPass: true, v.Drone);

        if (v.Drone) Scale(signal, (float)v.Volume);
        else ApplyEnvelope(signal, tone.Envelope, v.Gate, samples, rate, (float)v.Volume);
        if (tone.Tremolo is { } trem) Tremolo(signal, Fit(trem.Rate, loop) / rate, (float)trem.Depth);
    }

    /// <summary>Whole cycles per loop of <paramref name="loopSeconds"/> (0: not a drone, left as it is).</summary>
    private static double Fit(double hz, double loopSeconds)
        => loopSeconds > 0 ? Math.Max(1, Math.Round(hz * loopSeconds)) / loopSeconds : hz;

    /// <summary>Fills <paramref name="values"/> with the sweep's value per sample, times <paramref name="scale"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Glide(Span<float> values, in Sweep sweep, double length, double rate, double scale)
    {
        if (sweep.IsSteady)
        {
            values.Fill((float)(sweep.From * scale));
            return;
        }
        double time = sweep.Time > 0 ? Math.Min(sweep.Time, length) : length;
        int n = Math.Min(values.Length, Math.Max(1, (int)Math.Round(time * rate)));
        if (sweep.Curve == SweepCurve.Exponential)
        {
            double k = Math.Pow(sweep.To / sweep.From, 1.0 / n);
            double x = sweep.From * scale;
            for (int i = 0; i < n; i++)
            {
                values[i] = (float)x;
                x *= k;
            }
        }
        else
        {
            double d = (sweep.To - sweep.From) * scale / n;
            double x = sweep.From * scale;
            for (int i = 0; i < n; i++)
            {
                values[i] = (float)x;
                x += d;
            }
        }
        values[n..].Fill((float)(sweep.To * scale));
    }

    /// <summary>Bends the per-sample phase steps by up to <paramref name="semitones"/> either way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Vibrato(Span<float> step, double cyclesPerSample, double semitones)
    {
        // The bend over one cycle of the wobble, from a small table: an exponential per sample costs more than all the rest.
        const int size = 256;
        Span<float> bend = stackalloc float[size + 1];
        double depth = semitones / 12.0 * Math.Log(2);
        for (int k = 0; k <= size; k++) bend[k] = (float)Math.Exp(depth * Math.Sin(2 * Math.PI * k / size));
        double phase = 0;
        for (int i = 0; i < step.Length; i++)
        {
            double x = phase * size;
            int k = (int)x;
            float f = (float)(x - k);
            step[i] *= bend[k] + (bend[k + 1] - bend[k]) * f;
            phase += cyclesPerSample;
            if (phase >= 1) phase -= 1;
        }
    }

    /// <summary>The phase step of each sample: one for the whole sound, or one per sample when the pitch moves.</summary>
    private interface IStep
    {
        float At(int i);
    }

    private readonly struct SteadyStep(float step) : IStep
    {
        public float At(int i) => step;
    }

    private readonly ref struct GlidingStep(ReadOnlySpan<float> steps) : IStep
    {
        private readonly ReadOnlySpan<float> _steps = steps;

        public float At(int i) => _steps[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Oscillate<TStep>(Span<float> signal, TStep step, Wave wave, double duty) where TStep : IStep, allows ref struct
    {
        double phase = 0;
        switch (wave)
        {
            case Wave.Sine:
                for (int i = 0; i < signal.Length; i++)
                {
                    signal[i] = Sine(phase);
                    phase += step.At(i);
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Wave.Triangle:
                for (int i = 0; i < signal.Length; i++)
                {
                    // Starts at 0 going up, as a sine does.
                    double p = phase;
                    signal[i] = (float)(p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4);
                    phase += step.At(i);
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Wave.Saw:
                // Shifted half a cycle so that it too starts at 0; the jump is smoothed (polyBLEP) so high notes do not alias.
                phase = 0.5;
                for (int i = 0; i < signal.Length; i++)
                {
                    double dt = step.At(i);
                    signal[i] = (float)(2 * phase - 1 - Blep(phase, dt));
                    phase += dt;
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Wave.Square:
                for (int i = 0; i < signal.Length; i++)
                {
                    double dt = step.At(i);
                    double s = phase < duty ? 1 : -1;
                    s += Blep(phase, dt);
                    double q = phase - duty;
                    if (q < 0) q += 1;
                    s -= Blep(q, dt);
                    signal[i] = (float)s;
                    phase += dt;
                    if (phase >= 1) phase -= 1;
                }
                break;
            default:
                throw new InvalidOperationException($"no oscillator for {wave}");
        }
    }

    /// <summary>The correction that rounds off a jump of 2 at phase 0 (polyBLEP).</summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>White noise from a small fast generator, the same for the same seed on every run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Noise(Span<float> signal, uint seed)
    {
        uint x = seed == 0 ? 0x6D2B79F5u : seed;
        for (int i = 0; i < signal.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            signal[i] = (int)x * (1f / 2147483648f);
        }
    }

    /// <summary>
    /// One pole: soft enough for rounding off noise and buzz. A drone's filter is first run once round
    /// the loop so that it enters the loop in the state it leaves it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Filter(Span<float> signal, Span<float> scratch, in Sweep cutoff, double length, double rate, bool highPass, bool drone)
    {
        // The coefficient w/(1+w) is the one-pole low-pass at cutoff w/2π (close enough below a quarter of the rate).
        float y = 0;
        if (cutoff.IsSteady)
        {
            float w = (float)(2 * Math.PI * cutoff.From / rate);
            float a = w / (1 + w);
            if (drone)
            {
                for (int i = 0; i < signal.Length; i++) y += a * (signal[i] - y);
            }
            // y = b·y + a·x keeps only one multiply-add on the chain from sample to sample.
            float b = 1 - a;
            if (highPass)
            {
                for (int i = 0; i < signal.Length; i++)
                {
                    float x = signal[i];
                    y = b * y + a * x;
                    signal[i] = x - y;
                }
            }
            else
            {
                for (int i = 0; i < signal.Length; i++)
                {
                    y = b * y + a * signal[i];
                    signal[i] = y;
                }
            }
            return;
        }
        Glide(scratch, cutoff, length, rate, 2 * Math.PI / rate);
        for (int i = 0; i < signal.Length; i++)
        {
            float w = scratch[i];
            float x = signal[i];
            y += w / (1 + w) * (x - y);
            signal[i] = highPass ? x - y : y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scale(Span<float> signal, float gain)
    {
        for (int i = 0; i < signal.Length; i++) signal[i] *= gain;
    }

    /// <summary>
    /// Attack, decay and sustain while the gate is open, then the release from whatever level was
    /// reached. Ramps are never shorter than <see cref="MinRamp"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyEnvelope(Span<float> signal, in Envelope env, double gate, int n, double rate, float volume)
    {
        double attack = Math.Max(env.Attack, MinRamp) * rate;
        double decay = env.Decay * rate;
        double sustain = env.Sustain;
        int gateEnd = Math.Min(n, (int)Math.Round(gate * rate));
        // If the sound ends before a short enough release, it still gets the shortest ramp down.
        int minRelease = (int)Math.Ceiling(MinRamp * rate);
        if (n - gateEnd < minRelease) gateEnd = Math.Max(0, n - minRelease);
        int releaseLength = Math.Max(1, n - gateEnd);

        int count = signal.Length;
        int attackEnd = Math.Min(Math.Min(gateEnd, count), (int)Math.Ceiling(attack));
        float up = (float)(1 / attack) * volume;
        for (int i = 0; i < attackEnd; i++) signal[i] *= i * up;

        int decayEnd = Math.Min(Math.Min(gateEnd, count), Math.Max(attackEnd, (int)Math.Ceiling(attack + decay)));
        if (decayEnd > attackEnd)
        {
            double fall = (1 - sustain) / decay;
            for (int i = attackEnd; i < decayEnd; i++) signal[i] *= (float)(1 - fall * (i - attack)) * volume;
        }

        float hold = (float)sustain * volume;
        int holdEnd = Math.Min(gateEnd, count);
        for (int i = decayEnd; i < holdEnd; i++) signal[i] *= hold;

        double last = gateEnd == 0 ? 0 : LevelAt(gateEnd - 1, attack, decay, sustain);
        float l = (float)last * volume;
        float drop = l / releaseLength;
        for (int i = gateEnd; i < count; i++)
        {
            l -= drop;
            signal[i] *= Math.Max(l, 0f);
        }
    }

    private static double LevelAt(int i, double attack, double decay, double sustain)
        => i < attack ? i / attack : i < attack + decay ? 1 - (1 - sustain) * ((i - attack) / decay) : sustain;

    /// <summary>The level dips by up to <paramref name="depth"/>, starting at full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tremolo(Span<float> signal, double cyclesPerSample, float depth)
    {
        double phase = 0.25; // sin at a quarter cycle is 1: the wobble starts at full level
        for (int i = 0; i < signal.Length; i++)
        {
            signal[i] *= 1 - depth * (0.5f - 0.5f * Sine(phase));
            phase += cyclesPerSample;
            if (phase >= 1) phase -= 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddInto(Span<float> into, ReadOnlySpan<float> from)
    {
        for (int i = 0; i < into.Length; i++) into[i] += from[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FadeEdges(float[] output, int fade)
    {
        int n = Math.Min(fade, output.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            output[i] *= g;
            output[^(i + 1)] *= g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Normalise(float[] output, float level)
    {
        float peak = 0;
        foreach (float x in output) peak = Math.Max(peak, Math.Abs(x));
        if (peak <= 0) return;
        float gain = level / peak;
        for (int i = 0; i < output.Length; i++) output[i] *= gain;
    }
}
