/*
 * Opens the message box over the home screen and checks its texts, which buttons it shows and what
 * a click on each does. The tests that look at the buttons share Open, which builds the world,
 * loads the texts and waits for the popup before it hands out the controller. The last test goes
 * to the scene manager directly, with data of the wrong type.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Scn = Varnel.Tonrow.Flow.Navigation.ProjectConstants.Scenes;

namespace Varnel.Tonrow.Tests.Flow;

[Collection("World")]
public class MessageBoxTests
{
    /// <summary>
    /// A null model asks for the exit confirmation, any other model goes to the popup as it is. The
    /// caller owns the returned world and has to dispose it.
    /// </summary>
    static FlowWorld Open(MessageBoxDataModel model, out MessageBoxController box)
    {
        var w = new FlowWorld();
        Localization.Load(Resources.LoadBytes("Localization"));
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(Scn.HomeUI, null, false);
        if (model == null) sm.OpenExitConfirmation();
        else sm.OpenPopup(Scn.MessageBoxPopup, model);
        w.StepSeconds(0.3);
        box = (MessageBoxController)w.Package.GetController("MessageBoxPopup");
        return w;
    }

    [Fact]
    public void A_box_without_a_no_text_shows_the_yes_button_alone()
    {
        int yes = 0;
        using var w = Open(new MessageBoxDataModel("Song saved", "Great", () => yes++, "", null), out var box);
        var labels = Ui.LabelsOnScreen();
        Assert.Contains("Song saved", labels);
        Assert.Contains("Great", labels);
        // An empty no text hides that button and also takes it out of the container, so that the
        // yes button is laid out alone.
        Assert.False(box.btnNo.gameObject.activeInHierarchy);
        Assert.Same(box.buttonContainer.gameObject, box.btnYes.gameObject.Parent);
        Assert.NotSame(box.buttonContainer.gameObject, box.btnNo.gameObject.Parent);

        Assert.True(w.World.ClickLabel("Great"));
        w.StepSeconds(0.3);
        Assert.Equal(1, yes);
        Assert.Equal(0, w.Package.PopupCount);
    }

    [Fact]
    public void The_exit_confirmation_shows_both_buttons_and_only_yes_quits()
    {
        int quits = 0;
        using (var w = Open(null, out var box))
        {
            // The quit action is replaced by a counter, so a click on Yes can be checked without
            // ending the test run.
            SceneManager.QuitGame = () => quits++;
            var labels = Ui.LabelsOnScreen();
            Assert.Contains("Do you want to quit the game?", labels);
            Assert.True(box.btnYes.gameObject.activeInHierarchy && box.btnNo.gameObject.activeInHierarchy);
            // The first button keeps the player in the game: it shows "No".
            Assert.Equal("No", box.lbYesButton.text);
            Assert.Equal("Yes", box.lbNoButton.text);

            Assert.True(w.World.ClickLabel("No"));
            w.StepSeconds(0.3);
            Assert.Equal(0, quits);
            Assert.Equal(0, w.Package.PopupCount);

            // The first answer closed the box, so the question is asked again to try the other
            // button.
            SceneManager.Instance.OpenExitConfirmation();
            w.StepSeconds(0.3);
            Assert.True(w.World.ClickLabel("Yes"));
            w.StepSeconds(0.3);
            Assert.Equal(1, quits);
        }
    }

    [Fact]
    public void A_box_handed_something_else_logs_the_cast_error()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        // The wrong type shows up as a logged error naming the expected model; OpenPopup itself
        // returns without throwing.
        sm.OpenPopup(Scn.MessageBoxPopup, "not a model");
        Assert.Contains(w.Errors, e => e.Contains("MessageBoxDataModel"));
    }
}
