/*
 * Checks the CSV parser and the localization table built on such text: lookups, language changes,
 * labels and French elision. CsvTests calls the parser alone, without a world. LocalizationTests
 * loads small tables whose header row names the languages and whose first column holds the keys,
 * then switches language and reads texts back. The loaded table and the current language are
 * static state, so each test loads its own table first and the class stays in the World
 * collection, which xUnit does not run in parallel.
 */
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Tests.Platform;

public sealed class CsvTests
{
    [Fact]
    public void Quoted_fields_hold_commas_quotes_and_line_breaks()
    {
        // One text for several rules: the byte order mark is dropped, a doubled quote inside
        // quotes gives one, a line break inside quotes stays in the field, both \r\n and \n end a
        // row, and the last row needs no line end. Its closing comma still yields an empty second
        // field.
        var rows = Csv.Parse("\uFEFFkey,English\r\nhello,\"Hi, \"\"you\"\"\nthere\"\r\nplain,x\nlast,");
        Assert.Equal(4, rows.Count);
        Assert.Equal(new[] { "key", "English" }, rows[0]);
        Assert.Equal(new[] { "hello", "Hi, \"you\"\nthere" }, rows[1]);
        Assert.Equal(new[] { "plain", "x" }, rows[2]);
        Assert.Equal(new[] { "last", "" }, rows[3]);
    }

    /// <summary>
    /// A line end at the close of the text starts no further row, but a blank line in the middle
    /// counts as one, so "a\n\nb" gives 3. An unclosed quote takes in everything up to the end,
    /// line break included, hence 1.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a\n", 1)]
    [InlineData("a\n\nb", 3)]
    [InlineData("\"unterminated,a\nb", 1)]
    public void Row_counts(string text, int rows) => Assert.Equal(rows, Csv.Parse(text).Count);
}

[Collection("World")]
public sealed class LocalizationTests
{
    /// <summary>
    /// The Japanese cell of pu_exit_title is empty on purpose, to reach the fallback to the key;
    /// its English cell is quoted because it holds a line break.
    /// </summary>
    const string Table = "key,English,Japanese,Vietnamese\n" +
                         "btn_play,Play,プレイ,Chơi\n" +
                         "pu_exit_title,\"Quit the game?\nYour progress is saved.\",,Thoát\n";

    [Fact]
    public void Lookups_use_the_current_language_and_fall_back_to_the_key()
    {
        using var world = new TestWorld();
        Assert.True(Localization.Load(Table));
        Assert.Equal(new[] { "English", "Japanese", "Vietnamese" }, Localization.Languages);
        Assert.Equal("English", Localization.language);
        Assert.Equal("Play", Localization.Get("btn_play"));
        Assert.Equal("Quit the game?\nYour progress is saved.", Localization.Get("pu_exit_title"));
        Assert.Equal("no_such_key", Localization.Get("no_such_key"));

        var heard = new List<string>();
        Localization.LanguageChanged += heard.Add;
        Localization.language = "Japanese";
        Assert.Equal("プレイ", Localization.Get("btn_play"));
        Assert.Equal("pu_exit_title", Localization.Get("pu_exit_title")); // empty cell: the key
        // A name the table lacks is ignored without an exception, and the current language stays.
        Localization.language = "Klingon";
        Assert.Equal("Japanese", Localization.language);
        Assert.True(Localization.SelectLanguage("Japanese"));
        // Three requests but two notices, both for Japanese: the unknown name is not announced,
        // and choosing the language already in use is.
        Assert.Equal(new[] { "Japanese", "Japanese" }, heard);

        // A reload keeps the language; a table without languages is refused.
        Assert.True(Localization.Load(Table.Replace("プレイ", "あそぶ")));
        Assert.Equal("あそぶ", Localization.Get("btn_play"));
        // A refused table must leave the loaded one in place, which the lookup after it shows.
        Assert.False(Localization.Load("just one column\n"));
        Assert.Equal("あそぶ", Localization.Get("btn_play"));
    }

    [Fact]
    public void A_localized_label_follows_the_language()
    {
        using var world = new TestWorld();
        Localization.Load(Table);
        var canvas = Ui.CreateCanvas("c");
        var label = Ui.Label(canvas.gameObject, "play", "");
        // The label is created with no text, so whatever it shows after a Step comes from this
        // component.
        label.gameObject.AddComponent<LocalizedLabel>().key = "btn_play";
        world.Step();
        Assert.NotNull(Ui.FindLabel("Play"));
        Localization.language = "Vietnamese";
        world.Step();
        Assert.NotNull(Ui.FindLabel("Chơi"));
        Assert.Null(Ui.FindLabel("Play"));
    }

    /// <summary>
    /// The rows cover a plain vowel, an accented one (É elides too), a consonant, and Y, which does
    /// not elide. At the start of a sentence the capital is kept: "De " becomes "D'".
    /// </summary>
    [Theory]
    [InlineData("Erik Satie", "D'Erik Satie. Jouez.", "Le morceau d'Erik Satie")]
    [InlineData("Émile Waldteufel", "D'Émile Waldteufel. Jouez.", "Le morceau d'Émile Waldteufel")]
    [InlineData("Claude Debussy", "De Claude Debussy. Jouez.", "Le morceau de Claude Debussy")]
    [InlineData("Yann Tiersen", "De Yann Tiersen. Jouez.", "Le morceau de Yann Tiersen")]
    public void A_language_elides_its_words_before_a_value_that_begins_with_a_vowel(string author, string by, string piece)
    {
        using var world = new TestWorld();
        // The grammar_elision row holds the rule as word|elided form in the column of its
        // language; the empty English cell means no rule there.
        Assert.True(Localization.Load("key,English,French\n" +
                                      "grammar_elision,,de|d'\n" +
                                      "by,By {0}. Play.,De {0}. Jouez.\n" +
                                      "piece,The piece by {0},Le morceau de {0}\n" +
                                      "world,Model {0},Monde {0}\n"));
        Localization.language = "French";
        // Both ways a text reaches the screen: a key filled with values, and an English text shown translated.
        Assert.Equal(by, Localization.Format("by", author));
        // Display is given only the finished English sentence, so the author's name has to be told
        // apart from the "By {0}. Play." pattern before the French one can be filled and elided.
        Assert.Equal(by, Localization.Display("By " + author + ". Play."));
        Assert.Equal(piece, Localization.Format("piece", author));
        // Only the whole word: "Monde" keeps its "de".
        Assert.Equal("Monde " + author, Localization.Format("world", author));
        // A language without the rule writes the value as it stands.
        Localization.language = "English";
        Assert.Equal("By " + author + ". Play.", Localization.Format("by", author));
    }
}
