/*
 * Pins down the CSV dialect and the row rules of StoreCsv, the reader of the song catalogue.
 * ReadRecords splits text into fields, and ParseSongs maps them to songs through the header's
 * column names. Problems are handled at two levels: a missing column or an unclosed quote refuses
 * the whole catalogue with null and a message, while a bad row is dropped and its neighbours are
 * kept.
 */
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Tests.Data;

public class StoreCsvTests
{
    /// <summary>
    /// Fourteen columns; the literal rows in the tests below list their values in this order, with
    /// speedPerStar left empty.
    /// </summary>
    const string Header = "ID,name,author,songURL,fileVersion,storeID,price,starsToUnlock,maxBPM,tickPerTile,speedModifier,category,speedPerStar,type";

    [Fact]
    public void Quotes_commas_newlines_and_carriage_returns_follow_the_dialect()
    {
        // The CR before a newline and the stray one after x both vanish, while the newline inside
        // quotes stays. The comma after x yields an empty last field, the blank line a record of
        // one empty field, and the last record needs no newline.
        var records = StoreCsv.ReadRecords("a,\"b,c\",\"say \"\"hi\"\"\"\r\n\"two\nlines\",x\r,\n\nlast,\"no newline\"");
        Assert.Equal(4, records.Count);
        Assert.Equal(new[] { "a", "b,c", "say \"hi\"" }, records[0]);
        Assert.Equal(new[] { "two\nlines", "x", "" }, records[1]);
        Assert.Equal(new[] { "" }, records[2]);
        Assert.Equal(new[] { "last", "no newline" }, records[3]);
    }

    [Fact]
    public void Columns_are_found_by_name_in_any_order()
    {
        string row = "7,\"Für Elise, WoO 59\",Beethoven,builtin:songfiles/fur-elise.mid,3,fur_elise,150,4,120,240,1.25,Classic,,0";
        var a = StoreCsv.ParseSongs(Header + "\n" + row, out _);
        var cols = Header.Split(',');
        var fields = StoreCsv.ReadRecords(row)[0];
        var order = Enumerable.Range(0, cols.Length).Reverse().ToArray();
        // ReadRecords has already stripped the quotes, so a field with a comma must be quoted
        // again or the reversed row would gain a field.
        string shuffled = string.Join(",", order.Select(i => cols[i])) + "\n" +
                          string.Join(",", order.Select(i => fields[i].Contains(',') ? "\"" + fields[i] + "\"" : fields[i]));
        var b = StoreCsv.ParseSongs(shuffled, out _);
        foreach (var list in new[] { a, b })
        {
            var s = Assert.Single(list);
            Assert.Equal((7, "Für Elise, WoO 59", "Beethoven", "builtin:songfiles/fur-elise.mid", 3, "fur_elise"), (s.ID, s.name, s.author, s.songURL, s.version, s.storeID));
            Assert.Equal((150, 4, 120f, 240, 1.25f, "Classic", SongItemType.Normal), (s.pricePrimary, s.starsToUnlock, s.maxBPM, s.tickPerTile, s.speedModifier, s.category, s.type));
            // An empty cell is read as null, not as zero or an empty value.
            Assert.Null(s.speedPerStar);
        }
    }

    [Theory]
    [InlineData("ID")]
    [InlineData("speedPerStar")]
    [InlineData("type")]
    public void A_catalogue_without_one_of_the_columns_is_not_accepted(string missing)
    {
        var header = string.Join(",", Header.Split(',').Where(c => c != missing));
        // There are no data rows, so the refusal can only come from the header; the message must
        // name the absent column.
        Assert.Null(StoreCsv.ParseSongs(header + "\n", out var problem));
        Assert.Contains(missing, problem);
    }

    [Fact]
    public void Rows_with_another_field_count_or_bad_numbers_are_skipped()
    {
        // The blank line has one field and row 2 has fifteen, so both fail the count; row 3 has
        // fourteen but "one" is no number for fileVersion.
        string text = Header + "\n" +
                      "1,A,x,u,1,a,0,0,100,240,1,C,,0\n" +
                      "\n" +
                      "2,B,x,u,1,b,0,0,100,240,1,C,,0,extra\n" +
                      "3,C,x,u,one,c,0,0,100,240,1,C,,0\n" +
                      "4,D,x,u,1,d,0,0,100,240,1,C,,0";
        Assert.Equal(new[] { "a", "d" }, StoreCsv.ParseSongs(text, out _).Select(s => s.storeID));
    }

    [Fact]
    public void A_quote_inside_a_field_is_text_and_an_unclosed_quote_refuses_the_catalogue()
    {
        // A quote opens a quoted field only as its first character, so the marks in 12" and Tail"
        // are kept as they stand.
        string text = Header + "\n" +
                      "1,12\" Mix,x,u,1,a,0,0,100,240,1,C,,0\n" +
                      "2,\"Quoted, \"\"fine\"\"\",x,u,1,b,0,0,100,240,1,C,,0\n" +
                      "3,Tail\",x,u,1,c,0,0,100,240,1,C,,0";
        Assert.Equal(new[] { "12\" Mix", "Quoted, \"fine\"", "Tail\"" }, StoreCsv.ParseSongs(text, out _).Select(s => s.name));

        // A quote that opens a field and never closes swallows every later row: the text is cut short.
        string cut = Header + "\n1,A,x,u,1,a,0,0,100,240,1,C,,0\n2,\"Open,x,u,1,b,0,0,100,240,1,C,,0\n3,C,x,u,1,c,0,0,100,240,1,C,,0\n";
        Assert.Null(StoreCsv.ParseSongs(cut, out var problem));
        Assert.Contains("quoted", problem);
    }

    [Theory]
    [InlineData("-1", "0", "0", true)]   // the advert marker
    [InlineData("-2", "0", "0", false)]
    [InlineData("100", "-1", "0", false)]
    [InlineData("100", "0", "3", false)]
    [InlineData("100", "0", "-1", false)]
    [InlineData("100", "5", "2", true)]
    public void Rows_with_impossible_prices_stars_or_types_are_skipped(string price, string stars, string type, bool kept)
    {
        // Row 1 is valid in each case, showing that a rejected row 2 is dropped alone.
        string text = Header + "\n1,A,x,u,1,a,0,0,100,240,1,C,,0\n" + $"2,B,x,u,1,b,{price},{stars},100,240,1,C,,{type}\n";
        var ids = StoreCsv.ParseSongs(text, out _).Select(s => s.storeID);
        Assert.Equal(kept ? new[] { "a", "b" } : new[] { "a" }, ids);
    }
}
