/*
 * Renders small recipes written inline and checks the sound by measurement instead of against
 * stored samples. Pitch is read from zero crossings, two per cycle; envelopes and tremolo from the
 * peak in a short window; clicks and loop joins from the largest step between neighbouring
 * samples. SynthKit supplies Render and these measures, and AssertSeamless adds the loop check
 * shared by three tests. The last tests turn to WriteWav and read the file's bytes back.
 */
using static Wobblecove.Platform.Tests.Audio.Synth.SynthKit;

namespace Wobblecove.Platform.Tests.Audio.Synth;

public class SynthRenderTests
{
    [Theory]
    [InlineData("sine")]
    [InlineData("triangle")]
    [InlineData("saw")]
    [InlineData("square")]
    public void AWaveCrossesZeroTwicePerCycle(string wave)
    {
        // The length stays exactly one second although a release is given, because a layer's
        // release is taken out of its duration, not added to it.
        var s = Render(OneLayer($"\"wave\": \"{wave}\", \"frequency\": 441, \"duration\": 1, \"envelope\": {{ \"release\": 0.002 }}"));

        Assert.Equal(Rate, s.Length);
        Assert.InRange(ZeroCrossings(s), 2 * 441 - 3, 2 * 441 + 3);
    }

    [Fact]
    public void ANoteNameIsItsPitch()
    {
        var s = Render(OneLayer("\"frequency\": \"A4\", \"duration\": 1"));
        Assert.InRange(ZeroCrossings(s), 2 * 440 - 3, 2 * 440 + 3);
    }

    /// <summary>
    /// Cycles are the integral of frequency over time. Linear: the first half averages 350 Hz for
    /// 0.5 s, giving 175, and the second 650 Hz, giving 325. Exponential: the pitch is 200 * 4^t,
    /// so the first half gives 200 * (2 - 1) / ln 4 = 144.3 and the second 200 * (4 - 2) / ln 4 =
    /// 288.5.
    /// </summary>
    [Theory]
    // cycles in the first and second half of a one-second glide from 200 Hz to 800 Hz
    [InlineData("exponential", 144.3, 288.5)]
    [InlineData("linear", 175.0, 325.0)]
    public void AGlideFollowsItsCurve(string curve, double firstHalf, double secondHalf)
    {
        var s = Render(OneLayer($"\"frequency\": {{ \"from\": 200, \"to\": 800, \"curve\": \"{curve}\" }}, \"duration\": 1"));
        int half = s.Length / 2;

        Assert.InRange(ZeroCrossings(s.AsSpan(0, half)) / 2.0, firstHalf - 2, firstHalf + 2);
        Assert.InRange(ZeroCrossings(s.AsSpan(half)) / 2.0, secondHalf - 2, secondHalf + 2);
    }

    [Fact]
    public void AGlideWithATimeHoldsItsEndAfterwards()
    {
        var s = Render(OneLayer("\"frequency\": { \"from\": 880, \"to\": 440, \"time\": 0.1 }, \"duration\": 1"));
        // Measuring starts at 0.2 s, well after the glide ends at 0.1 s; halving the crossings and
        // dividing by the 0.8 s measured turns them into hertz.
        var after = s.AsSpan((int)(0.2 * Rate), (int)(0.8 * Rate));
        Assert.InRange(ZeroCrossings(after) / 2.0 / 0.8, 438, 442);
    }

