using System.Globalization;
using System.Text.Json;

namespace Wobblecove.Platform;

/// <summary>
/// Reads a sound recipe and checks every value, so that a mistake is reported with the file and the key
/// it is under ("sounds/tap.json: layers[1].envelope.attack: ...") instead of as a strange sound.
/// </summary>
internal sealed class RecipeReader
{
    private static readonly string[] RecipeKeys = ["sampleRate", "level", "loop", "length", "layers", "tempo", "tracks"];
    private static readonly string[] LayerKeys = ["wave", "duty", "start", "duration", "volume", "frequency", "envelope", "vibrato", "tremolo", "lowPass", "highPass", "seed"];
    private static readonly string[] InstrumentKeys = ["wave", "duty", "volume", "frequency", "envelope", "vibrato", "tremolo", "lowPass", "highPass", "seed"];
    private static readonly string[] TrackKeys = ["name", "instrument", "notes", "beats", "repeat", "transpose"];
    private static readonly string[] EnvelopeKeys = ["attack", "decay", "sustain", "release"];
    private static readonly string[] SweepKeys = ["from", "to", "curve", "time"];
    private static readonly string[] WobbleKeys = ["rate", "depth"];

    private readonly string _source;
    private int _rate = SoundRecipes.DefaultSampleRate;

    private RecipeReader(string source) => _source = source;

    /// <summary>Reads the recipe text; <paramref name="source"/> names it in every error.</summary>
    public static Recipe Read(string json, string source)
    {
        var doc = ContentJson.Parse(json, source, SoundRecipes.MaxRecipeChars, "recipe");
        using (doc)
        {
            return new RecipeReader(source).ReadRecipe(doc.RootElement);
        }
    }

    private Recipe ReadRecipe(JsonElement root)
    {
        var d = Object(root, "", RecipeKeys);
        _rate = (int)Integer(d, "", "sampleRate", SoundRecipes.DefaultSampleRate, SoundRecipes.MinSampleRate, SoundRecipes.MaxSampleRate);
        double level = Number(d, "", "level", 0.8, 0, 1, minOpen: true);
        bool hasLayers = d.ContainsKey("layers"), hasTracks = d.ContainsKey("tracks");
        if (hasLayers == hasTracks)
            Fail("", hasLayers ? "a recipe has either \"layers\" (a sound) or \"tracks\" (music), not both" : "a recipe needs \"layers\" (a sound) or \"tracks\" (music)");
        return hasLayers ? ReadEffect(d, level) : ReadMusic(d, level);
    }

    // ---- sounds made of layers ----

