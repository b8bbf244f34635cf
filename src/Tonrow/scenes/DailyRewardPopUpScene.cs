/*
 * Builds the seven-day reward popup for the scene registered under Name. Build lays out the panel,
 * computes each day's place in a grid of two rows, and has BuildDay make the cell, whose view is
 * added to the DailyRewardPopUp controller's list. Cells point back to that controller through
 * owner, and the claim and close buttons call it directly. The root stays inactive until the list
 * and the buttons are set, then is switched on.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Scenes
{
    /// <summary>The daily reward popup scene: four days on the first row, three on the second, the seventh the widest.</summary>
    public static class DailyRewardPopUpScene
    {
        public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.DailyRewardPopUp);

        public static void Register() => SceneSystem.Register(Name, Build);

        static void Build(Scene scene)
        {
            var root = new SceneObject("DailyRewardPopUp");
            root.SetActive(false);
            var canvas = Ui.CreateCanvas("Canvas", 0, root);
            var panel = PopupShell.Panel(canvas.gameObject, "Panel", "Daily Reward", new Vector2(980, 1080));
            var ctl = root.AddComponent<DailyRewardPopUp>();
            var cal = RewardUi.Icon(panel.gameObject, RewardIconKind.Calendar, 110);
            cal.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
            var sub = TonrowUi.Caption(panel.gameObject, "Subtitle", "Come back every day for bigger gifts", TextAnchor.MiddleCenter);
            sub.rectTransform.StretchTop(56, 140, 40, 40);

            const float w = 200, h = 300, gap = 22;
            for (int i = 0; i < DailyRewardPopUp.DAYS; i++)
            {
                bool top = i < 4;
                // The seventh cell is 2 * 200 + 22 = 422 wide, since it covers two columns and the
                // gap between them.
                float cellW = i == 6 ? w * 2 + gap : w;
                // Both rows are four cells wide; the seventh day takes two.
                float left = -(4 * w + 3 * gap) / 2;
                // Left is -433, so columns start at -433, -211, 11 and 233. The second row counts
                // again from zero: day seven (i = 6) starts at 11 and ends at 433, flush with the
                // right edge of day four.
                float x = left + (top ? i : i - 4) * (w + gap);
                // Measured down from the panel's top: the first row starts at -230 and the second
                // at -552, ending at -852. That leaves 228 of the 1080 high panel for the claim
                // button.
                float y = top ? -230 : -230 - h - gap;
                // Cells are added in day order, so index 0 in the list is day one.
                ctl.listDailyItem.Add(BuildDay(panel.gameObject, ctl, i, new Vector2(x, y), new Vector2(cellW, h)));
            }

            ctl.buttonClaim = Ui.Button(panel.gameObject, "ButtonClaim", "Claim", ctl.ClaimToday, ButtonStyle.Gold);
            // The controller holds the same button under two fields; replacing it means setting
            // both.
            ctl.mainButton = ctl.buttonClaim;
            ctl.buttonClaim.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(460, 140), new Vector2(0.5f, 0));
            ctl.buttonClose = PopupShell.CloseButton(panel.gameObject, ctl.ClosePopUp);
            root.SetActive(true);
        }

        /// <summary>
        /// Makes one day's cell and returns its view with the parts wired. The index goes only into
        /// the object's name, and the date and both amounts are left empty here. The size must be
        /// passed in, because the wide seventh cell shares this code and the inner positions are
        /// worked out from it.
        /// </summary>
        static DailyRewardItemView BuildDay(SceneObject parent, DailyRewardPopUp owner, int index, Vector2 at, Vector2 size)
        {
            var face = Ui.Image(parent, "Day" + (index + 1), new Color(1, 1, 1, 0.08f), 26);
            face.outlineColor = new Color(1, 1, 1, 0.14f);
            face.outlineWidth = 2;
            // x from the panel's centre (cell's left edge), y from its top.
            face.rectTransform.Place(new Vector2(0.5f, 1), at, size, new Vector2(0, 1));
            var v = face.gameObject.AddComponent<DailyRewardItemView>();
            v.owner = owner;
            v.face = face;
            v.lblDate = Ui.Label(face.gameObject, "Date", "", 38);
            v.lblDate.font = Fonts.LatinBold;
            v.lblDate.rectTransform.StretchTop(56, 12);

            v.diamondObj = Ui.Rect(face.gameObject, "Diamond").gameObject;
            var drt = v.diamondObj.GetComponent<RectTransform>();
            // The coin group takes the left half: in a 200 wide cell it is 100 wide and centred at
            // -50, in the 422 wide one 211 wide and centred at -105.5.
            drt.Place(new Vector2(0.5f, 0.5f), new Vector2(-size.X / 4, 4), new Vector2(size.X / 2, 150));
            var coin = TonrowUi.Icon(v.diamondObj, IconKind.Coin, 84);
            coin.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(84, 84), new Vector2(0.5f, 1));
            v.lblDiamond = Ui.Label(v.diamondObj, "Amount", "", 38);
            v.lblDiamond.font = Fonts.LatinBold;
            v.lblDiamond.rectTransform.StretchTop(50, 96);

            v.heartObj = Ui.Rect(face.gameObject, "Heart").gameObject;
            var hrt = v.heartObj.GetComponent<RectTransform>();
            // Mirrors the coin group in the right half, so the two meet at the cell's centre
            // without overlapping.
            hrt.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X / 4, 4), new Vector2(size.X / 2, 150));
            var heart = TonrowUi.Icon(v.heartObj, IconKind.Life, 80);
            heart.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(80, 80), new Vector2(0.5f, 1));
            v.lblHeart = Ui.Label(v.heartObj, "Amount", "", 38);
            v.lblHeart.font = Fonts.LatinBold;
            v.lblHeart.rectTransform.StretchTop(50, 96);

            var blur = Ui.Image(face.gameObject, "Blur", new Color(0.03f, 0.04f, 0.10f, 0.45f), 26);
            // This cover and the completed one below span the whole cell, claim button included,
            // so neither may be a target for touches.
            blur.raycastTarget = false;
            blur.rectTransform.Stretch();
            v.blur = blur.gameObject;

            var done = Ui.Image(face.gameObject, "Completed", new Color(0.02f, 0.05f, 0.04f, 0.45f), 26);
            done.raycastTarget = false;
            done.rectTransform.Stretch();
            var tick = RewardUi.Icon(done.gameObject, RewardIconKind.Check, 96);
            tick.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(96, 96));
            v.completed = done.gameObject;

            v.claimButton = Ui.Button(face.gameObject, "Claim", "Claim", v.Claim, ButtonStyle.Gold);
            // The button keeps 12 free on each side but stops growing at 220: a 200 wide cell
            // gives 176, the 422 wide seventh gives 220 instead of 398.
            v.claimButton.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(Math.Min(size.X - 24, 220), 70), new Vector2(0.5f, 0));
            var ct = v.claimButton.GetComponentInChildren<Label>(true);
            ct.fontSize = 34;
            ct.rectTransform.Stretch(10, 10, 0, 0);
            return v;
        }
    }
}
