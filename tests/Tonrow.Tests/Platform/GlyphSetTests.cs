/*
 * Checks that the character set a font atlas starts from already covers the built-in CSV texts,
 * and that adding a text grows the set only by the characters it lacks.
 */
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>The characters a font atlas is built with.</summary>
public class GlyphSetTests
{
    static IEnumerable<string> Cells(string asset) =>
        Csv.Parse(File.ReadAllText(Resources.Find(asset) ?? throw new InvalidOperationException(asset + " is missing"))).SelectMany(r => r);

    [Fact]
    public void Every_built_in_text_is_in_the_first_atlas_so_no_screen_waits_for_it_to_grow()
    {
        var first = new GlyphSet(Font.LatinCodepoints);
        var missing = new List<string>();
        foreach (var text in Cells("Localization").Concat(Cells("store")))
        {
            // A fresh copy for each cell, because AddMissing also adds what it finds lacking: on a
            // shared set, a missing character would be reported only for the first cell that uses
            // it.
            var probe = new GlyphSet(first.ToArray());
            if (probe.AddMissing(text)) missing.Add(text);
        }
        Assert.True(missing.Count == 0, "characters outside the first atlas in: " + string.Join(" | ", missing));
        // French and Spanish as the language screen names them.
        Assert.False(first.AddMissing("Français Español ¿¡ œ « » 1 000 €"));
    }

    [Fact]
    public void A_text_adds_each_new_character_once_whole_surrogate_pairs_included()
    {
        var set = new GlyphSet(new[] { 0xE9, 0xE1 });
        int before = set.Count;
        Assert.False(set.AddMissing("plain ASCII, é"));
        Assert.True(set.AddMissing("Dvořák 🎹"));
        // The two are ř (0x159) and 🎹 (0x1F3B9, one code point in two chars); á is 0xE1, given at
        // construction.
        Assert.Equal(before + 2, set.Count);
        Assert.True(set.Contains(0x159) && set.Contains(0x1F3B9));
        Assert.False(set.AddMissing("ř🎹"));
        var all = set.ToArray();
        Assert.Equal(all.OrderBy(c => c), all);
        Assert.Contains('A', all);
    }
}
