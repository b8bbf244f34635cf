/*
 * Checks the path of a player's own MIDI file into the game: its title, author and key, its
 * refusal or saving on disk, and the catalogue row read back from the saved bytes. The naming
 * tests work on pieces built in memory, the disk tests run the whole import in a temporary folder,
 * and the row tests stamp an imported song with its figures and read them out again. The key ties
 * these together, since it names the stored file and identifies the row.
 */
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>What a player's file is called, and why a file makes no song.</summary>
public class OwnSongNamingTests
{
    static MidiPiece Piece(string firstTrackName = null, string copyright = null, params string[] texts)
    {
        var conductor = new TestMidi.Track().Tempo(0, 500000);
        if (firstTrackName != null) conductor.Meta(0, 0x03, System.Text.Encoding.UTF8.GetBytes(firstTrackName));
        if (copyright != null) conductor.Meta(0, 0x02, System.Text.Encoding.UTF8.GetBytes(copyright));
        foreach (var t in texts) conductor.Meta(0, 0x01, System.Text.Encoding.UTF8.GetBytes(t));
        var notes = new TestMidi.Track().Note(0, 480, 60).Note(480, 480, 62);
        return MidiPiece.Read(TestMidi.File(480, conductor, notes));
    }

    [Theory]
    [InlineData("Clair de Lune", null, "moonlight.mid", "Clair de Lune")]
    [InlineData("control track", null, "maple_leaf-rag.mid", "Maple Leaf Rag")]
    [InlineData("Track 1", null, "ABBA - Waterloo.mid", "ABBA Waterloo")]
    [InlineData("", null, "x.kar", "X")]
    [InlineData("  Rock,\n \"Roll\"\t../../etc  ", null, "r.mid", "Rock, \"Roll\" ../../etc")]
    [InlineData("Untitled", "@TDancing Queen", "song.kar", "Dancing Queen")]
    public void The_title_is_the_files_own_name_else_the_file_name(string trackName, string text, string file, string title)
    {
        // A null text has to take the shorter call. Passed on, it would become an array holding
        // one null, and GetBytes throws on that.
        var piece = text == null ? Piece(trackName) : Piece(trackName, null, text);
        Assert.Equal(title, SongNaming.Title(piece, file));
    }

    [Theory]
    [InlineData("(c) 1998 by Ada Lovegood", null, "Ada Lovegood")]
    [InlineData("Copyright © 2003-2005 Jean Dupont.", null, "Jean Dupont")]
    [InlineData(null, "Music by Clara Wieck", "Clara Wieck")]
    [InlineData(null, "creator: ", "")]
    [InlineData(null, "GNU LilyPond 2.18.2", "")]
    [InlineData("2001", "some lyric line", "")]
    public void The_author_comes_from_the_copyright_or_a_by_line_else_is_empty(string copyright, string text, string author)
    {
        var piece = text == null ? Piece("Song", copyright) : Piece("Song", copyright, text);
        Assert.Equal(author, SongNaming.Author(piece));
    }

    [Theory]
    [InlineData("/music/Für Elise.mid", "my-fur-elise")]
    [InlineData("Hey, \"Jude\".midi", "my-hey-jude")]
    [InlineData("../../../etc/passwd.mid", "my-passwd")]
    [InlineData("Tune.mid", "my-tune")]
    [InlineData("tune.MID", "my-tune")]
    public void The_key_is_plain_letters_from_the_file_name(string path, string id)
    {
        // Folders are cut off before the key is made. Accents are folded, capitals lowered, and
        // runs of other characters become one hyphen, so "Tune.mid" and "tune.MID" share a key.
        Assert.Equal(id, SongNaming.IdFor(Path.GetFileName(path)));
        Assert.True(SafeFileName.IsSafe(id + ".mid"));
    }

    [Fact]
    public void A_name_without_letters_gets_a_stable_key_of_its_own()
    {
        // Neither name has a letter the key can use, so the key must still depend on the name:
        // different for two files, the same for one file asked twice.
        string a = SongNaming.IdFor("日本の歌.mid"), b = SongNaming.IdFor("別の歌.mid");
        Assert.StartsWith("my-song-", a);
        Assert.NotEqual(a, b);
        Assert.Equal(a, SongNaming.IdFor("日本の歌.mid"));
    }
}