    [Fact]
    public void TheEnvelopeRisesDecaysHoldsAndReleases()
    {
        // Attack ends at 0.1 s, decay at 0.3 s, and the release fills the last 0.3 s from 0.7 s.
        // The 1000 Hz tone puts two whole cycles in LevelAt's 2 ms window, so the peak found there
        // follows the envelope and not the phase of the wave.
        var s = Render(OneLayer(
            "\"frequency\": 1000, \"duration\": 1, \"envelope\": { \"attack\": 0.1, \"decay\": 0.2, \"sustain\": 0.5, \"release\": 0.3 }",
            "\"level\": 1,"));

        Assert.Equal(1f, Peak(s), 4);
        Assert.Equal(0.5f, LevelAt(s, 0.05), 0.03f);       // half way up
        Assert.Equal(1f, LevelAt(s, 0.1), 0.03f);          // the top at the end of the attack
        Assert.Equal(0.75f, LevelAt(s, 0.2), 0.03f);       // half way down to the sustain
        Assert.Equal(0.5f, LevelAt(s, 0.5), 0.03f);        // sustained
        Assert.Equal(0.25f, LevelAt(s, 0.85), 0.03f);      // half way through the release
        Assert.True(LevelAt(s, 0.999) < 0.01f);
    }

    [Fact]
    public void ATremoloDipsTheLevelByItsDepth()
    {
        // Rate 4 makes each wobble 0.25 s long, so the dip falls at 0.125 s, where depth 0.6
        // leaves 1 - 0.6 = 0.4 of the level.
        var s = Render(OneLayer("\"frequency\": 2000, \"duration\": 1, \"tremolo\": { \"rate\": 4, \"depth\": 0.6 }", "\"level\": 1,"));
        Assert.Equal(1f, LevelAt(s, 0.25), 0.03f);         // the wobble starts at the top: tops at 0, 0.25, 0.5 s
        Assert.Equal(0.4f, LevelAt(s, 0.125), 0.03f);      // and dips in between
    }

    [Fact]
    public void AVibratoBendsThePitchBothWays()
    {
        // Each wobble lasts 0.5 s, so the pitch peaks at 0.125 s and bottoms at 0.375 s. Both
        // windows are 1/8 s long and centred on those times, hence the factor 8 to reach hertz.
        // Two semitones from 1000 Hz are about 1122 and 891 Hz, and the average over a window
        // falls a little short of that, which the ranges allow for.
        var s = Render(OneLayer("\"frequency\": 1000, \"duration\": 1, \"vibrato\": { \"rate\": 2, \"depth\": 2 }"));
        // two semitones up in the first quarter of each wobble, two down in the third
        double up = ZeroCrossings(s.AsSpan(Rate / 16, Rate / 8)) / 2.0 * 8;
        double down = ZeroCrossings(s.AsSpan(Rate * 5 / 16, Rate / 8)) / 2.0 * 8;
        Assert.InRange(up, 1080, 1125);
        Assert.InRange(down, 890, 925);
    }

    [Fact]
    public void ALowPassSoftensNoise()
    {
        // Both recipes share the seed, so the filter is the only difference between them.
        string noise = "\"wave\": \"noise\", \"duration\": 0.5, \"seed\": 7";
        var raw = Render(OneLayer(noise));
        var soft = Render(OneLayer(noise + ", \"lowPass\": 500"));
        // samples of low-passed noise move slowly: many fewer sign changes
        Assert.True(ZeroCrossings(soft) * 3 < ZeroCrossings(raw), $"{ZeroCrossings(soft)} against {ZeroCrossings(raw)}");
    }

    [Fact]
    public void RenderingRepeatsExactly()
    {
        var deck = Path.Combine(ContentRoot(), "sounds", "music", "deck.json");
        var a = SoundRecipes.Load(deck, "sounds/music/deck.json").Samples!;
        var b = SoundRecipes.Load(deck, "sounds/music/deck.json").Samples!;
        // Arrays are compared element by element with no tolerance, so a render that varied in
        // even one sample would fail.
        Assert.Equal(a, b);
    }

    [Fact]
    public void ManyLoudLayersAreNormalisedToTheLevelAndNeverClip()
    {
        // Twenty identical squares add up in phase to twenty times one of them, so only scaling
        // the finished mix brings the peak to 0.9.
        string layer = "{ \"wave\": \"square\", \"frequency\": 220, \"duration\": 0.5 }";
        var s = Render($"{{ \"level\": 0.9, \"layers\": [ {string.Join(',', Enumerable.Repeat(layer, 20))} ] }}");
        Assert.Equal(0.9f, Peak(s), 4);
    }

