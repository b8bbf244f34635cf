/*
 * Shows the achievements, or the player's statistics, on a tabbed screen and pays out claims. An
 * AchievementDataChanged message only marks the screen dirty; the next LateUpdate calls Refresh,
 * which takes entries from AchievementListEntry.For and shows them in reused row views. SelectTab
 * and SelectStatistics set ShowingStatistics, which decides whether Refresh redraws the list or
 * the panel. A row's button leads to Claim, which pays through AchievementHelper and redraws at
 * once.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>One row of the achievement screen: title, description, progress bar, reward and claim button.</summary>
public sealed class AchievementRowView : Component
{
    /// <summary>
    /// BuildRow fills these parts once, and Show needs them set.
    /// </summary>
    public Label title, description, progressText, rewardText;
    public ProgressBar bar;
    public Button claim;
    public Image face;
    public RewardIcon done;
    /// <summary>
    /// The entry on display now; the claim button reads it at the moment of the click.
    /// </summary>
    public AchievementListEntry entry;

    /// <summary>
    /// Rows are reused for other entries, so whatever depends on the entry must be set on each
    /// call, in both directions, or the last entry's look stays.
    /// </summary>
    public void Show(AchievementListEntry e)
    {
        entry = e;
        title.text = e.Title;
        description.text = e.Description;
        progressText.text = e.IsClaimed ? "Claimed" : e.IsClaimable ? "Complete!" : e.progressText;
        rewardText.text = e.rewardText;
        bar.value = e.progress;
        // Depends on the unlock alone, so the bar stays green after the claim.
        bar.color = e.model.isUnlocked ? Color.FromRgb(0x3CCB7F) : UiStyle.Gold;
        bar.fillGradientBottom = e.model.isUnlocked ? Color.FromRgb(0x23A05E) : UiStyle.GoldDeep;
        claim.gameObject.SetActive(e.IsClaimable);
        done.gameObject.SetActive(e.IsClaimed);
        face.color = e.IsClaimable ? new Color(1f, 0.82f, 0.29f, 0.14f) : new Color(1, 1, 1, e.IsClaimed ? 0.04f : 0.08f);
        face.outlineColor = e.IsClaimable ? UiStyle.Gold.WithAlpha(0.7f) : new Color(1, 1, 1, 0.12f);
    }
}

/// <summary>
/// The achievement screen: two tabs (the lasting achievements and today's), one row each with its
/// progress and reward; a claim button on an unlocked row pays the reward and moves the row down.
/// </summary>
public class AchievementListController : SSController
{
    /// <summary>
    /// The children sit at fixed offsets: the reward text takes 22 + 78 = 100 from the top and the
    /// claim button 28 + 100 = 128 from the bottom, 228 in all, so a lower row would make them
    /// overlap.
    /// </summary>
    public const float ROW_HEIGHT = 230f;

    public ScrollView scroll;
    public RectTransform content;
    public Button tabLasting, tabDaily, tabStats;
    /// <summary>The third tab: the player's statistics instead of a list.</summary>
    public PlayStatsPanel stats;
    public bool ShowingStatistics { get; private set; }
    public Label labelEmpty;
    public AchievementType currentType = AchievementType.Once;
    public readonly List<AchievementRowView> rows = new();

    /// <summary>
    /// Kept in a field so that Unsubscribe is given the same delegate that was subscribed.
    /// </summary>
    readonly Action<Message> _onChanged;
    bool _dirty = true, _subscribed;

    /// <summary>
    /// Only sets the flag, so several changes within a frame cost one rebuild.
    /// </summary>
    public AchievementListController() { _onChanged = _ => _dirty = true; }

    protected override void OnEnable()
    {
        if (!_subscribed) { MessageBus.Instance.Subscribe(MessageBusType.AchievementDataChanged, _onChanged); _subscribed = true; }
        // Changes announced while the screen was disabled were not heard, so it redraws when it
        // comes back.
        _dirty = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed && MessageBus.HasInstance) MessageBus.Instance.Unsubscribe(MessageBusType.AchievementDataChanged, _onChanged);
        // Cleared even when the bus is gone, so the next OnEnable subscribes again.
        _subscribed = false;
    }

    public override void OnActive()
    {
        // Opening the screen clears the attention mark that AchievementHelper sets on an unlock.
        if (GameManager.HasInstance && GameManager.Instance.SessionData != null) GameManager.Instance.SessionData.needAttentionAchievement = false;
        _dirty = true;
    }

    // As the other tabs of the frame: back asks whether to quit.
    public override void OnKeyBack() => SceneManager.Instance.OpenExitConfirmation();

    protected override void LateUpdate()
    {
        if (!_dirty) return;
        // Cleared before the redraw, so a change announced during Refresh is kept for the next
        // frame.
        _dirty = false;
        Refresh();
    }

    public void SelectTab(AchievementType type)
    {
        currentType = type;
        // Must come before Refresh, which would otherwise redraw the statistics and return.
        ShowingStatistics = false;
        // Any type but RepeatDaily lights the lasting tab, the same split
        // AchievementHelper.GetListAchievements makes.
        Style(tabLasting, type != AchievementType.RepeatDaily);
        Style(tabDaily, type == AchievementType.RepeatDaily);
        if (tabStats != null) Style(tabStats, false);
        scroll.gameObject.SetActive(true);
        stats?.gameObject.SetActive(false);
        scroll.scrollOffset = 0;
        Refresh();
    }

    /// <summary>
    /// Needs tabStats and stats to be set, while SelectTab also works without them.
    /// </summary>
    public void SelectStatistics()
    {
        ShowingStatistics = true;
        Style(tabLasting, false);
        Style(tabDaily, false);
        Style(tabStats, true);
        scroll.gameObject.SetActive(false);
        // Hidden here because Refresh returns before it reaches this label while the statistics
        // show.
        labelEmpty.gameObject.SetActive(false);
        stats.gameObject.SetActive(true);
        stats.Refresh();
    }

    static void Style(Button b, bool on) => TonrowUi.StyleChoice(b, on);

    /// <summary>Rebuilds the rows from the engine: claimable first, then in progress, then claimed.</summary>
    public void Refresh()
    {
        if (ShowingStatistics)
        {
            stats.Refresh();
            return;
        }
        // HasInstance is asked first because reading Instance would create a helper; without one
        // the list is empty.
        var entries = AchievementHelper.HasInstance ? AchievementListEntry.For(AchievementHelper.Instance, currentType) : new List<AchievementListEntry>();
        while (rows.Count < entries.Count) rows.Add(BuildRow(content.gameObject, this));
        // Rows are hidden, not destroyed: with five rows and three entries the last two are
        // switched off and wait for a longer list.
        for (int i = 0; i < rows.Count; i++)
        {
            bool used = i < entries.Count;
            rows[i].gameObject.SetActive(used);
            if (used) rows[i].Show(entries[i]);
        }
        labelEmpty.gameObject.SetActive(entries.Count == 0);
    }

    /// <summary>Claims a row's achievement: the rewards go to the balance and the lives.</summary>
    public bool Claim(AchievementListEntry e)
    {
        if (e == null || !AchievementHelper.HasInstance) return false;
        // False for a locked or already claimed achievement, so a second click on the same entry
        // pays nothing and shows no popup.
        bool paid = AchievementHelper.Instance.ClaimAchievement(e.model, AchievementHelper.PayRewards);
        // The helper announces the change; the data manager writes the dumps on it.
        if (paid) RewardPopups.Congrats(PianoGiftType.Coin, e.rewardText);
        // Redraws at once, also after a refusal; a paid claim has set the dirty flag too, so
        // LateUpdate redraws once more.
        Refresh();
        return paid;
    }

    static AchievementRowView BuildRow(SceneObject parent, AchievementListController owner)
    {
        var face = Ui.Image(parent, "Row", new Color(1, 1, 1, 0.08f), 30);
        face.outlineColor = new Color(1, 1, 1, 0.12f);
        face.outlineWidth = 2;
        face.rectTransform.sizeDelta = new Vector2(0, ROW_HEIGHT);
        var v = face.gameObject.AddComponent<AchievementRowView>();
        v.face = face;
        var trophy = TonrowUi.Icon(face.gameObject, IconKind.Trophy, 96);
        trophy.color = UiStyle.Gold;
        trophy.rectTransform.Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(96, 96), new Vector2(0, 1));
        v.title = Ui.Label(face.gameObject, "Title", "", 48, TextAnchor.MiddleLeft);
        v.title.font = Fonts.LatinBold;
        v.title.overflow = TextOverflow.Fit;
        v.title.rectTransform.StretchTop(60, 22, 150, 300);
        v.description = TonrowUi.Caption(face.gameObject, "Description", "");
        v.description.overflow = TextOverflow.Fit;
        // One line between the title and the progress line above the bar, never into either.
        v.description.rectTransform.StretchTop(38, 82, 150, 300);
        v.bar = Ui.ProgressBar(face.gameObject, "Progress");
        var br = v.bar.rectTransform;
        br.anchorMin = new Vector2(0, 0); br.anchorMax = new Vector2(1, 0); br.pivot = new Vector2(0, 0);
        br.anchoredPosition = new Vector2(150, 40);
        // With the anchors stretched across the row this is a difference from its width: the bar
        // starts 150 from the left and ends 300 from the right, clear of the reward column.
        br.sizeDelta = new Vector2(-150 - 300, 26);
        v.progressText = TonrowUi.Caption(face.gameObject, "ProgressText", "", TextAnchor.MiddleRight);
        v.progressText.fontSize = 32;
        // Its top is 70 + 40 = 110 above the bottom, 120 below the top of a 230 row, just where
        // the description ends (82 + 38).
        v.progressText.rectTransform.Place(new Vector2(1, 0), new Vector2(-300, 70), new Vector2(260, 40), new Vector2(1, 0));
        v.rewardText = Ui.Label(face.gameObject, "Reward", "", 36, TextAnchor.MiddleCenter);
        v.rewardText.color = UiStyle.Gold;
        // A reward list breaks onto a second line above the claim button before it shrinks.
        v.rewardText.overflow = TextOverflow.Fit;
        v.rewardText.rectTransform.Place(new Vector2(1, 1), new Vector2(-30, -22), new Vector2(250, 78), new Vector2(1, 1));
        // The lambda reads v.entry when clicked, not when built, so a reused row claims what it
        // shows.
        v.claim = Ui.Button(face.gameObject, "Claim", "Claim", () => owner.Claim(v.entry), ButtonStyle.Gold);
        v.claim.GetComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-30, 28), new Vector2(250, 100), new Vector2(1, 0));
        v.claim.GetComponentInChildren<Label>(true).fontSize = 44;
        v.done = RewardUi.Icon(face.gameObject, RewardIconKind.Check, 80);
        // Lies within the claim button's area, 110 to 190 from the right against 30 to 280; Show
        // switches each on by its own state.
        v.done.rectTransform.Place(new Vector2(1, 0), new Vector2(-110, 38), new Vector2(80, 80), new Vector2(1, 0));
        return v;
    }
}
