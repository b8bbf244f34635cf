using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Daily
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
        Vector2 _diamondAt, _heartAt;

        public void InitUI(DailyRewardDay d)
        {
            day = d;
            _diamondRt ??= diamondObj.GetComponent<RectTransform>();
            _heartRt ??= heartObj.GetComponent<RectTransform>();
            if (_diamondAt == default) { _diamondAt = _diamondRt.anchoredPosition; _heartAt = _heartRt.anchoredPosition; }
            lblDate.text = Localization.Get(DailyRewardDay.LABEL_KEY) + d.DayNumber;
            diamondObj.SetActive(d.ShowDiamond);
            heartObj.SetActive(d.ShowHeart);
            lblDiamond.text = d.DiamondText;
            lblHeart.text = d.HeartText;
            // A day that pays one kind shows it in the middle of the cell.
            _diamondRt.anchoredPosition = d.CentreDiamond ? new Vector2(0, _diamondAt.Y) : _diamondAt;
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

        public List<DailyRewardItemView> listDailyItem = new(DAYS);
        public int dayIndex;
        public string stringDateAndIndex = "";
        public Button buttonClaim, buttonClose;

        public override void OnSet(object data)
        {
            // Opened without a value (a debug or a tap while nothing is due): show the series as it stands.
            stringDateAndIndex = data as string ?? DailyReward.CheckDailyReward() ?? "";
            dayIndex = DailyReward.DayIndexOf(stringDateAndIndex);
            var days = string.IsNullOrEmpty(stringDateAndIndex)
                ? DailyReward.BuildDays(DailyReward.Format(GameUtilitiesHelper.LocalNow(), -1), listDailyItem.Count)
                : DailyReward.BuildDays(stringDateAndIndex, listDailyItem.Count);
            bool claimable = false;
            for (int i = 0; i < listDailyItem.Count; i++)
            {
                var d = days[i];
                listDailyItem[i].gameObject.SetActive(d != null);
                if (d == null) continue;
                // With nothing due, everything up to the last claim shows ticked.
                if (string.IsNullOrEmpty(stringDateAndIndex)) d.type = i <= LastClaimedIndex() ? DailyRewardType.Claimed : DailyRewardType.Unclaimable;
                listDailyItem[i].InitUI(d);
                claimable |= d.ShowClaimButton;
            }
            buttonClaim.gameObject.SetActive(claimable);
        }

        static int LastClaimedIndex()
        {
            var stored = PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD, "");
            return string.IsNullOrEmpty(stored) ? -1 : DailyReward.DayIndexOf(stored);
        }

        /// <summary>Today's cell, or null.</summary>
        public DailyRewardItemView Today => listDailyItem.Find(v => v.day != null && v.day.ShowClaimButton);

        public void ClaimToday()
        {
            var t = Today;
            if (t != null) ClaimDay(t);
        }

        public void ClaimDay(DailyRewardItemView item)
        {
            if (!DailyReward.Claim(item.day)) return;
            item.InitUI(item.day);
            RewardUi.Bounce(item.transform, 1.15f);
            ClosePopUp();
        }

        public void ClosePopUp() => SceneManager.Instance.CloseScene();

        public override void OnKeyBack() => ClosePopUp();
    }
}