    [Fact]
    public void ASoundStartsAndEndsWithoutAClick()
    {
        // A square wave at full level from its first sample would jump; the shortest ramps round it off.
        var s = Render("""
            { "level": 1, "layers": [
              { "wave": "square", "frequency": 300, "duration": 0.3, "envelope": { "attack": 0, "release": 0 } },
            ] }
            """);
        Assert.True(Math.Abs(s[0]) < 1e-3f);
        Assert.True(Math.Abs(s[^1]) < 1e-3f);

        // A square coming in over a quiet sine part way through, and going out half way through its cycle.
        var mid = Render("""
            { "level": 1, "layers": [
              { "wave": "sine", "frequency": 300, "duration": 0.3, "volume": 0.1 },
              { "wave": "square", "frequency": 50, "start": 0.1, "duration": 0.105, "envelope": { "attack": 0, "release": 0 } },
            ] }
            """);
        // At 50 Hz, 0.105 s is 5.25 cycles, so the square stops away from its own change of sign
        // and the cut would show as a jump. Each window of 60 samples leans towards the inside of
        // the square, where its ramp lies: 40 samples after the start, 40 before the end.
        int start = (int)(0.1 * Rate), end = (int)(0.205 * Rate);
        Assert.True(LargestStep(mid.AsSpan(start - 20, 60)) < 0.05f, "a jump where the square comes in");
        Assert.True(LargestStep(mid.AsSpan(end - 40, 60)) < 0.05f, "a jump where the square goes out");
    }

    [Fact]
    public void AMusicLoopLastsItsBeatsAndItsLastNoteRingsOnIntoTheStart()
    {
        // 4 beats at 60 per minute; the last note's release runs 0.5 s past the end of the loop
        var s = Render("""
            { "tempo": 60, "level": 1, "tracks": [
              { "instrument": { "wave": "sine", "envelope": { "release": 0.5 } }, "notes": "r:3 A4:1" },
            ] }
            """);

        // The note sounds from 3 s to 4 s and its release does not lengthen the clip: the tail is
        // mixed into the first 0.5 s, which is otherwise a rest, so anything heard at 0.1 s comes
        // from the wrap.
        Assert.Equal(4 * Rate, s.Length);
        Assert.True(LevelAt(s, 0.1, 0.005) > 0.3f, "the tail is heard at the start");
        Assert.True(LevelAt(s, 1.0, 0.01) < 1e-6f, "after the tail, the rest is silent");
        AssertSeamless(s);
    }

    [Fact]
    public void ALoopingSoundJoinsItsEndToItsStart()
    {
        // 55.3 Hz does not fit a one-second loop; the drone is nudged to 55 Hz so that the seam does not show
        var s = Render("""
            { "loop": true, "length": 1, "layers": [
              { "wave": "triangle", "frequency": 55.3, "duration": "loop", "tremolo": { "rate": 7.8, "depth": 0.5 } },
              { "wave": "noise", "duration": "loop", "lowPass": 300, "volume": 0.5 },
              { "frequency": { "from": 90, "to": 60 }, "start": 0.9, "duration": 0.3 },
            ] }
            """);

        // The last layer runs from 0.9 s to 1.2 s, and its final 0.2 s must wrap round without
        // making the clip longer than its stated length.
        Assert.Equal(Rate, s.Length);
        AssertSeamless(s);
    }

    [Fact]
    public void ALongLoopingDroneJoinsToo()
    {
        // long enough to be rendered in several stretches side by side
        var s = Render("""
            { "loop": true, "length": 40, "layers": [
              { "wave": "noise", "duration": "loop", "lowPass": 150 },
              { "wave": "saw", "frequency": 110, "duration": "loop", "lowPass": 400, "highPass": 60, "volume": 0.3 },
            ] }
            """);
        // The saw makes 4400 whole cycles in 40 s and fits without a nudge, so what this seam
        // tests is the noise and the filtering.
        AssertSeamless(s);
    }

