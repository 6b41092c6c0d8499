/*
 * Turns the JSON of a sound recipe into a Recipe whose voices have start samples, lengths in
 * seconds and seeds, so that SynthRenderer can work without checking again. ReadRecipe settles the
 * sample rate and then goes one of two ways: ReadEffect makes one voice per layer, while ReadMusic
 * parses note words and makes one voice per hit or chord note. Both ways build their tones with
 * ReadTone and end in CheckSize, before any samples are made. The sample rate is shared state that
 * must be set first, because sample positions and the highest allowed frequency depend on it. The
 * code after a Fail call counts on that call not returning.
 */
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
    /// <summary>
    /// Unlike a layer, an instrument has no start or duration: those come from the notes of its
    /// track.
    /// </summary>
    private static readonly string[] InstrumentKeys = ["wave", "duty", "volume", "frequency", "envelope", "vibrato", "tremolo", "lowPass", "highPass", "seed"];
    private static readonly string[] TrackKeys = ["name", "instrument", "notes", "beats", "repeat", "transpose"];
    private static readonly string[] EnvelopeKeys = ["attack", "decay", "sustain", "release"];
    private static readonly string[] SweepKeys = ["from", "to", "curve", "time"];
    private static readonly string[] WobbleKeys = ["rate", "depth"];

    private readonly string _source;
    private readonly JsonCursor _root;
    /// <summary>
    /// Set once by ReadRecipe, before the code that turns seconds into samples or checks a
    /// frequency against MaxFrequency.
    /// </summary>
    private int _rate = SoundRecipes.DefaultSampleRate;

    private RecipeReader(JsonCursor root)
    {
        _root = root;
        _source = root.File;
    }

    /// <summary>Reads the recipe at the top of a file; the file's name names it in every error.</summary>
    public static Recipe Read(JsonCursor root) => new RecipeReader(root).ReadRecipe();

    private Recipe ReadRecipe()
    {
        var d = _root.Fields(RecipeKeys);
        // This has to come before layers or tracks are read: at 8000 samples a second the highest
        // allowed frequency is 3600 Hz, at 44100 it is 19845 Hz.
        _rate = (int)d.Integer("sampleRate", SoundRecipes.DefaultSampleRate, SoundRecipes.MinSampleRate, SoundRecipes.MaxSampleRate);
        double level = d.Number("level", 0.8, 0, 1, minOpen: true);
        bool hasLayers = d.Has("layers"), hasTracks = d.Has("tracks");
        // The two flags are equal when both keys are present or both are missing, so one test
        // catches both mistakes and hasLayers picks the message.
        if (hasLayers == hasTracks)
            _root.Fail(hasLayers ? "a recipe has either \"layers\" (a sound) or \"tracks\" (music), not both" : "a recipe needs \"layers\" (a sound) or \"tracks\" (music)");
        return hasLayers ? ReadEffect(d, level) : ReadMusic(d, level);
    }

    // ---- sounds made of layers ----

    private Recipe ReadEffect(JsonFields d, double level)
    {
        if (d.TryGet("tempo", out var tempo)) tempo.Fail("only music (a recipe with \"tracks\") has a tempo");
        bool loop = d.Bool("loop", false);
        long loopSamples = 0;
        if (loop)
        {
            double length = Seconds(d.Require("length", "a looping sound names its length in seconds"), minOpen: true);
            // A very short loop can round to no samples: 0.00001 s at 44100 is 0.441, which rounds
            // to 0. The floor of 1 matters because the renderer divides by the loop's length to
            // count its rounds.
            loopSamples = Math.Max(1, (long)Math.Round(length * _rate));
        }
        else if (d.TryGet("length", out var length))
        {
            length.Fail("only a looping sound names its length; a sound that plays once lasts until its last layer ends");
        }

        var layers = List(d["layers"], SoundRecipes.MaxLayers, "layers");
        var voices = new List<VoiceJob>(layers.Count);
        // The sample after the last layer to finish. It sets the length of a sound that plays
        // once; a loop keeps its named length, and layers that run past it wrap round in the
        // renderer.
        long end = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var ld = layer.Fields(LayerKeys);
            var tone = ReadTone(ld, instrument: false);
            double start = ld.TryGet("start", out var startValue) ? Seconds(startValue, minOpen: false) : 0;
            long startSample = (long)Math.Round(start * _rate);
            var durationValue = ld.Require("duration", "every layer names its duration in seconds" + (loop ? " (or \"loop\" for one that lasts the whole loop)" : ""));
            // The comparison is made in samples, after rounding, so a start just short of the end
            // can be refused too: in a 2 s loop at 44100, 1.99999 s rounds to sample 88200, which
            // is already the start of the next round.
            if (loop && startSample >= loopSamples) layer.FailAt("start", Inv($"{start} s is not inside the loop, which lasts {loopSamples / (double)_rate} s"));

            // A string other than "loop" falls through to Seconds, which asks for a number.
            if (durationValue.Kind == JsonValueKind.String && durationValue.String() == "loop")
            {
                if (!loop) durationValue.Fail("\"loop\" lasts the whole loop, and this sound does not loop (add \"loop\": true and a \"length\")");
                CheckDrone(ld, tone);
                // CheckDrone has refused a start key, so startSample is 0 here. The NaN frequency
                // tells the renderer to use the tone's own pitch, and gate and length are both the
                // whole loop because nothing is released.
                voices.Add(new VoiceJob(tone, startSample, loopSamples / (double)_rate, loopSamples / (double)_rate, double.NaN, tone.Volume, SeedOf(tone, i), Drone: true));
                continue;
            }

            double duration = Seconds(durationValue, minOpen: true);
            // The default release of 0.01 s counts here even when the layer has no envelope, so a
            // layer of 0.005 s needs an envelope with a release of at most 0.005 s.
            if (tone.Envelope.Release > duration)
                layer.FailAt("envelope.release", Inv($"{tone.Envelope.Release} s is longer than the layer, which lasts {duration} s (the release is the end of the layer)"));
            // A layer's release lies inside its duration: 0.5 s with a release of 0.01 s holds the
            // gate open for 0.49 s. In music the release comes after the note's beats instead.
            double gate = duration - tone.Envelope.Release;
            voices.Add(new VoiceJob(tone, startSample, gate, Audible(tone, gate, duration), double.NaN, tone.Volume, SeedOf(tone, i), Drone: false));
            // Uses the full duration, not the shorter length from Audible, so a layer that has
            // decayed to silence still keeps the clip as long as the recipe says.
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
    private static void CheckDrone(JsonFields ld, Tone tone)
    {
        // The test is for the key, since tone.Envelope holds a default even when none was written.
        // The later tests look at values instead, so a glide whose two ends are equal passes as
        // steady.
        if (ld.TryGet("envelope", out var envelope)) envelope.Fail("a layer that lasts the whole loop has no envelope");
        if (ld.TryGet("start", out var start)) start.Fail("a layer that lasts the whole loop has no start");
        if (tone.Frequency is { IsSteady: false }) ld["frequency"].Fail("a layer that lasts the whole loop keeps one pitch (a glide would break the seam)");
        if (tone.LowPass is { IsSteady: false }) ld["lowPass"].Fail("a layer that lasts the whole loop keeps one cutoff");
        if (tone.HighPass is { IsSteady: false }) ld["highPass"].Fail("a layer that lasts the whole loop keeps one cutoff");
    }

    // ---- music ----

    private Recipe ReadMusic(JsonFields d, double level)
    {
        if (d.TryGet("length", out var lengthValue)) lengthValue.Fail("music lasts as long as its tracks; it names no length");
        double tempo = d.Require("tempo", "music names its tempo in beats per minute").Number(SoundRecipes.MinTempo, SoundRecipes.MaxTempo);
        // Music loops unless told otherwise, while a sound made of layers plays once unless told
        // otherwise.
        bool loop = d.Bool("loop", true);
        double secondsPerBeat = 60.0 / tempo;

        var tracksValue = d["tracks"];
        var tracks = List(tracksValue, SoundRecipes.MaxTracks, "tracks");
        var voices = new List<VoiceJob>();
        // Null until the first track has been measured; after that it is the length the other
        // tracks are held to.
        double? pieceBeats = null;
        string firstTrack = "";
        for (int t = 0; t < tracks.Count; t++)
        {
            var track = tracks[t];
            string path = track.Path;
            var td = track.Fields(TrackKeys);
            string name = td.TryGet("name", out var nameValue) ? nameValue.String() : "";
            string label = name.Length > 0 ? $"{path} (\"{name}\")" : path;
            var instrument = td.Require("instrument", "every track names its instrument");
            var tone = ReadTone(instrument.Fields(InstrumentKeys), instrument: true);
            var notesValue = td.Require("notes", "every track has notes");
            double defaultBeats = td.Number("beats", 1, 0, SoundRecipes.MaxNoteBeats, minOpen: true);
            int repeat = (int)td.Integer("repeat", 1, 1, SoundRecipes.MaxRepeat);
            int transpose = (int)td.Integer("transpose", 0, -48, 48);

            var notes = ReadNotes(notesValue, defaultBeats, tone, transpose);
            // Counts voices, not words: "C4+E4+G4" adds 3, "x" adds 1 and "r" adds 0. The total
            // over all repeats is checked before voices are added, so a large repeat is refused
            // before it can fill the list.
            long perRound = 0;
            foreach (var n in notes) perRound += n.Pitches?.Length ?? (n.Hit ? 1 : 0);
            if (perRound * repeat + voices.Count > SoundRecipes.MaxNotes)
                notesValue.Fail($"the music would play more than {SoundRecipes.MaxNotes} notes");

            // Rests count here, as they take up time although they make no voice.
            double roundBeats = 0;
            foreach (var n in notes) roundBeats += n.Beats;
            double trackBeats = roundBeats * repeat;
            // The first track sets the length of the piece. Later ones are compared with a small
            // tolerance because sums of fractions such as 1/3 are not exact in a double.
            if (pieceBeats is null)
            {
                pieceBeats = trackBeats;
                firstTrack = label;
            }
            else if (Math.Abs(trackBeats - pieceBeats.Value) > 1e-6)
            {
                track.Fail(Inv($"{label} lasts {trackBeats} beats but {firstTrack} lasts {pieceBeats.Value}; every track of a piece runs the same number of beats"));
            }
            if (trackBeats * secondsPerBeat > SoundRecipes.MaxSeconds)
                notesValue.Fail(Inv($"the track lasts {trackBeats * secondsPerBeat:0.#} s; the longest sound a recipe may make lasts {SoundRecipes.MaxSeconds} s"));

            // Without a seed of its own, a track takes its position counted from 1, so two noise
            // tracks do not start from the same seed.
            uint seed = tone.Seed ?? (uint)(t + 1);
            // Runs on through the repeats instead of starting again in each, so a hit gets a
            // different seed each time the round comes back.
            int index = 0;
            for (int r = 0; r < repeat; r++)
            {
                // Each round starts from a product, not from the running sum of the round before,
                // so rounding errors do not build up over many repeats.
                double beat = r * roundBeats;
                foreach (var n in notes)
                {
                    // Rounds the position counted from the start of the piece. Adding up rounded
                    // note lengths would let tracks drift apart. At 120 beats a minute and 44100
                    // samples a second, beat 3 is 1.5 s, or sample 66150.
                    long start = (long)Math.Round(beat * secondsPerBeat * _rate);
                    double gate = n.Beats * secondsPerBeat;
                    // The release follows the gate, so the tail of a note sounds over the
                    // beginning of the next one.
                    double length = Audible(tone, gate, gate + tone.Envelope.Release);
                    double volume = tone.Volume * n.Volume;
                    if (n.Hit)
                    {
                        // NaN marks a voice that takes its pitch from the tone, or has none when
                        // the wave is noise.
                        voices.Add(new VoiceJob(tone, start, gate, length, double.NaN, volume, Mix(seed, index++), Drone: false));
                    }
                    else if (n.Pitches is not null)
                    {
                        foreach (int pitch in n.Pitches)
                            voices.Add(new VoiceJob(tone, start, gate, length, NoteNames.Frequency(pitch), volume, Mix(seed, index++), Drone: false));
                    }
                    // Rests reach this line too; moving the beat on is all they do.
                    beat += n.Beats;
                }
            }
        }

        // List has refused an empty list of tracks, so the first one has set pieceBeats. 16 beats
        // at 120 a minute last 8 s, or 352800 samples at 44100.
        long loopSamples = (long)Math.Round(pieceBeats!.Value * secondsPerBeat * _rate);
        long samples = loopSamples;
        // Music that plays once grows until its last tail has ended. A loop keeps its exact beat
        // length, and the renderer wraps the tails to its start.
        if (!loop)
        {
            foreach (var v in voices) samples = Math.Max(samples, v.StartSample + (long)Math.Ceiling(v.Length * _rate));
        }
        // Tiny note lengths can round to 0 samples, either in a loop or in a piece made only of
        // rests.
        if (samples == 0) tracksValue.Fail("the music lasts no time at all");
        CheckSize(samples, voices);
        return new Recipe { Source = _source, SampleRate = _rate, Level = level, Loop = loop, LengthSamples = samples, Voices = voices };
    }

    /// <summary>
    /// Three forms: a rest has no Pitches and Hit false, a hit has no Pitches and Hit true, and a
    /// pitched note or chord has one entry in Pitches per voice, already transposed.
    /// </summary>
    private readonly record struct Note(double Beats, int[]? Pitches, bool Hit, double Volume);

    /// <summary>
    /// Notes are written as words: "C4", "F#3:2" (two beats), "C4+E4+G4:4" (a chord), "r:1" (a rest),
    /// "x:0.5" (a hit of an instrument with its own pitch), "G4:1@0.6" (softer). "|" marks bars for the reader.
    /// </summary>
    private List<Note> ReadNotes(JsonCursor value, double defaultBeats, Tone tone, int transpose)
    {
        var notes = new List<Note>();
        if (value.Kind == JsonValueKind.String)
        {
            ReadNoteLine(value, defaultBeats, tone, transpose, notes);
        }
        else if (value.Kind == JsonValueKind.Array)
        {
            // The lines are joined end to end in one list; a line break adds no time.
            foreach (var line in value.Items()) ReadNoteLine(line, defaultBeats, tone, transpose, notes);
        }
        else
        {
            value.Fail($"expected a string of notes or a list of such strings, got {value.Describe()}");
        }
        // Reached when the text holds nothing but spaces and bar marks.
        if (notes.Count == 0) value.Fail("a track has at least one note or rest");
        return notes;
    }

    private void ReadNoteLine(JsonCursor line, double defaultBeats, Tone tone, int transpose, List<Note> notes)
    {
        // Bars are dropped like spaces, so their beats are not checked.
        foreach (var word in line.String().Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            // The list is shared by all lines of a track, so the limit covers the track as a
            // whole, rests included.
            if (notes.Count >= SoundRecipes.MaxNotes) line.Fail($"a track may have at most {SoundRecipes.MaxNotes} notes");
            notes.Add(ReadNote(word, line, defaultBeats, tone, transpose));
        }
    }

    private Note ReadNote(string word, JsonCursor path, double defaultBeats, Tone tone, int transpose)
    {
        var body = word.AsSpan();
        double volume = 1;
        int at = body.IndexOf('@');
        if (at >= 0)
        {
            // TryParse accepts "NaN", which would pass both range comparisons, so IsFinite has to
            // refuse it.
            if (!double.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out volume) || !double.IsFinite(volume) || volume < 0 || volume > 1)
                path.Fail($"\"{word}\": the volume after '@' is a number from 0 to 1");
            body = body[..at];
        }
        double beats = defaultBeats;
        int colon = body.IndexOf(':');
        if (colon >= 0)
        {
            if (!TryParseBeats(body[(colon + 1)..], out beats) || beats <= 0 || beats > SoundRecipes.MaxNoteBeats)
                path.Fail(Inv($"\"{word}\": the length after ':' is a number of beats above 0 and at most {SoundRecipes.MaxNoteBeats}, such as 1, 0.5 or 1/3"));
            body = body[..colon];
        }

        // Decides which words the instrument understands: with its own pitch it takes hits,
        // without one it takes note names. Rests are tested first below because they suit both.
        bool ownPitch = tone.Wave == Wave.Noise || tone.Frequency is not null;
        if (body.SequenceEqual("r") || body.SequenceEqual("R") || body.SequenceEqual("-")) return new Note(beats, null, false, volume);
        if (body.SequenceEqual("x") || body.SequenceEqual("X"))
        {
            if (!ownPitch) path.Fail($"\"{word}\": a hit ('x') needs an instrument with its own pitch (noise, or a \"frequency\"); this one plays note names");
            return new Note(beats, null, true, volume);
        }
        if (ownPitch) path.Fail($"\"{word}\": this instrument plays its own pitch, so its notes are hits ('x') and rests ('r')");

        int count = body.Count('+') + 1;
        if (count > SoundRecipes.MaxChord) path.Fail($"\"{word}\": a chord has at most {SoundRecipes.MaxChord} notes");
        var pitches = new int[count];
        int k = 0;
        foreach (var range in body.Split('+'))
        {
            var name = body[range];
            if (!NoteNames.TryParse(name, out int pitch))
                path.Fail($"\"{word}\": \"{name}\" is not a note name such as C4, F#3 or Bb2 (or r for a rest)");
            // The range is checked after transposing, so a valid name can still end up too high or
            // too low. A pitch outside 0 to 127 becomes NaN, and the negated test below refuses it
            // because comparisons with NaN are false.
            pitch += transpose;
            double f = pitch is >= 0 and <= 127 ? NoteNames.Frequency(pitch) : double.NaN;
            if (!(f >= SoundRecipes.MinFrequency && f <= MaxFrequency))
                path.Fail($"\"{word}\": \"{name}\" (transposed by {transpose}) is outside what can be heard at this sample rate");
            pitches[k++] = pitch;
        }
        return new Note(beats, pitches, false, volume);
    }

    /// <summary>A number of beats: "2", "0.5" or a fraction such as "1/3" (a triplet).</summary>
    internal static bool TryParseBeats(ReadOnlySpan<char> text, out double beats)
    {
        // Only the form is judged here: "0" and "-1" are accepted, and ReadNote applies the range.
        int slash = text.IndexOf('/');
        if (slash < 0) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out beats) && double.IsFinite(beats);
        beats = 0;
        // The negated test on the divisor refuses zero, negative numbers and NaN together. "1/3"
        // gives 0.333..., while "1/0" returns false with beats at 0.
        if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double top)
            || !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double bottom)
            || !(bottom > 0))
            return false;
        beats = top / bottom;
        return double.IsFinite(beats);
    }

    // ---- tones ----

    private double MaxFrequency => _rate * 0.45;

    /// <summary>
    /// Serves layers and instruments alike; the flag only decides whether a missing frequency is a
    /// mistake. The wave is read first because the rules for duty, frequency, vibrato and seed
    /// depend on it, and a missing wave counts as a sine.
    /// </summary>
    private Tone ReadTone(JsonFields d, bool instrument)
    {
        var tone = new Tone();
        if (d.TryGet("wave", out var waveValue))
        {
            tone.Wave = waveValue.String() switch
            {
                "sine" => Wave.Sine,
                "square" => Wave.Square,
                "triangle" => Wave.Triangle,
                "saw" => Wave.Saw,
                "noise" => Wave.Noise,
                var other => throw waveValue.Error($"\"{other}\" is not a wave (sine, square, triangle, saw or noise)"),
            };
        }
        bool noise = tone.Wave == Wave.Noise;
        if (d.TryGet("duty", out var duty) && tone.Wave != Wave.Square) duty.Fail("only a square wave has a duty");
        tone.Duty = d.Number("duty", 0.5, 0.05, 0.95);
        tone.Volume = d.Number("volume", 1, 0, 1);

        if (d.TryGet("frequency", out var frequencyValue))
        {
            if (noise) frequencyValue.Fail("noise has no pitch; shape it with lowPass and highPass");
            tone.Frequency = ReadSweep(frequencyValue, notes: true);
        }
        else if (!noise && !instrument)
        {
            // There is no value to blame for a missing key, so the error is raised through the
            // owner of the fields. An instrument may leave it out, which makes it play note names.
            d.Owner.FailAt("frequency", "a layer of a sine, square, triangle or saw wave names its frequency (Hz, a note name or a glide)");
        }

        if (d.TryGet("envelope", out var envelopeValue)) tone.Envelope = ReadEnvelope(envelopeValue);
        if (d.TryGet("vibrato", out var vibratoValue))
        {
            if (noise) vibratoValue.Fail("noise has no pitch to wobble; use tremolo");
            tone.Vibrato = ReadWobble(vibratoValue, maxDepth: 12);
        }
        if (d.TryGet("tremolo", out var tremoloValue)) tone.Tremolo = ReadWobble(tremoloValue, maxDepth: 1);
        if (d.TryGet("lowPass", out var lowValue)) tone.LowPass = ReadSweep(lowValue, notes: false);
        if (d.TryGet("highPass", out var highValue)) tone.HighPass = ReadSweep(highValue, notes: false);
        if (d.TryGet("seed", out var seed))
        {
            if (!noise) seed.Fail("only noise has a seed");
            // The upper limit makes the cast lossless. Without the key, Seed stays null and the
            // position of the layer or track supplies one.
            tone.Seed = (uint)seed.Integer(0, uint.MaxValue);
        }
        return tone;
    }

    private static Envelope ReadEnvelope(JsonCursor value)
    {
        var d = value.Fields(EnvelopeKeys);
        // Each missing key falls back on its own: an envelope with only an attack of 0.1 keeps
        // decay 0, sustain 1 and release 0.01.
        var e = Envelope.Default;
        return new Envelope(
            d.Number("attack", e.Attack, 0, SoundRecipes.MaxEnvelopeSeconds),
            d.Number("decay", e.Decay, 0, SoundRecipes.MaxEnvelopeSeconds),
            d.Number("sustain", e.Sustain, 0, 1),
            d.Number("release", e.Release, 0, SoundRecipes.MaxEnvelopeSeconds));
    }

    /// <summary>
    /// The largest depth also picks the wording of the error: 12 for vibrato, 1 for tremolo. The
    /// rate must be above 0, but a depth of 0 is accepted.
    /// </summary>
    private static Wobble ReadWobble(JsonCursor value, double maxDepth)
    {
        var d = value.Fields(WobbleKeys);
        var rate = d.Require("rate", "a wobble names its rate in Hz");
        var depth = d.Require("depth", maxDepth > 1 ? "a vibrato names its depth in semitones" : "a tremolo names its depth from 0 to 1");
        return new Wobble(rate.Number(0, 50, minOpen: true), depth.Number(0, maxDepth));
    }

    /// <summary>A frequency or cutoff: a number of Hz, a note name (pitches only) or a glide { from, to, curve, time }.</summary>
    private Sweep ReadSweep(JsonCursor value, bool notes)
    {
        if (value.Kind == JsonValueKind.Object)
        {
            var d = value.Fields(SweepKeys);
            var from = d.Require("from", "a glide names where it starts");
            var to = d.Require("to", "a glide names where it ends");
            var curve = SweepCurve.Exponential;
            if (d.TryGet("curve", out var curveValue))
            {
                curve = curveValue.String() switch
                {
                    "exponential" => SweepCurve.Exponential,
                    "linear" => SweepCurve.Linear,
                    var other => throw curveValue.Error($"\"{other}\" is not a curve (exponential or linear)"),
                };
            }
            double time = d.Number("time", 0, 0, SoundRecipes.MaxSeconds);
            // Hertz keeps both ends at or above MinFrequency, which the exponential curve needs:
            // the renderer divides one end by the other.
            return new Sweep(Hertz(from, notes), Hertz(to, notes), curve, time);
        }
        // A string given as a cutoff comes this way as well, and Hertz refuses it with the message
        // about a cutoff.
        if (value.Kind is JsonValueKind.Number or JsonValueKind.String) return Sweep.Steady(Hertz(value, notes));
        throw value.Error(notes
            ? $"expected a frequency in Hz, a note name or a glide {{ \"from\", \"to\" }}, got {value.Describe()}"
            : $"expected a cutoff in Hz or a glide {{ \"from\", \"to\" }}, got {value.Describe()}");
    }

    /// <summary>
    /// Names and numbers are held to the same range, from MinFrequency to 0.45 of the sample rate.
    /// </summary>
    private double Hertz(JsonCursor value, bool notes)
    {
        if (notes && value.Kind == JsonValueKind.String)
        {
            string name = value.String();
            if (!NoteNames.TryParse(name, out int pitch)) value.Fail($"\"{name}\" is not a note name such as C4, F#3 or Bb2");
            double f = NoteNames.Frequency(pitch);
            if (f < SoundRecipes.MinFrequency || f > MaxFrequency) value.Fail($"\"{name}\" is outside what can be heard at this sample rate");
            return f;
        }
        value.Expect(JsonValueKind.Number, notes ? "a frequency in Hz or a note name" : "a cutoff in Hz");
        return value.Number(SoundRecipes.MinFrequency, MaxFrequency);
    }

    // ---- size guards ----

    private void CheckSize(long samples, List<VoiceJob> voices)
    {
        if (samples > (long)SoundRecipes.MaxSeconds * _rate)
            _root.Fail(Inv($"the sound would last {samples / (double)_rate:0.#} s; the longest sound a recipe may make lasts {SoundRecipes.MaxSeconds} s"));
        // A second limit, on rendering work instead of clip length: 64 layers of 120 s fit in a
        // clip of 120 s but add up to 7680 s of voices, far over 1800. The sum uses the lengths
        // from Audible, so silence after a decay costs nothing.
        double voiceSeconds = 0;
        foreach (var v in voices) voiceSeconds += v.Length;
        if (voiceSeconds > SoundRecipes.MaxVoiceSeconds)
            _root.Fail(Inv($"its layers and notes sound for {voiceSeconds:0} s in all; a recipe may have at most {SoundRecipes.MaxVoiceSeconds} s of them"));
    }

    private static double Seconds(JsonCursor value, bool minOpen)
    {
        value.Expect(JsonValueKind.Number, "a number of seconds");
        // A duration or a loop's length must be above 0, while a start may be 0; minOpen makes the
        // difference.
        if (!value.Value.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || (minOpen && s == 0))
            value.Fail(Inv($"{value.Value.GetRawText()} is not a length of time ({(minOpen ? "above" : "from")} 0 seconds)"));
        if (s > SoundRecipes.MaxSeconds) value.Fail(Inv($"{s} s is longer than the longest sound a recipe may make ({SoundRecipes.MaxSeconds} s)"));
        return s;
    }

    /// <summary>A tone that decays to nothing is silent after its decay, however long its note: it is rendered only that far.</summary>
    private static double Audible(Tone tone, double gate, double length)
    {
        // With a sustain of 0, an attack of 0.002 s and a decay of 0.3 s, the voice ends after
        // 0.304 s even if the gate stays open for 1 s. If the gate closes before that point, the
        // release still matters and the full length is kept. The shortest attack and the final
        // ramp use the renderer's MinRamp, so they have to change together with its envelope.
        var e = tone.Envelope;
        if (e.Sustain > 0) return length;
        double end = Math.Max(e.Attack, SynthRenderer.MinRamp) + e.Decay + SynthRenderer.MinRamp;
        return end < gate ? Math.Min(length, end) : length;
    }

    private static uint SeedOf(Tone tone, int index) => tone.Seed ?? (uint)(index + 1);

    /// <summary>Every hit of a noise track sounds a little different, and the same on every run.</summary>
    private static uint Mix(uint seed, int index)
    {
        // Depends only on the seed and the index, and needs uint arithmetic that wraps on
        // overflow. Seed 0 with index 0 gives 0, which the renderer's noise generator replaces
        // with a fixed start value.
        uint h = seed * 0x9E3779B1u + (uint)index * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }

    /// <summary>The items of a list of at least one and at most <paramref name="max"/> <paramref name="what"/>, counted before they are looked at.</summary>
    private static List<JsonCursor> List(JsonCursor value, int max, string what)
    {
        int count = value.Length;
        if (count == 0) value.Fail($"the list of {what} is empty");
        if (count > max) value.Fail($"{count} {what}; a recipe may have at most {max}");
        return value.Items();
    }

    /// <summary>
    /// Numbers in messages are written with a decimal point, as in the recipe itself, whatever the
    /// culture of the machine.
    /// </summary>
    private static string Inv(FormattableString text) => FormattableString.Invariant(text);
}
