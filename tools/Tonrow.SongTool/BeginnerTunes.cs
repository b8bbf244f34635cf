using System.Globalization;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.SongTool;

/// <summary>
/// The two beginners' songs, written out here note by note as ordinary piano MIDI files (a conductor
/// track, then one track per hand) for the importer: the traditional nursery tune "Twinkle, Twinkle,
/// Little Star" and the theme of Beethoven's "Ode to Joy", both in C major, both in the public domain.
/// Notes read "pitch:beats" (a beat is a quarter note); "+" joins the notes of a chord.
/// </summary>
public static class BeginnerTunes
{
    public sealed record Tune(string Id, string Title, string Composer, int QuarterPerMinute, string Right, string Left);

    const int DIVISION = 384;

    public static readonly Tune Twinkle = new("twinkle-twinkle", "Twinkle, Twinkle, Little Star", "Traditional", 120,
        Right:
        "C5:1 C5:1 G5:1 G5:1 | A5:1 A5:1 G5:2 | F5:1 F5:1 E5:1 E5:1 | D5:1 D5:1 C5:2 |" +
        "G5:1 G5:1 F5:1 F5:1 | E5:1 E5:1 D5:2 | G5:1 G5:1 F5:1 F5:1 | E5:1 E5:1 D5:2 |" +
        "C5:1 C5:1 G5:1 G5:1 | A5:1 A5:1 G5:2 | F5:1 F5:1 E5:1 E5:1 | D5:1 D5:1 C5:2",
        Left:
        "C3+G3:2 C3+G3:2 | F3+C4:2 C3+G3:2 | F3+C4:2 C3+G3:2 | G3+D4:2 C3+G3:2 |" +
        "C3+G3:2 F3+C4:2 | C3+G3:2 G3+D4:2 | C3+G3:2 F3+C4:2 | C3+G3:2 G3+D4:2 |" +
        "C3+G3:2 C3+G3:2 | F3+C4:2 C3+G3:2 | F3+C4:2 C3+G3:2 | G3+D4:2 C3+G3:2");

    public static readonly Tune OdeToJoy = new("ode-to-joy", "Ode to Joy", "Ludwig van Beethoven", 132,
        Right:
        "E4:1 E4:1 F4:1 G4:1 | G4:1 F4:1 E4:1 D4:1 | C4:1 C4:1 D4:1 E4:1 | E4:1.5 D4:0.5 D4:2 |" +
        "E4:1 E4:1 F4:1 G4:1 | G4:1 F4:1 E4:1 D4:1 | C4:1 C4:1 D4:1 E4:1 | D4:1.5 C4:0.5 C4:2 |" +
        "D4:1 D4:1 E4:1 C4:1 | D4:1 E4:0.5 F4:0.5 E4:1 C4:1 | D4:1 E4:0.5 F4:0.5 E4:1 D4:1 | C4:1 D4:1 G3:2 |" +
        "E4:1 E4:1 F4:1 G4:1 | G4:1 F4:1 E4:1 D4:1 | C4:1 C4:1 D4:1 E4:1 | D4:1.5 C4:0.5 C4:2",
        Left:
        "C3+G3:2 C3+G3:2 | G2+D3:2 G2+D3:2 | C3+G3:2 C3+G3:2 | G2+D3:2 G2+D3:2 |" +
        "C3+G3:2 C3+G3:2 | G2+D3:2 G2+D3:2 | C3+G3:2 C3+G3:2 | G2+D3:2 C3+G3:2 |" +
        "G2+D3:2 C3+G3:2 | G2+D3:2 C3+G3:2 | G2+D3:2 G2+D3:2 | C3+G3:2 G2+D3:2 |" +
        "C3+G3:2 C3+G3:2 | G2+D3:2 G2+D3:2 | C3+G3:2 C3+G3:2 | G2+D3:2 C3+G3:2");

    public static IReadOnlyList<Tune> All { get; } = new[] { Twinkle, OdeToJoy };

    public static byte[] ToMidi(Tune tune)
    {
        var w = new MidiFileWriter(DIVISION);
        w.AddTrack().Name(tune.Title).Tempo(0, 60_000_000 / tune.QuarterPerMinute).TimeSignature(0, 4, 2);
        AddPart(w.AddTrack().Name("right hand"), tune.Right, 0, 92);
        AddPart(w.AddTrack().Name("left hand"), tune.Left, 1, 62);
        return w.ToBytes();
    }

    static void AddPart(MidiFileWriter.Track track, string notes, int channel, int velocity)
    {
        long tick = 0;
        foreach (var token in notes.Split(new[] { ' ', '|' }, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length != 2) throw new FormatException($"note '{token}' needs pitch:beats");
            long length = (long)Math.Round(double.Parse(parts[1], CultureInfo.InvariantCulture) * DIVISION);
            if (parts[0] != "R")
                foreach (var name in parts[0].Split('+'))
                    // Released a little early so repeated keys are heard as separate strikes.
                    track.Note(tick, length - DIVISION / 16, Pitch(name), velocity, channel);
            tick += length;
        }
    }

    /// <summary>"C4" is middle C (60); sharps as "C#4", flats as "Bb3".</summary>
    public static int Pitch(string name)
    {
        int[] steps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int letter = char.ToUpperInvariant(name[0]) - 'A';
        if (letter is < 0 or > 6) throw new FormatException($"'{name}' is not a note name");
        int i = 1, shift = 0;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b')) shift += name[i++] == '#' ? 1 : -1;
        int octave = int.Parse(name.AsSpan(i), CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + steps[letter] + shift;
    }
}