    private Recipe ReadEffect(Dictionary<string, JsonElement> d, double level)
    {
        if (d.ContainsKey("tempo")) Fail("tempo", "only music (a recipe with \"tracks\") has a tempo");
        bool loop = Bool(d, "", "loop", false);
        long loopSamples = 0;
        if (loop)
        {
            if (!d.TryGetValue("length", out var lengthValue)) Fail("length", "a looping sound names its length in seconds");
            double length = Seconds(lengthValue, "length", minOpen: true);
            loopSamples = Math.Max(1, (long)Math.Round(length * _rate));
        }
        else if (d.ContainsKey("length"))
        {
            Fail("length", "only a looping sound names its length; a sound that plays once lasts until its last layer ends");
        }

        var layers = Array(d["layers"], "layers", SoundRecipes.MaxLayers, "layers");
        var voices = new List<VoiceJob>(layers.Count);
        long end = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            string path = $"layers[{i}]";
            var ld = Object(layers[i], path, LayerKeys);
            var tone = ReadTone(ld, path, instrument: false);
            double start = ld.TryGetValue("start", out var startValue) ? Seconds(startValue, Join(path, "start"), minOpen: false) : 0;
            long startSample = (long)Math.Round(start * _rate);
            if (!ld.TryGetValue("duration", out var durationValue)) Fail(Join(path, "duration"), "every layer names its duration in seconds" + (loop ? " (or \"loop\" for one that lasts the whole loop)" : ""));
            if (loop && startSample >= loopSamples) Fail(Join(path, "start"), Inv($"{start} s is not inside the loop, which lasts {loopSamples / (double)_rate} s"));

            if (durationValue.ValueKind == JsonValueKind.String && durationValue.GetString() == "loop")
            {
                if (!loop) Fail(Join(path, "duration"), "\"loop\" lasts the whole loop, and this sound does not loop (add \"loop\": true and a \"length\")");
                CheckDrone(ld, path, tone);
                voices.Add(new VoiceJob(tone, startSample, loopSamples / (double)_rate, loopSamples / (double)_rate, double.NaN, tone.Volume, SeedOf(tone, i), Drone: true));
                continue;
            }

            double duration = Seconds(durationValue, Join(path, "duration"), minOpen: true);
            if (tone.Envelope.Release > duration)
                Fail(Join(path, "envelope.release"), Inv($"{tone.Envelope.Release} s is longer than the layer, which lasts {duration} s (the release is the end of the layer)"));
            double gate = duration - tone.Envelope.Release;
            voices.Add(new VoiceJob(tone, startSample, gate, Audible(tone, gate, duration), double.NaN, tone.Volume, SeedOf(tone, i), Drone: false));
            end = Math.Max(end, startSample + (long)Math.Ceiling(duration * _rate));
        }
        long samples = loop ? loopSamples : end;
        CheckSize(samples, voices);
        return new Recipe { Source = _source, SampleRate = _rate, Level = level, Loop = loop, LengthSamples = samples, Voices = voices };
    }

    /// <summary>
    /// A layer that lasts the whole loop runs round it without a seam, so it cannot have edges (an
    /// envelope) or glide, and its steady pitches are nudged to whole cycles per loop by the renderer.
    /// </summary>
    private void CheckDrone(Dictionary<string, JsonElement> ld, string path, Tone tone)
    {
        if (ld.ContainsKey("envelope")) Fail(Join(path, "envelope"), "a layer that lasts the whole loop has no envelope");
        if (ld.ContainsKey("start")) Fail(Join(path, "start"), "a layer that lasts the whole loop has no start");
        if (tone.Frequency is { IsSteady: false }) Fail(Join(path, "frequency"), "a layer that lasts the whole loop keeps one pitch (a glide would break the seam)");
        if (tone.LowPass is { IsSteady: false }) Fail(Join(path, "lowPass"), "a layer that lasts the whole loop keeps one cutoff");
        if (tone.HighPass is { IsSteady: false }) Fail(Join(path, "highPass"), "a layer that lasts the whole loop keeps one cutoff");
    }

    // ---- music ----

    private Recipe ReadMusic(Dictionary<string, JsonElement> d, double level)
    {
        if (d.ContainsKey("length")) Fail("length", "music lasts as long as its tracks; it names no length");
        if (!d.ContainsKey("tempo")) Fail("tempo", "music names its tempo in beats per minute");
        double tempo = Number(d, "", "tempo", 0, SoundRecipes.MinTempo, SoundRecipes.MaxTempo, minOpen: false);
        bool loop = Bool(d, "", "loop", true);
        double secondsPerBeat = 60.0 / tempo;

        var tracks = Array(d["tracks"], "tracks", SoundRecipes.MaxTracks, "tracks");
        var voices = new List<VoiceJob>();
        double? pieceBeats = null;
        string firstTrack = "";
        for (int t = 0; t < tracks.Count; t++)
        {
            string path = $"tracks[{t}]";
            var td = Object(tracks[t], path, TrackKeys);
            string name = td.TryGetValue("name", out var nameValue) ? String(nameValue, Join(path, "name")) : "";
            string label = name.Length > 0 ? $"{path} (\"{name}\")" : path;
            if (!td.TryGetValue("instrument", out var instrumentValue)) Fail(Join(path, "instrument"), "every track names its instrument");
            string instrumentPath = Join(path, "instrument");
            var tone = ReadTone(Object(instrumentValue, instrumentPath, InstrumentKeys), instrumentPath, instrument: true);
            if (!td.TryGetValue("notes", out var notesValue)) Fail(Join(path, "notes"), "every track has notes");
            double defaultBeats = Number(td, path, "beats", 1, 0, SoundRecipes.MaxNoteBeats, minOpen: true);
            int repeat = (int)Integer(td, path, "repeat", 1, 1, SoundRecipes.MaxRepeat);
            int transpose = (int)Integer(td, path, "transpose", 0, -48, 48);

            var notes = ReadNotes(notesValue, Join(path, "notes"), defaultBeats, tone, transpose);
            long perRound = 0;
            foreach (var n in notes) perRound += n.Pitches?.Length ?? (n.Hit ? 1 : 0);
            if (perRound * repeat + voices.Count > SoundRecipes.MaxNotes)
                Fail(Join(path, "notes"), $"the music would play more than {SoundRecipes.MaxNotes} notes");

            double roundBeats = 0;
            foreach (var n in notes) roundBeats += n.Beats;
            double trackBeats = roundBeats * repeat;
            if (pieceBeats is null)
            {
                pieceBeats = trackBeats;
                firstTrack = label;
            }
            else if (Math.Abs(trackBeats - pieceBeats.Value) > 1e-6)
            {
                Fail(path, Inv($"{label} lasts {trackBeats} beats but {firstTrack} lasts {pieceBeats.Value}; every track of a piece runs the same number of beats"));
            }
            if (trackBeats * secondsPerBeat > SoundRecipes.MaxSeconds)
                Fail(Join(path, "notes"), Inv($"the track lasts {trackBeats * secondsPerBeat:0.#} s; the longest sound a recipe may make lasts {SoundRecipes.MaxSeconds} s"));

            uint seed = tone.Seed ?? (uint)(t + 1);
            int index = 0;
            for (int r = 0; r < repeat; r++)
            {
                double beat = r * roundBeats;
                foreach (var n in notes)
                {
                    long start = (long)Math.Round(beat * secondsPerBeat * _rate);
                    double gate = n.Beats * secondsPerBeat;
                    double length = Audible(tone, gate, gate + tone.Envelope.Release);
                    double volume = tone.Volume * n.Volume;
                    if (n.Hit)
                    {
                        voices.Add(new VoiceJob(tone, start, gate, length, double.NaN, volume, Mix(seed, index++), Drone: false));
                    }
                    else if (n.Pitches is not null)
                    {
                        foreach (int pitch in n.Pitches)
                            voices.Add(new VoiceJob(tone, start, gate, length, NoteNames.Frequency(pitch), volume, Mix(seed, index++), Drone: false));
                    }
                    beat += n.Beats;
                }
            }
        }

        long loopSamples = (long)Math.Round(pieceBeats!.Value * secondsPerBeat * _rate);
        long samples = loopSamples;
        if (!loop)
        {
            foreach (var v in voices) samples = Math.Max(samples, v.StartSample + (long)Math.Ceiling(v.Length * _rate));
        }
        if (samples == 0) Fail("tracks", "the music lasts no time at all");
        CheckSize(samples, voices);
        return new Recipe { Source = _source, SampleRate = _rate, Level = level, Loop = loop, LengthSamples = samples, Voices = voices };
    }

    private readonly record struct Note(double Beats, int[]? Pitches, bool Hit, double Volume);

    /// <summary>
    /// Notes are written as words: "C4", "F#3:2" (two beats), "C4+E4+G4:4" (a chord), "r:1" (a rest),
    /// "x:0.5" (a hit of an instrument with its own pitch), "G4:1@0.6" (softer). "|" marks bars for the reader.
    /// </summary>
    private List<Note> ReadNotes(JsonElement value, string path, double defaultBeats, Tone tone, int transpose)
    {
        var notes = new List<Note>();
        if (value.ValueKind == JsonValueKind.String)
        {
            ReadNoteLine(value.GetString()!, path, defaultBeats, tone, transpose, notes);
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var line in value.EnumerateArray())
            {
                string linePath = $"{path}[{i++}]";
                ReadNoteLine(String(line, linePath), linePath, defaultBeats, tone, transpose, notes);
            }
        }
        else
        {
            Fail(path, $"expected a string of notes or a list of such strings, got {Kind(value)}");
        }
        if (notes.Count == 0) Fail(path, "a track has at least one note or rest");
        return notes;
    }

    private void ReadNoteLine(string line, string path, double defaultBeats, Tone tone, int transpose, List<Note> notes)
    {
        foreach (var word in line.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (notes.Count >= SoundRecipes.MaxNotes) Fail(path, $"a track may have at most {SoundRecipes.MaxNotes} notes");
            notes.Add(ReadNote(word, path, defaultBeats, tone, transpose));
        }
    }

    private Note ReadNote(string word, string path, double defaultBeats, Tone tone, int transpose)
    {
        var body = word.AsSpan();
        double volume = 1;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            if (!double.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out volume) || !double.IsFinite(volume) || volume < 0 || volume > 1)
                Fail(path, $"\"{word}\": the volume after '@' is a number from 0 to 1");
            body = body[..at];
        }
        double beats = defaultBeats;
        int colon = body.IndexOf(':');
        if (colon >= 0)
        {
            if (!TryParseBeats(body[(colon + 1)..], out beats) || beats <= 0 || beats > SoundRecipes.MaxNoteBeats)
                Fail(path, Inv($"\"{word}\": the length after ':' is a number of beats above 0 and at most {SoundRecipes.MaxNoteBeats}, such as 1, 0.5 or 1/3"));
            body = body[..colon];
        }

        bool ownPitch = tone.Wave == Wave.Noise || tone.Frequency is not null;
        if (body.SequenceEqual("r") || body.SequenceEqual("R") || body.SequenceEqual("-")) return new Note(beats, null, false, volume);
        if (body.SequenceEqual("x") || body.SequenceEqual("X"))
        {
            if (!ownPitch) Fail(path, $"\"{word}\": a hit ('x') needs an instrument with its own pitch (noise, or a \"frequency\"); this one plays note names");
            return new Note(beats, null, true, volume);
        }
        if (ownPitch) Fail(path, $"\"{word}\": this instrument plays its own pitch, so its notes are hits ('x') and rests ('r')");

        int count = body.Count('+') + 1;
        if (count > SoundRecipes.MaxChord) Fail(path, $"\"{word}\": a chord has at most {SoundRecipes.MaxChord} notes");
        var pitches = new int[count];
        int k = 0;
        foreach (var range in body.Split('+'))
        {
            var name = body[range];
            if (!NoteNames.TryParse(name, out int pitch))
                Fail(path, $"\"{word}\": \"{name}\" is not a note name such as C4, F#3 or Bb2 (or r for a rest)");
            pitch += transpose;
            double f = pitch is >= 0 and <= 127 ? NoteNames.Frequency(pitch) : double.NaN;
            if (!(f >= SoundRecipes.MinFrequency && f <= MaxFrequency))
                Fail(path, $"\"{word}\": \"{name}\" (transposed by {transpose}) is outside what can be heard at this sample rate");
            pitches[k++] = pitch;
        }
        return new Note(beats, pitches, false, volume);
    }

    /// <summary>A number of beats: "2", "0.5" or a fraction such as "1/3" (a triplet).</summary>
    internal static bool TryParseBeats(ReadOnlySpan<char> text, out double beats)
    {
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out beats) && double.IsFinite(beats);
        beats = 0;
        if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double top)
            || !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double bottom)
            || !(bottom > 0))
            return false;
        beats = top / bottom;
        return double.IsFinite(beats);
    }

    // ---- tones ----

    private double MaxFrequency => _rate * 0.45;

    private Tone ReadTone(Dictionary<string, JsonElement> d, string path, bool instrument)
    {
        var tone = new Tone();
        if (d.TryGetValue("wave", out var waveValue))
        {
            tone.Wave = String(waveValue, Join(path, "wave")) switch
            {
                "sine" => Wave.Sine,
                "square" => Wave.Square,
                "triangle" => Wave.Triangle,
                "saw" => Wave.Saw,
                "noise" => Wave.Noise,
                var other => throw Error(Join(path, "wave"), $"\"{other}\" is not a wave (sine, square, triangle, saw or noise)"),
            };
        }
        bool noise = tone.Wave == Wave.Noise;
        if (d.ContainsKey("duty") && tone.Wave != Wave.Square) Fail(Join(path, "duty"), "only a square wave has a duty");
        tone.Duty = Number(d, path, "duty", 0.5, 0.05, 0.95, minOpen: false);
        tone.Volume = Number(d, path, "volume", 1, 0, 1, minOpen: false);

        if (d.TryGetValue("frequency", out var frequencyValue))
        {
            if (noise) Fail(Join(path, "frequency"), "noise has no pitch; shape it with lowPass and highPass");
            tone.Frequency = ReadSweep(frequencyValue, Join(path, "frequency"), notes: true);
        }
        else if (!noise && !instrument)
        {
            Fail(Join(path, "frequency"), "a layer of a sine, square, triangle or saw wave names its frequency (Hz, a note name or a glide)");
        }

        if (d.TryGetValue("envelope", out var envelopeValue)) tone.Envelope = ReadEnvelope(envelopeValue, Join(path, "envelope"));
        if (d.TryGetValue("vibrato", out var vibratoValue))
        {
            if (noise) Fail(Join(path, "vibrato"), "noise has no pitch to wobble; use tremolo");
            tone.Vibrato = ReadWobble(vibratoValue, Join(path, "vibrato"), maxDepth: 12);
        }
        if (d.TryGetValue("tremolo", out var tremoloValue)) tone.Tremolo = ReadWobble(tremoloValue, Join(path, "tremolo"), maxDepth: 1);
        if (d.TryGetValue("lowPass", out var lowValue)) tone.LowPass = ReadSweep(lowValue, Join(path, "lowPass"), notes: false);
        if (d.TryGetValue("highPass", out var highValue)) tone.HighPass = ReadSweep(highValue, Join(path, "highPass"), notes: false);
        if (d.ContainsKey("seed"))
        {
            if (!noise) Fail(Join(path, "seed"), "only noise has a seed");
            tone.Seed = (uint)Integer(d, path, "seed", 0, 0, uint.MaxValue);
        }
        return tone;
    }

    private Envelope ReadEnvelope(JsonElement value, string path)
    {
        var d = Object(value, path, EnvelopeKeys);
        var e = Envelope.Default;
        return new Envelope(
            Number(d, path, "attack", e.Attack, 0, SoundRecipes.MaxEnvelopeSeconds, minOpen: false),
            Number(d, path, "decay", e.Decay, 0, SoundRecipes.MaxEnvelopeSeconds, minOpen: false),
            Number(d, path, "sustain", e.Sustain, 0, 1, minOpen: false),
            Number(d, path, "release", e.Release, 0, SoundRecipes.MaxEnvelopeSeconds, minOpen: false));
    }

    private Wobble ReadWobble(JsonElement value, string path, double maxDepth)
    {
        var d = Object(value, path, WobbleKeys);
        if (!d.ContainsKey("rate")) Fail(Join(path, "rate"), "a wobble names its rate in Hz");
        if (!d.ContainsKey("depth")) Fail(Join(path, "depth"), maxDepth > 1 ? "a vibrato names its depth in semitones" : "a tremolo names its depth from 0 to 1");
        return new Wobble(Number(d, path, "rate", 0, 0, 50, minOpen: true), Number(d, path, "depth", 0, 0, maxDepth, minOpen: false));
    }

    /// <summary>A frequency or cutoff: a number of Hz, a note name (pitches only) or a glide { from, to, curve, time }.</summary>
    private Sweep ReadSweep(JsonElement value, string path, bool notes)
    {
        if (value.ValueKind == JsonValueKind.Object)
        {
            var d = Object(value, path, SweepKeys);
            if (!d.TryGetValue("from", out var from)) Fail(Join(path, "from"), "a glide names where it starts");
            if (!d.TryGetValue("to", out var to)) Fail(Join(path, "to"), "a glide names where it ends");
            var curve = SweepCurve.Exponential;
            if (d.TryGetValue("curve", out var curveValue))
            {
                curve = String(curveValue, Join(path, "curve")) switch
                {
                    "exponential" => SweepCurve.Exponential,
                    "linear" => SweepCurve.Linear,
                    var other => throw Error(Join(path, "curve"), $"\"{other}\" is not a curve (exponential or linear)"),
                };
            }
            double time = Number(d, path, "time", 0, 0, SoundRecipes.MaxSeconds, minOpen: false);
            return new Sweep(Hertz(from, Join(path, "from"), notes), Hertz(to, Join(path, "to"), notes), curve, time);
        }
        if (value.ValueKind is JsonValueKind.Number or JsonValueKind.String) return Sweep.Steady(Hertz(value, path, notes));
        throw Error(path, notes
            ? $"expected a frequency in Hz, a note name or a glide {{ \"from\", \"to\" }}, got {Kind(value)}"
            : $"expected a cutoff in Hz or a glide {{ \"from\", \"to\" }}, got {Kind(value)}");
    }

    private double Hertz(JsonElement value, string path, bool notes)
    {
        if (notes && value.ValueKind == JsonValueKind.String)
        {
            string name = value.GetString()!;
            if (!NoteNames.TryParse(name, out int pitch)) Fail(path, $"\"{name}\" is not a note name such as C4, F#3 or Bb2");
            double f = NoteNames.Frequency(pitch);
            if (f < SoundRecipes.MinFrequency || f > MaxFrequency) Fail(path, $"\"{name}\" is outside what can be heard at this sample rate");
            return f;
        }
        if (value.ValueKind != JsonValueKind.Number) Fail(path, $"expected {(notes ? "a frequency in Hz or a note name" : "a cutoff in Hz")}, got {Kind(value)}");
        return Number(value, path, SoundRecipes.MinFrequency, MaxFrequency, minOpen: false);
    }

    // ---- size guards ----

    private void CheckSize(long samples, List<VoiceJob> voices)
    {
        if (samples > (long)SoundRecipes.MaxSeconds * _rate)
            Fail("", Inv($"the sound would last {samples / (double)_rate:0.#} s; the longest sound a recipe may make lasts {SoundRecipes.MaxSeconds} s"));
        double voiceSeconds = 0;
        foreach (var v in voices) voiceSeconds += v.Length;
        if (voiceSeconds > SoundRecipes.MaxVoiceSeconds)
            Fail("", Inv($"its layers and notes sound for {voiceSeconds:0} s in all; a recipe may have at most {SoundRecipes.MaxVoiceSeconds} s of them"));
    }

    private double Seconds(JsonElement value, string path, bool minOpen)
    {
        if (value.ValueKind != JsonValueKind.Number) Fail(path, $"expected a number of seconds, got {Kind(value)}");
        double s = value.GetDouble();
        if (!double.IsFinite(s) || s < 0 || (minOpen && s == 0)) Fail(path, Inv($"{s} is not a length of time ({(minOpen ? "above" : "from")} 0 seconds)"));
        if (s > SoundRecipes.MaxSeconds) Fail(path, Inv($"{s} s is longer than the longest sound a recipe may make ({SoundRecipes.MaxSeconds} s)"));
        return s;
    }

    /// <summary>A tone that decays to nothing is silent after its decay, however long its note: it is rendered only that far.</summary>
    private static double Audible(Tone tone, double gate, double length)
    {
        var e = tone.Envelope;
        if (e.Sustain > 0) return length;
        double end = Math.Max(e.Attack, SynthRenderer.MinRamp) + e.Decay + SynthRenderer.MinRamp;
        return end < gate ? Math.Min(length, end) : length;
    }

    private static uint SeedOf(Tone tone, int index) => tone.Seed ?? (uint)(index + 1);

    /// <summary>Every hit of a noise track sounds a little different, and the same on every run.</summary>
    private static uint Mix(uint seed, int index)
    {
        uint h = seed * 0x9E3779B1u + (uint)index * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    // ---- JSON helpers ----

    private Dictionary<string, JsonElement> Object(JsonElement e, string path, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) Fail(path, $"expected an object {{ ... }}, got {Kind(e)}");
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (System.Array.IndexOf(keys, p.Name) < 0) Fail(Join(path, p.Name), $"unknown key (the keys here are {string.Join(", ", keys)})");
            if (!d.TryAdd(p.Name, p.Value)) Fail(Join(path, p.Name), "the key is given twice");
        }
        return d;
    }

    private List<JsonElement> Array(JsonElement e, string path, int max, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) Fail(path, $"expected a list [ ... ], got {Kind(e)}");
        int count = e.GetArrayLength();
        if (count == 0) Fail(path, $"the list of {what} is empty");
        if (count > max) Fail(path, $"{count} {what}; a recipe may have at most {max}");
        var list = new List<JsonElement>(count);
        foreach (var item in e.EnumerateArray()) list.Add(item);
        return list;
    }

    private double Number(Dictionary<string, JsonElement> d, string path, string key, double fallback, double min, double max, bool minOpen)
        => d.TryGetValue(key, out var v) ? Number(v, Join(path, key), min, max, minOpen) : fallback;

    private double Number(JsonElement v, string path, double min, double max, bool minOpen)
    {
        if (v.ValueKind != JsonValueKind.Number) Fail(path, $"expected a number, got {Kind(v)}");
        double x = v.GetDouble();
        if (!double.IsFinite(x) || x < min || x > max || (minOpen && x == min))
            Fail(path, Inv($"{x} is out of range: {(minOpen ? "above" : "from")} {min} to {max}"));
        return x;
    }

    private long Integer(Dictionary<string, JsonElement> d, string path, string key, long fallback, long min, long max)
    {
        if (!d.TryGetValue(key, out var v)) return fallback;
        path = Join(path, key);
        long x = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out x)) Fail(path, $"expected a whole number, got {Kind(v)}");
        if (x < min || x > max) Fail(path, $"{x} is out of range: from {min} to {max}");
        return x;
    }

    private bool Bool(Dictionary<string, JsonElement> d, string path, string key, bool fallback)
    {
        if (!d.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(Join(path, key), $"expected true or false, got {Kind(v)}");
        return v.GetBoolean();
    }

    private string String(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) Fail(path, $"expected a string, got {Kind(v)}");
        return v.GetString()!;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    private static string Inv(FormattableString text) => FormattableString.Invariant(text);

    private InvalidDataException Error(string path, string message)
        => new(path.Length == 0 ? $"{_source}: {message}" : $"{_source}: {path}: {message}");

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fail(string path, string message) => throw Error(path, message);
}
