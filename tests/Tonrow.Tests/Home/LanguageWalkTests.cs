using System.Text.RegularExpressions;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Scenes;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>
/// Every screen a player can reach, walked in each language of the text table: each text drawn must
/// be one of the table's texts in that language (or a format of one), or data such as a song's
/// name or a number. A text the table lacks shows up here, whichever screen added it.
/// </summary>
[Collection("World")]
public sealed class LanguageWalkTests
{
    sealed class Walk
    {
        readonly HomeWorld _w;
        readonly HashSet<string> _own = new(StringComparer.Ordinal);
        readonly List<Regex> _formats = new();
        readonly HashSet<string> _data = new(StringComparer.Ordinal) { "Tonrow" };
        public readonly SortedSet<string> Missing = new(StringComparer.Ordinal);
        /// <summary>Texts drawn out of their box, off the shape they are written on, or over another text.</summary>
        public readonly SortedSet<string> Misplaced = new(StringComparer.Ordinal);
        /// <summary>Buttons of the screen on top that no tap reaches: cut by the window or under something else.</summary>
        public readonly SortedSet<string> Unreachable = new(StringComparer.Ordinal);

        public Walk(HomeWorld w, string language)
        {
            _w = w;
            var table = Csv.Parse(File.ReadAllText(Path.Combine(w.RealAssets, "Localization.csv")));
            int col = table[0].FindIndex(c => c.Trim() == language);
            Assert.True(col > 0, "no column for " + language);
            foreach (var row in table.Skip(1))
            {
                if (row.Count <= col || string.IsNullOrEmpty(row[col])) continue;
                string text = row[col];
                if (text.Contains('{'))
                {
                    var parts = Regex.Split(text, @"\{\d+\}");
                    _formats.Add(new Regex("^" + string.Join("(.+)", parts.Select(Regex.Escape)) + "$"));
                }
                else _own.Add(text);
            }
            foreach (var s in GameManager.Instance.storeData.listAllSongs) { _data.Add(s.name); _data.Add(s.author); }
            // The shop's background names are texts of the table, translated like any other.
            _data.Add("v" + Application.version);
            _data.Add(KeyNames.LaneKeys);
            foreach (var l in Localization.Languages) _data.Add(Localization.NativeName(l));
        }

        bool Accepted(string text)
        {
            if (string.IsNullOrWhiteSpace(text) || text.Count(char.IsLetter) <= 1) return true;
            if (_own.Contains(text) || _data.Contains(text)) return true;
            // A text of the table followed by a number ("Day 3").
            string stem = text.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            if (stem.Length < text.Length && _own.Contains(stem)) return true;
            // A wrapped or cut line is part of a longer text.
            if (_own.Any(t => t.Length > text.Length && t.StartsWith(text.TrimEnd('…', '.'), StringComparison.Ordinal) || t.Contains(text))) return true;
            foreach (var rx in _formats)
            {
                var m = rx.Match(text);
                if (m.Success && m.Groups.Cast<Group>().Skip(1).All(g => Accepted(g.Value))) return true;
            }
            return _data.Any(d => text.Contains(d, StringComparison.Ordinal) && text.Length - d.Length <= 3);
        }

