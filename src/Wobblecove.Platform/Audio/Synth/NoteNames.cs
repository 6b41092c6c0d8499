namespace Wobblecove.Platform;

/// <summary>
/// Note names as musicians write them: a letter, an optional sharp (#) or flat (b), an octave from -1
/// to 9 ("C4" is middle C, "A4" is 440 Hz). Notes are numbered in semitones, C-1 being 0.
/// </summary>
internal static class NoteNames
{
    private static readonly int[] LetterSemitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static bool TryParse(ReadOnlySpan<char> text, out int note)
    {
        note = 0;
        if (text.Length < 2) return false;
        char letter = char.ToUpperInvariant(text[0]);
        if (letter is < 'A' or > 'G') return false;
        int semitone = LetterSemitones[letter - 'A'];
        int i = 1;
        if (text[i] == '#') { semitone++; i++; }
        else if (text[i] == 'b') { semitone--; i++; }
        var octaveText = text[i..];
        int octave;
        if (octaveText.SequenceEqual("-1")) octave = -1;
        else if (octaveText.Length == 1 && char.IsAsciiDigit(octaveText[0])) octave = octaveText[0] - '0';
        else return false;
        int n = (octave + 1) * 12 + semitone;
        if (n is < 0 or > 127) return false;
        note = n;
        return true;
    }

    public static double Frequency(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);
}