/// <summary>Files that make no song, read from disk as a drop reads them, in a data folder of their own.</summary>
[Collection("World")]
public sealed class OwnSongFileTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a folder of its own.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tonrow-own-files-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Write(string name, byte[] bytes)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void Bad_files_are_refused_with_their_reason_and_nothing_is_saved()
    {
        var big = Path.Combine(_dir, "huge.mid");
        // Setting the length gives a 40 MB file without writing its content.
        using (var f = File.Create(big)) f.SetLength(40L * 1024 * 1024);
        // Reasons are compared whole, so the cut file must give the general "damaged" message and
        // not the parser's own wording. Channel 9, counted from zero, is the drum channel of
        // General MIDI, which leaves "beat.mid" with nothing to play.
        var cases = new (string path, string reason)[]
        {
            (Write("letter.txt", "Dear friend"u8.ToArray()), "not a MIDI file"),
            (Write("photo.mid", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46, 0, 1, 1, 0, 0 }), "not a MIDI file"),
            (Write("cut.mid", TestMidi.File(480, new TestMidi.Track().Note(0, 480, 60)).Take(30).ToArray()), "the MIDI file is damaged"),
            (Write("silence.mid", TestMidi.File(480, new TestMidi.Track().Tempo(0, 500000))), "no notes"),
            (Write("beat.mid", TestMidi.File(480, new TestMidi.Track().On(0, 36, 100, 9).Off(240, 36, 9))), "only drums"),
            (big, "too large: 40 MB, the limit is 16 MB"),
            (Path.Combine(_dir, "gone.mid"), "the file cannot be read"),
        };
        foreach (var (path, reason) in cases)
        {
            var import = new OwnSongImport(path).Run();
            Assert.True(import.Saved == null, path);
            Assert.Equal(reason, import.Reason());
        }
        Assert.Empty(OwnSongs.All);
        // The folder may be missing or empty. Its existence is tested first because listing a
        // missing folder throws.
        Assert.False(Directory.Exists(OwnSongs.Folder) && Directory.EnumerateFiles(OwnSongs.Folder).Any());
    }

    [Fact]
    public void A_name_with_commas_quotes_and_a_path_is_stored_safely_and_reads_back_as_shown()
    {
        // The comma and quotes would break a careless CSV row, and the dots and slashes a careless
        // file name. The title keeps them all, while the key comes from the file name and keeps
        // only letters and hyphens.
        var band = BandMidi.Make(new BandMidi.Options { Bars = 4, Title = "Rock, \"Roll\" ../../x", Copyright = "(c) O'Neil, \"Ltd\"" });
        var saved = new OwnSongImport(Write("Rock, \"Roll\".mid", band.Bytes)).Run().Saved;
        Assert.Equal(("my-rock-roll", "Rock, \"Roll\" ../../x", "O'Neil, \"Ltd\""), (saved.storeID, saved.name, saved.author));
        // Exactly one song and the list may be there. Ordinal sorting fixes their order on any
        // culture.
        Assert.Equal(new[] { "my-rock-roll.mid", "songs.csv" }, Directory.GetFiles(OwnSongs.Folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));

        // Read back from disk as a later launch reads it.
        Engine.ResetAll();
        var again = Assert.Single(OwnSongs.All);
        Assert.Equal((saved.name, saved.author, saved.version, "mysongs:my-rock-roll.mid"), (again.name, again.author, again.version, again.songURL));
        Assert.True(SaveBinarySongDataSystem.IsTileDataExist("my-rock-roll"));
    }
}

/// <summary>The figures an own song's file carries for its catalogue row.</summary>
public sealed class OwnSongFileRowTests
{
    static ImportResult Import(int seed, string title = "Tune", string copyright = "(c) Ada Lovegood") =>
        SongImporter.Import(BandMidi.Make(new BandMidi.Options { Bars = 6, Seed = seed, Title = title, Copyright = copyright }).Bytes,
            OwnSongs.OptionsFor("tune.mid"));

    [Theory]
    [InlineData(1, "Für Élise, \"live\"", "(c) 2001 Zoë")]
    [InlineData(7, "日本の歌", "")]
    [InlineData(12, "Plain", "(c) Someone")]
    public void The_stamped_file_plays_the_same_notes_and_gives_back_the_row(int seed, string title, string copyright)
    {
        var result = Import(seed, title, copyright);
        var song = result.Song;
        var stamped = OwnSongFile.Stamp(result.SongFile, song);

        var a = TestMidi.Parse(result.SongFile);
        var b = TestMidi.Parse(stamped);
        Assert.Equal(a.notesData.Keys, b.notesData.Keys);
        // Stamping may add data but must not move, change or reorder a note in any track.
        foreach (var (track, notes) in a.notesData)
            Assert.Equal(notes.Select(n => (n.tickAppear, n.durationInTick, n.nodeID, n.volume)), b.notesData[track].Select(n => (n.tickAppear, n.durationInTick, n.nodeID, n.volume)));
        Assert.Equal(a.beatsPerMinute, b.beatsPerMinute);

        // The row is given only the bytes and the key, so every other figure has to come out of
        // the file. Its version is the fingerprint of the stamped bytes, not of the file before
        // stamping.
        var row = OwnSongFile.Row(stamped, song.storeID);
        Assert.Equal((song.name, song.author, song.tickPerTile, song.speedModifier, song.maxBPM, OwnSongs.Fingerprint(stamped)),
            (row.name, row.author, row.tickPerTile, row.speedModifier, row.maxBPM, row.version));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    public void A_file_written_before_songs_carried_their_figures_still_makes_a_row(int seed)
    {
        var result = Import(seed, "Old Song");
        var row = OwnSongFile.Row(result.SongFile, "my-old-song");
        // Without a stamp the title and the ticks per tile can still be recovered, but the author
        // comes back empty, although the import was given one, and the speed falls back to 1.
        Assert.Equal(("Old Song", "", result.Song.tickPerTile, 1f), (row.name, row.author, row.tickPerTile, row.speedModifier));
    }

    [Theory]
    [InlineData("not midi")]
    [InlineData("one track")]
    public void A_file_that_is_no_song_of_the_game_makes_no_row(string what)
    {
        // The second case is a sound MIDI file, but a song of the game has two tracks, playback
        // and melody. Both cases must give null and not throw.
        byte[] bytes = what == "not midi" ? "MThd but not really"u8.ToArray() : TestMidi.File(480, new TestMidi.Track().Note(0, 480, 60));
        Assert.Null(OwnSongFile.Row(bytes, "my-x"));
    }
}
