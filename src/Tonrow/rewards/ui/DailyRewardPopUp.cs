/*
 * Shows the seven-day reward series and lets the player claim the day that is due. The scene
 * builder makes the cells in day order while the root is inactive; OnSet then receives the due
 * value, gets the days from DailyReward and has each cell draw its own. A cell's button and the
 * large button at the bottom both end in ClaimDay, which closes the popup once the claim succeeds.
 * The series itself is kept by DailyReward, and this code holds only what is on display.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow;
using Varnel.Utils;

namespace Varnel.Tonrow
{
    /// <summary>One day's cell of the daily reward popup: the day, its diamonds and lives, and its state.</summary>
    public class DailyRewardItemView : MonoBehaviour
    {
        public Image face;
        public Label lblDate, lblDiamond, lblHeart;
        public SceneObject diamondObj, heartObj, blur, completed;
        public Button claimButton;
        public DailyRewardDay day;
        public DailyRewardPopUp owner;

        RectTransform _diamondRt, _heartRt;
        /// <summary>
        /// The places the builder gave the two amounts, kept because InitUI moves them when a day
        /// pays one kind.
        /// </summary>
        Vector2 _diamondAt, _heartAt;

        public void InitUI(DailyRewardDay d)
        {
            day = d;
            _diamondRt ??= diamondObj.GetComponent<RectTransform>();
            _heartRt ??= heartObj.GetComponent<RectTransform>();
            // Taken on the first call only. A later call could find an amount already centred and
            // would store x = 0 as its normal place. The test works because the builder never puts
            // the diamond at the origin: in a cell 200 wide it sits at (-50, 4).
            if (_diamondAt == default) { _diamondAt = _diamondRt.anchoredPosition; _heartAt = _heartRt.anchoredPosition; }
            lblDate.text = Localization.Get(DailyRewardDay.LABEL_KEY) + d.DayNumber;
            diamondObj.SetActive(d.ShowDiamond);
            heartObj.SetActive(d.ShowHeart);
            lblDiamond.text = d.DiamondText;
            lblHeart.text = d.HeartText;
            // A day that pays one kind shows it in the middle of the cell.
            _diamondRt.anchoredPosition = d.CentreDiamond ? new Vector2(0, _diamondAt.Y) : _diamondAt;
            // Only x moves to the middle; y stays, so a single amount keeps the same height as in
            // the other cells.
            _heartRt.anchoredPosition = d.CentreHeart ? new Vector2(0, _heartAt.Y) : _heartAt;
            blur.SetActive(d.ShowBlur);
            completed.SetActive(d.ShowCompleted);
            claimButton.gameObject.SetActive(d.ShowClaimButton);
            bool today = d.ShowClaimButton;
            face.color = today ? new Color(1f, 0.82f, 0.29f, 0.22f) : new Color(1, 1, 1, 0.08f);
            face.outlineColor = today ? UiStyle.Gold : new Color(1, 1, 1, 0.14f);
            face.outlineWidth = today ? 5 : 2;
            if (today)
            {
                // InitUI can run again on the same cell, so the running pulse is stopped and the
                // scale reset first. Otherwise a second endless tween would start from a
                // half-grown size.
                Tweens.Kill(transform);
                transform.localScale = Vector3.One;
                transform.TweenScale(new Vector3(1.05f, 1.05f, 1f), 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            }
        }

        public void Claim() => owner?.ClaimDay(this);
    }

    /// <summary>
    /// The daily reward popup: seven days of the series, the days already claimed ticked, today's
    /// highlighted with its claim button, the days ahead dimmed. Opened with the due {date}_{index}.
    /// </summary>
    public class DailyRewardPopUp : SSController
    {
        public const int DAYS = 7;

        /// <summary>
        /// The position in this list is the day's index from 0, so cells must be added in day
        /// order. Its count also tells BuildDays how many days to return.
        /// </summary>
        public List<DailyRewardItemView> listDailyItem = new(DAYS);
        public int dayIndex;
        /// <summary>
        /// The due date and index, or empty when nothing is due; OnSet tests for that to choose how
        /// the days are built.
        /// </summary>
        public string stringDateAndIndex = "";
        public Button buttonClaim, buttonClose;

        public override void OnSet(object data)
        {
            // Opened without a value (a debug or a tap while nothing is due): show the series as it stands.
            stringDateAndIndex = data as string ?? DailyReward.CheckDailyReward() ?? "";
            dayIndex = DailyReward.DayIndexOf(stringDateAndIndex);
            // With nothing due, the days are built from today's date with index -1, and the loop
            // below then sets each type from the stored claim.
            var days = string.IsNullOrEmpty(stringDateAndIndex)
                ? DailyReward.BuildDays(DailyReward.Format(GameUtilitiesHelper.LocalNow(), -1), listDailyItem.Count)
                : DailyReward.BuildDays(stringDateAndIndex, listDailyItem.Count);
            bool claimable = false;
            for (int i = 0; i < listDailyItem.Count; i++)
            {
                var d = days[i];
                // A null day hides its cell and is skipped, so the cell keeps the day it had
                // before.
                listDailyItem[i].gameObject.SetActive(d != null);
                if (d == null) continue;
                // With nothing due, everything up to the last claim shows ticked.
                if (string.IsNullOrEmpty(stringDateAndIndex)) d.type = i <= LastClaimedIndex() ? DailyRewardType.Claimed : DailyRewardType.Unclaimable;
                // Drawn after the type is settled, since the cell copies its ticks, dimming and
                // button from the day.
                listDailyItem[i].InitUI(d);
                claimable |= d.ShowClaimButton;
            }
            // The large button follows the cells: it shows only if one of them offers a claim.
            buttonClaim.gameObject.SetActive(claimable);
        }

        static int LastClaimedIndex()
        {
            // The stored value has the same form as the due one, so DayIndexOf reads both. A
            // stored index of 2 ticks the first three cells; with nothing stored, -1 ticks none.
            var stored = PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD, "");
            return string.IsNullOrEmpty(stored) ? -1 : DailyReward.DayIndexOf(stored);
        }

        /// <summary>Today's cell, or null.</summary>
        public DailyRewardItemView Today => listDailyItem.Find(v => v.day != null && v.day.ShowClaimButton);

        public void ClaimToday()
        {
            var t = Today;
            // Today is null when no cell has a claim button, and the press then does nothing.
            if (t != null) ClaimDay(t);
        }

        public void ClaimDay(DailyRewardItemView item)
        {
            // A refused claim returns here, leaving the cell as it was and the popup open.
            if (!DailyReward.Claim(item.day)) return;
            item.InitUI(item.day);
            RewardUi.Bounce(item.transform, 1.15f);
            ClosePopUp();
        }

        public void ClosePopUp() => SceneManager.Instance.CloseScene();

        public override void OnKeyBack() => ClosePopUp();
    }
}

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
            // Inactive while it is built, so the controller does not come alive before its cells
            // and buttons are set.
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
                // The seventh cell spans two columns and the gap between them: 2 * 200 + 22 = 422.
                float cellW = i == 6 ? w * 2 + gap : w;
                // Both rows are four cells wide; the seventh day takes two.
                float left = -(4 * w + 3 * gap) / 2;
                // A row is 4 * 200 + 3 * 22 = 866 wide, so left is -433 and columns are 222 apart.
                // The seventh day, third in its row, starts at -433 + 444 = 11 and ends at 11 +
                // 422 = 433, level with the row above.
                float x = left + (top ? i : i - 4) * (w + gap);
                // Measured down from the panel's top: the first row starts at 230, the second at
                // 230 + 300 + 22 = 552.
                float y = top ? -230 : -230 - h - gap;
                ctl.listDailyItem.Add(BuildDay(panel.gameObject, ctl, i, new Vector2(x, y), new Vector2(cellW, h)));
            }

            ctl.buttonClaim = Ui.Button(panel.gameObject, "ButtonClaim", "Claim", ctl.ClaimToday, ButtonStyle.Gold);
            ctl.mainButton = ctl.buttonClaim;
            ctl.buttonClaim.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(460, 140), new Vector2(0.5f, 0));
            ctl.buttonClose = PopupShell.CloseButton(panel.gameObject, ctl.ClosePopUp);
            root.SetActive(true);
        }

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
            // The diamond box fills the left half of the cell and the heart box the right half,
            // each centred a quarter of the width from the middle. For 200 that is -50 and 50, for
            // the seventh day -105.5 and 105.5.
            drt.Place(new Vector2(0.5f, 0.5f), new Vector2(-size.X / 4, 4), new Vector2(size.X / 2, 150));
            var coin = TonrowUi.Icon(v.diamondObj, IconKind.Coin, 84);
            coin.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(84, 84), new Vector2(0.5f, 1));
            v.lblDiamond = Ui.Label(v.diamondObj, "Amount", "", 38);
            v.lblDiamond.font = Fonts.LatinBold;
            v.lblDiamond.rectTransform.StretchTop(50, 96);

            v.heartObj = Ui.Rect(face.gameObject, "Heart").gameObject;
            var hrt = v.heartObj.GetComponent<RectTransform>();
            hrt.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X / 4, 4), new Vector2(size.X / 2, 150));
            var heart = TonrowUi.Icon(v.heartObj, IconKind.Life, 80);
            heart.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(80, 80), new Vector2(0.5f, 1));
            v.lblHeart = Ui.Label(v.heartObj, "Amount", "", 38);
            v.lblHeart.font = Fonts.LatinBold;
            v.lblHeart.rectTransform.StretchTop(50, 96);

            var blur = Ui.Image(face.gameObject, "Blur", new Color(0.03f, 0.04f, 0.10f, 0.45f), 26);
            // The dimming covers the whole cell, so it must not catch the taps meant for what lies
            // under it; the same goes for the completed layer.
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
            // Leaves 12 on each side but stops growing at 220: a normal cell gets 200 - 24 = 176,
            // the wide seventh one 220 instead of 398.
            v.claimButton.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(Math.Min(size.X - 24, 220), 70), new Vector2(0.5f, 0));
            var ct = v.claimButton.GetComponentInChildren<Label>(true);
            ct.fontSize = 34;
            ct.rectTransform.Stretch(10, 10, 0, 0);
            return v;
        }
    }
}
