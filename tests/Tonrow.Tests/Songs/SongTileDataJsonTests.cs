/*
 * Fixes the JSON form of a song with its generated tiles, both as exact text and as values read
 * back. One sample, built afresh for each use so that tests can alter it, goes through the writer
 * and the reader. Key order, number format and the loss of non-ASCII characters are all part of
 * the expected text, so adding or moving a serialized field changes it.
 */
using System.Text;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Tests.Songs;

public class SongTileDataJsonTests
{
    /// <summary>
    /// The values are picked to show mistakes: accents and symbols, quotes that need escaping,
    /// enums other than the default, and fractions such as 100 / 127 that have no short decimal
    /// form.
    /// </summary>
    static SongTileData Sample() => new()
    {
        songDataModel = new SongDataModel
        {
            ID = 12, name = "Für Elise — ♪", author = "L. \"van\" B.", songURL = "builtin:songfiles/elise.mid", storeID = "elise",
            version = 2, pricePrimary = 150, starsToUnlock = 0, maxBPM = 126.5f, tickPerTile = 192, speedModifier = 1.1f,
            speedPerStar = new List<float> { 1f, 1.25f }, type = SongItemType.Hot, category = "Classics",
        },
        titledata = new List<TileData>
        {
            new()
            {
                notes = new List<NoteData> { new() { timeAppear = 0.1f, nodeID = 64, duration = 0.25f, durationInTick = 96, tickAppear = 38, volume = 100 / 127f } },
                type = TileType.LongNote, subType = TileType.Dual, soundDelay = 0.125f, startTime = 0.1f, startTimeInTicks = 38,
                durationInTicks = 300, duration = 0.78125f, score = 3,
            },
        },
        BPM = 0, tickPerQuarterNote = 0, denominator = 0,
    };

    [Fact]
    public void The_file_is_one_ascii_object_with_keys_in_field_order_and_enums_as_numbers()
    {
        var bytes = SongTileDataJson.ToBytes(Sample());
        Assert.All(bytes, b => Assert.True(b < 0x80));
        var text = Encoding.ASCII.GetString(bytes);
        // Each character outside ASCII becomes one question mark, so the name holds three. Whole
        // floats are written without a decimal point, and the enums Hot, LongNote and Dual appear
        // as 1, 7 and 9.
        Assert.Equal(
            "{\"songDataModel\":{\"ID\":12,\"name\":\"F?r Elise ? ?\",\"author\":\"L. \\\"van\\\" B.\",\"songURL\":\"builtin:songfiles/elise.mid\"," +
            "\"storeID\":\"elise\",\"version\":2,\"pricePrimary\":150,\"starsToUnlock\":0,\"maxBPM\":126.5,\"tickPerTile\":192," +
            "\"speedModifier\":1.1,\"speedPerStar\":[1,1.25],\"type\":1,\"category\":\"Classics\"}," +
            "\"titledata\":[{\"notes\":[{\"timeAppear\":0.1,\"nodeID\":64,\"duration\":0.25,\"durationInTick\":96,\"tickAppear\":38,\"volume\":0.78740156}]," +
            "\"type\":7,\"subType\":9,\"soundDelay\":0.125,\"startTime\":0.1,\"startTimeInTicks\":38,\"durationInTicks\":300,\"duration\":0.78125,\"score\":3}]," +
            "\"BPM\":0,\"tickPerQuarterNote\":0,\"denominator\":0}",
            text);
    }

    [Fact]
    public void Reading_back_gives_the_same_single_precision_values()
    {
        var original = Sample();
        // One third has no finite decimal form, so it survives only if the writer gives enough
        // digits to restore the same float.
        original.titledata[0].notes[0].timeAppear = 1f / 3f;
        original.titledata[0].startTime = 123.456789f;
        var back = SongTileDataJson.FromBytes(SongTileDataJson.ToBytes(original));
        var (a, b) = (original.titledata[0], back.titledata[0]);
        Assert.Equal(a.notes[0].timeAppear, b.notes[0].timeAppear);
        Assert.Equal(a.notes[0].volume, b.notes[0].volume);
        Assert.Equal((a.type, a.subType, a.soundDelay, a.startTime, a.startTimeInTicks, a.durationInTicks, a.duration, a.score),
                     (b.type, b.subType, b.soundDelay, b.startTime, b.startTimeInTicks, b.durationInTicks, b.duration, b.score));
        // The replaced characters are lost for good: reading returns the question marks, not the
        // original name.
        Assert.Equal("F?r Elise ? ?", back.songDataModel.name);
        Assert.Equal(new[] { 1f, 1.25f }, back.songDataModel.speedPerStar);
        Assert.Equal(SongItemType.Hot, back.songDataModel.type);
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_values_json_cannot_hold_are_written_as_zero()
    {
        // Absent keys differ by kind: the missing song model is null, but the missing notes are an
        // empty list, so a tile's notes can be walked without a null check.
        var back = SongTileDataJson.FromText("{\"titledata\":[{\"durationInTicks\":5}],\"BPM\":90}");
        Assert.Null(back.songDataModel);
        Assert.Equal(90f, back.BPM);
        var tile = Assert.Single(back.titledata);
        Assert.Equal((TileType.Normal, TileType.Normal, 5), (tile.type, tile.subType, tile.durationInTicks));
        Assert.Empty(tile.notes);

        var broken = Sample();
        broken.songDataModel.speedModifier = float.NaN;
        broken.BPM = float.PositiveInfinity;
        var text = SongTileDataJson.ToText(broken);
        // The comma after the zero matters, as it rules out a longer number such as 0.5.
        Assert.Contains("\"speedModifier\":0,", text);
        Assert.Contains("\"BPM\":0,", text);
    }
}
