/*
 * Checks that PressPairing counts each mouse press once when two sources, window events and raw
 * events, may both report it. A small script of reports and rounds drives the pairing in one test;
 * the other reads the totals of presses seen by both sources or by one alone.
 */
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Platform;

public sealed class PressPairingTests
{
    // W: the window shows a press; R: the raw events show one; |: the window's events are read again.
    [Theory]
    [InlineData("W R", 1, "a plain click, both reports in one read")]
    [InlineData("R | W", 1, "the raw event read just before the window's")]
    [InlineData("W | R", 1, "the window's read just before the raw event")]
    [InlineData("R", 1, "a click whose press and release the window read together")]
    [InlineData("R R", 2, "a double click inside one read")]
    [InlineData("W R | | W R", 2, "a double click, both presses in both reports")]
    [InlineData("R | W R", 2, "a double click whose first click was too quick for the window")]
    [InlineData("R | | W R", 2, "a quick click, then a plain one")]
    [InlineData("W | | R", 2, "a press only the window showed, then one only the raw events did")]
    [InlineData("W", 1, "a press the raw events left out")]
    public void Each_press_counts_once_whichever_report_shows_it(string reports, int presses, string why)
    {
        var pairing = new PressPairing();
        int counted = 0;
        foreach (var r in reports.Split(' '))
        {
            // NextRound only moves time on. The two report calls return how many presses to add,
            // so "W R" must sum to 1.
            if (r == "|") pairing.NextRound();
            else counted += r == "W" ? pairing.FromWindow() : pairing.FromRaw();
        }
        Assert.True(presses == counted, $"{why}: {counted} presses counted, {presses} made");
    }

    [Fact]
    public void The_counts_say_which_report_saw_each_press()
    {
        var pairing = new PressPairing();
        pairing.FromRaw();          // a quick click
        // Two rounds put the quick click out of reach of the window report that follows; after one
        // round they would pair, as "R | W" does.
        pairing.NextRound();
        pairing.NextRound();
        pairing.FromWindow();       // a plain click
        pairing.FromRaw();
        pairing.NextRound();
        pairing.FromWindow();       // a click outside the raw events' view, still waiting
        // Settles the press still waiting for a partner, so that it is included in WindowOnly.
        pairing.Flush();
        Assert.Equal((1L, 1L, 1L), (pairing.Both, pairing.RawOnly, pairing.WindowOnly));
    }
}