        public void Look(string screen, int frames = 25)
        {
            _w.Step(frames);
            var list = Engine.DrawList;
            var labels = new HashSet<Label>();
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Kind != DrawKind.Text || ReferenceEquals(list[i].Source2, Label.ShadowSource)) continue;
                // A label broken over lines is judged whole, as the player reads it.
                string text = list[i].Source2 is Label l ? (labels.Add(l) ? l.Shown.Replace('\n', ' ') : null) : list[i].Text;
                if (text != null && !Accepted(text)) Missing.Add(text + "   (" + screen + ")");
            }
            CheckPlacement(screen);
            CheckReach(screen);
        }

        /// <summary>What covers the middle of <paramref name="r"/> is a notice that goes by itself: a canvas with nothing to press.</summary>
        static bool UnderPassingNotice(RectF r)
        {
            var over = UiInput.Raycast(r.Center)?.gameObject.GetComponentInParent<Canvas>();
            return over != null && over.gameObject.GetComponentsInChildren<Button>().Count == 0;
        }

        /// <summary>Every button of the topmost canvas that holds one is inside the window and answers a tap somewhere on it.</summary>
        void CheckReach(string screen)
        {
            var reachable = UiInput.ControlsOnScreen();
            if (reachable.Count == 0) return;
            var top = reachable[0].control.gameObject.GetComponentInParent<Canvas>();
            var window = new RectF(0, 0, Screen.width, Screen.height);
            foreach (var b in top.gameObject.GetComponentsInChildren<Button>())
            {
                if (!b.isActiveAndEnabled || !b.interactable) continue;
                var rt = b.GetComponent<RectTransform>();
                if (rt == null || rt.laidOutFrame != Time.frameCount || rt.ScreenRect.IsEmpty) continue;
                // A row scrolled out of its list is reached by scrolling, not cut.
                var scroll = b.gameObject.GetComponentInParent<ScrollView>();
                var shown = scroll != null ? RectF.Intersect(rt.ScreenRect, scroll.GetComponent<RectTransform>().ScreenRect) : rt.ScreenRect;
                if (shown.IsEmpty || shown.H < 2 || shown.W < 2) continue;
                if (scroll == null && !Inside(rt.ScreenRect, window)) Unreachable.Add($"{b.gameObject.Name} cut by the window ({screen})");
                else if (!reachable.Exists(c => c.control == b) && !UnderPassingNotice(shown))
                    Unreachable.Add($"{b.gameObject.Name} under something else ({screen})");
            }
        }

        static bool Inside(RectF inner, RectF outer, float slack = 1f) =>
            inner.X >= outer.X - slack && inner.Right <= outer.Right + slack && inner.Y >= outer.Y - slack && inner.Bottom <= outer.Bottom + slack;

        /// <summary>The shape a label is written on: the nearest drawn image above it.</summary>
        static Image Surface(Label label)
        {
            for (var o = label.gameObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Image>() is Image img && img.color.A > 0.01f && img.isActiveAndEnabled) return img;
            return null;
        }

        void CheckPlacement(string screen)
        {
            var lines = Engine.DrawList.Snapshot()
                .Where(c => c.Kind == DrawKind.Text && c.Source2 is Label && c.Color.A > 0.05f && c.Rect.W > 0)
                .Select(c => (cmd: c, label: (Label)c.Source2)).ToList();
            foreach (var (cmd, label) in lines)
            {
                string where = $"\"{cmd.Text}\" ({screen})";
                var box = label.rectTransform.ScreenRect;
                // Wholly outside is put away (a bar slid off); partly outside is cut.
                var window = new RectF(0, 0, Screen.width, Screen.height);
                if (cmd.Clip.IsEmpty && !Inside(cmd.Rect, window, 2f) && !RectF.Intersect(cmd.Rect, window).IsEmpty)
                    Misplaced.Add(where + $" is cut by the window ({cmd.Rect.X:0},{cmd.Rect.Y:0} {cmd.Rect.W:0}x{cmd.Rect.H:0})");
                // A text that is to fit its box stays inside it (across, and down for one fitted to its height).
                if (label.overflow != TextOverflow.Overflow && (cmd.Rect.X < box.X - 1 || cmd.Rect.Right > box.Right + 1))
                    Misplaced.Add(where + " leaves its box across");
                if (label.overflow == TextOverflow.Fit && !Inside(cmd.Rect, box, 2f))
                    Misplaced.Add(where + " leaves its box");
                if (Surface(label) is Image surface && !Inside(cmd.Rect, surface.ScreenRect))
                    Misplaced.Add(where + " runs off the " + surface.gameObject.Name);
            }
            // Two texts of one screen or popup never run into each other.
            for (int i = 0; i < lines.Count; i++)
                for (int j = i + 1; j < lines.Count; j++)
                {
                    var (a, la) = lines[i];
                    var (b, lb) = lines[j];
                    if (la == lb || la.gameObject.GetComponentInParent<Canvas>() != lb.gameObject.GetComponentInParent<Canvas>()) continue;
                    if (RectF.Intersect(a.Rect, b.Rect) is { IsEmpty: false } r && r.W > 1 && r.H > 1)
                        Misplaced.Add($"\"{a.Text}\" and \"{b.Text}\" overlap ({screen})");
                }
        }
    }

    static void CloseDialogs(HomeWorld w)
    {
        for (int i = 0; i < 8 && MenuManager.Instance.dialogs.Exists(d => d is not MenuHome && d.gameObject.activeInHierarchy); i++)
        {
            w.Press(Key.Escape);
            w.Step(20);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void Every_screen_speaks_the_players_language(string language) => WalkEveryScreen(language, 540, 960);

    /// <summary>
    /// Every screen in a window of this size: its texts in the language, in their boxes and inside the
    /// window, over no other text, and every control of the screen on top reachable by a tap.
    /// </summary>
    internal static void WalkEveryScreen(string language, int width, int height)
    {
        using var w = new HomeWorld();
        w.Backend.Resize(width, height);
        PlayerPrefs.SetString(GameInitializer.LANGUAGE_PREF, language);
        PlayerPrefs.Save();
        w.Launch();
        Assert.Equal(language, Localization.language);
        var walk = new Walk(w, language);

        // The first launch, the board, the pause card, a lost run, the result and the end menu.
        walk.Look("first start");
        w.Tap(PopupFirstTimeStart.Instance.buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        walk.Look("board before the first tap");
        w.TapAt(SceneObject.Find("Practice").GetComponent<HudButton>().ScreenCenter);
        walk.Look("practice card");
        PracticeCard.Instance.Choose(1);
        PracticeCard.Instance.toggleLoop.isOn = true;
        walk.Look("practice card, a loop");
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => !Dialog.IsShowing(PracticeCard.Instance), 60));
        w.Press(Key.Space);
        w.Press(Key.Escape);
        walk.Look("pause card");
        w.Press(Key.Enter);
        Assert.True(w.StepUntil(() => game.gamelogic.currentState == TonrowGamePlay.GameState.Continue, 60));
        walk.Look("waiting for the tap");
        w.Press(BoardKeys.Lanes[game.board.GetLastNoteCanTouch().indexColumn]);
        Assert.True(w.StepUntil(() => PopupRevive.IsOpen, 900));
        walk.Look("continue offer");
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120));
        walk.Look("result card", 150);
        w.CloseAdverts();
        w.Press(Key.Enter);
        walk.Look("end menu");
        CloseDialogs(w);
        walk.Look("end menu");
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 60));
        CloseDialogs(w);

        // Home, each of its tabs, and the screens of the frame's tabs.
        walk.Look("home");
        foreach (var tab in MenuHome.Instance.catalogItems.ToList())
        {
            w.Tap(tab.buttonTab);
            walk.Look("home tab");
        }
        var sm = SceneManager.Instance;
        // Every achievement done: each row in its fullest state, "Complete!" beside its description.
        foreach (var property in new[] { "numTurnPlayed", "totalNoteHit", "songFinish", "song3Stars", "numSongPlayed" })
            AchievementHelper.Instance.LogAchievement(property, 100000);
        foreach (var scene in new[] { ProjectConstants.Scenes.SettingUI, ProjectConstants.Scenes.AchievementListUI, ProjectConstants.Scenes.SongList })
        {
            sm.OpenScene(scene, null, false);
            walk.Look(scene.ToString());
            if (scene != ProjectConstants.Scenes.AchievementListUI) continue;
            w.TapText("Statistics");
            walk.Look("statistics");
        }
        TimingCalibration.Open(null);
        walk.Look("calibration", 60 * 14);
        CloseDialogs(w);
        sm.OpenPopup(ProjectConstants.Scenes.ChooseLanguagePopUp);
        walk.Look("language");
        sm.CloseScene();
        sm.OpenExitConfirmation();
        walk.Look("exit");
        sm.CloseScene();
        sm.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
        w.Step(30);
        CloseDialogs(w);

        // The rewards' screens and the popups between games.
        foreach (var name in RewardScreens.DebugScreens)
        {
            RewardScreens.ShowDebugScreen(name);
            walk.Look(name, 60);
            CloseDialogs(w);
        }
        RewardScreens.OpenDailyReward(null);
        walk.Look("daily reward");
        sm.CloseScene();
        w.Step(20);
        PopupRate.Show();
        walk.Look("rate");
        CloseDialogs(w);
        PopupPurchaseSuggestion.Show(null);
        walk.Look("purchase suggestion");
        CloseDialogs(w);
        PopupBuySongWithDiamond.Show("ad-song");
        walk.Look("buy song");
        CloseDialogs(w);
        PopupNotEnoughDiamond.Show();
        walk.Look("not enough coins");
        CloseDialogs(w);
        MenuUnlockedSongs.Show(GameManager.Instance.storeData.listAllSongs.Take(2).ToList());
        walk.Look("unlocked songs");
        CloseDialogs(w);
        PopupNoticeFinish.Show(null);
        walk.Look("song finished");
        w.Step(180);
        foreach (var name in AdScreens.DebugNames)
        {
            AdScreens.Debug(new GameOptions { ShowDialog = name, Play = "x" });
            walk.Look("advert " + name, 90);
            CloseDialogs(w);
            w.Step(60 * 16);
            CloseDialogs(w);
        }

        Assert.True(walk.Missing.Count == 0, $"texts with no {language} entry:\n" + string.Join("\n", walk.Missing));
        Assert.True(walk.Misplaced.Count == 0, $"texts out of place in {language} at {width}x{height}:\n" + string.Join("\n", walk.Misplaced));
        Assert.True(walk.Unreachable.Count == 0, $"controls out of reach at {width}x{height}:\n" + string.Join("\n", walk.Unreachable));
    }
}