    [Fact]
    public void MusicThatDoesNotLoopEndsAfterItsLastNoteHasRungOut()
    {
        var s = Render("""
            { "tempo": 60, "loop": false, "tracks": [
              { "instrument": { "envelope": { "release": 0.5 } }, "notes": "C4 E4" },
            ] }
            """);
        // Two one-beat notes take 2 s at tempo 60, and without a loop the 0.5 s release is added
        // at the end; two samples are allowed for rounding.
        Assert.InRange(s.Length, (int)(2.5 * Rate), (int)(2.5 * Rate) + 2);
        Assert.True(Math.Abs(s[0]) < 1e-4f && Math.Abs(s[^1]) < 1e-4f);
        Assert.True(LevelAt(s, 2.2, 0.01) > 0.05f, "the last note rings on after its beat");
    }

    [Fact]
    public void AChordPlaysItsNotesTogether()
    {
        var chord = Render("""{ "tempo": 60, "tracks": [ { "instrument": { }, "notes": "C4+E4+G4:1" } ] }""");
        var single = Render("""{ "tempo": 60, "tracks": [ { "instrument": { }, "notes": "C4:1" } ] }""");
        Assert.NotEqual(ZeroCrossings(single), ZeroCrossings(chord));
        // Played one after another, the three notes would take three beats, so equal lengths show
        // that they share one.
        Assert.Equal(single.Length, chord.Length);
    }

    [Fact]
    public void TracksOfDrumsTakeHitsAndRepeats()
    {
        // The two-beat pattern repeated four times fills the same 8 beats as the held note, so
        // neither track stretches the clip.
        var s = Render("""
            { "tempo": 120, "tracks": [
              { "instrument": { "wave": "triangle" }, "notes": "C4:8" },
              { "repeat": 4, "instrument": { "wave": "noise", "envelope": { "decay": 0.05, "sustain": 0 } }, "notes": "x r" },
            ] }
            """);
        Assert.Equal(4 * Rate, s.Length); // 8 beats at 120 per minute
    }

    /// <summary>The step from the last sample round to the first is no bigger than the steps around it.</summary>
    private static void AssertSeamless(float[] s)
    {
        // Needs at least 64 samples, or the slices throw. The small constant keeps a join in near
        // silence from failing when the steps around it are almost zero.
        float seam = Math.Abs(s[0] - s[^1]);
        float around = Math.Max(LargestStep(s.AsSpan(0, 64)), LargestStep(s.AsSpan(s.Length - 64)));
        Assert.True(seam <= around * 1.5f + 1e-4f, $"the seam steps {seam}, the samples around it {around}");
    }

    [Fact]
    public void AWavFileHoldsTheSamplesAs16BitPcm()
    {
        var clip = new AudioClip("t", [0f, 0.5f, -0.5f, 1f, -1f, 2f], 22050);
        string path = Path.Combine(Path.GetTempPath(), $"wobblecove-{Guid.NewGuid():N}.wav");
        try
        {
            SoundRecipes.WriteWav(clip, path);
            var bytes = File.ReadAllBytes(path);

            // The header takes 44 bytes and six samples take two bytes each; the offsets read
            // below are those of the standard PCM WAV header, with the data length at 40.
            Assert.Equal(44 + 12, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));        // mono
            Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(12, BitConverter.ToInt32(bytes, 40));
            short[] pcm = [.. Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i))];
            // Full scale is 32767 on both sides, so -1 gives -32767 and not -32768, and 0.5 gives
            // 16383.5, rounded to 16384.
            Assert.Equal([0, 16384, -16384, 32767, -32767, 32767], pcm); // beyond 1 is clamped
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AClipWithoutSamplesCannotBeWritten()
    {
        Assert.Throws<InvalidOperationException>(() => SoundRecipes.WriteWav(new AudioClip("silent", 1f), Path.Combine(Path.GetTempPath(), "never.wav")));
    }
}
