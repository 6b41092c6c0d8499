/*
 * Checks how the text in a music recipe becomes numbers: note names to semitones, semitones to
 * hertz, and beats to doubles. The parsers report failure by returning false, so each has a table
 * of accepted and a table of refused texts.
 */
namespace Wobblecove.Platform.Tests.Audio.Synth;

public class NoteNameTests
{
    /// <summary>
    /// The number is 12 * (octave + 1) plus the step within the octave: F#3 is 48 + 6 = 54.
    /// Accidentals may cross an octave, so B#3 equals C4, and in bb4 the first b is the note and
    /// the second the flat.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c4", 60)]
    [InlineData("bb4", 70)]
    [InlineData("B#3", 60)]
    [InlineData("Cb4", 59)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void ANoteNameGivesItsSemitone(string name, int expected)
    {
        Assert.True(NoteNames.TryParse(name, out int note));
        Assert.Equal(expected, note);
    }

    /// <summary>
    /// The range applies after the accidental: G#9 would be 128 and Cb-1 would be -1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("C")]
    [InlineData("H4")]
    [InlineData("C#")]
    [InlineData("Cx4")]
    [InlineData("C##4")]
    [InlineData("C10")]
    [InlineData("G#9")]   // above the highest note
    [InlineData("Cb-1")]  // below the lowest
    [InlineData("4C")]
    [InlineData("C 4")]
    [InlineData("r")]
    public void WhatIsNotANoteNameIsRefused(string name) => Assert.False(NoteNames.TryParse(name, out _));

    /// <summary>
    /// Twelve semitones double the frequency, so 81 is 880 Hz.
    /// </summary>
    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(60, 261.6256)]
    public void NotesAreTunedToA440(int note, double hz) => Assert.Equal(hz, NoteNames.Frequency(note), 3);

    [Theory]
    [InlineData("1", 1.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("1/3", 1.0 / 3)]
    [InlineData("3/2", 1.5)]
    public void BeatsAreNumbersOrFractions(string text, double beats)
    {
        Assert.True(RecipeReader.TryParseBeats(text, out double b));
        Assert.Equal(beats, b, 9);
    }

    /// <summary>
    /// A zero divisor must be refused, as dividing doubles would give infinity instead of an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("1/0")]
    [InlineData("1/")]
    [InlineData("/2")]
    public void BeatsThatAreNoNumberAreRefused(string text) => Assert.False(RecipeReader.TryParseBeats(text, out _));
}
