/*
 * Builds the achievements screen in code: a title, three tab buttons, a scroll list, a caption for
 * an empty list and a statistics panel. Register hands Build to SceneSystem under the scene's
 * name, so it must run before that scene is asked for. Build creates one AchievementListController
 * and fills its fields with the widgets, and the tabs' callbacks then drive that controller.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Scenes
{
    /// <summary>The achievement screen of the menu frame's trophy tab.</summary>
    public static class AchievementListScene
    {
        public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.AchievementListUI);

        public static void Register() => SceneSystem.Register(Name, Build);

        static void Build(Scene scene)
        {
            var root = new SceneObject("AchievementListUI");
            // Kept inactive until the controller's fields are filled, so it does not go live with
            // null widgets.
            root.SetActive(false);
            var canvas = Ui.CreateCanvas("Canvas", 0, root);
            var c = canvas.gameObject;
            TonrowUi.Title(c, "Achievements", TonrowStyle.TopBarHeight + 20);
            var ctl = root.AddComponent<AchievementListController>();

            var tabs = Ui.Rect(c, "Tabs");
            tabs.StretchTop(100, TonrowStyle.TopBarHeight + 170, TonrowStyle.Margin, TonrowStyle.Margin);
            var row = tabs.gameObject.AddComponent<HorizontalLayout>();
            row.spacing = TonrowStyle.SpaceM;
            ctl.tabLasting = Tab(tabs.gameObject, "TabLasting", "Milestones", () => ctl.SelectTab(AchievementType.Once));
            ctl.tabDaily = Tab(tabs.gameObject, "TabDaily", "Today", () => ctl.SelectTab(AchievementType.RepeatDaily));
            ctl.tabStats = Tab(tabs.gameObject, "TabStats", "Statistics", ctl.SelectStatistics);

            var sv = Ui.ScrollView(c, "List", 20);
            // The tabs end at 170 + 100 = 270 below the top bar, so starting the list at 300
            // leaves a gap of 30.
            sv.GetComponent<RectTransform>().Stretch(TonrowStyle.Margin, TonrowStyle.Margin, TonrowStyle.TopBarHeight + 300, TonrowStyle.BottomBarHeight + TonrowStyle.SpaceM);
            ctl.scroll = sv;
            ctl.content = sv.content;
            ctl.labelEmpty = TonrowUi.Caption(c, "Empty", "No achievements yet", TextAnchor.MiddleCenter);
            ctl.labelEmpty.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 80));
            ctl.stats = PlayStatsPanel.Build(c);
            ctl.stats.gameObject.SetActive(false);
            root.SetActive(true);
            // Comes last because choosing a tab relies on the list, caption and statistics panel
            // assigned above.
            ctl.SelectTab(AchievementType.Once);
        }

        static Button Tab(SceneObject parent, string name, string text, Action onClick)
        {
            var b = Ui.Button(parent, name, text, onClick, ButtonStyle.Secondary);
            b.GetComponent<RectTransform>().sizeDelta = new Vector2(300, 100);
            // Half the height of 100, which makes the tab's ends fully round.
            b.GetComponent<Image>().cornerRadius = 50;
            // Passing true also searches inactive objects, needed because the tabs are built while
            // the root is still off.
            var label = b.GetComponentInChildren<Label>(true);
            label.fontSize = 40;
            label.overflow = TextOverflow.Fit;
            return b;
        }
    }
}
