/*
 * Shows the daily quests: the main screen with its claim animation, a one-quest reminder, the
 * badges that open it and the menu button. Static Build methods make the widgets in code, and a
 * screen's Prepare fills them from DailyQuestHelper at each showing. A claim is stored first and
 * animated after: OnClaim runs one Sequence that flies the star, closes the gap and opens the
 * gifts crossed. Gift amounts stay held back from the counters until that show reaches them, so
 * OnDisable has to release them when it is cut short. Trackers redraw on the helper's events.
 */
using System.Collections;
using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

internal static class QuestLook
{
    public static readonly Color Ribbon = UiPalette.FacePurple;
    public static readonly Color RibbonLip = UiPalette.LipPurple;
    public const string Title = "DAILY QUESTS";

    public static string Count(int a, int b) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, b);
}

/// <summary>The day's quests: five rows, the star bar with its three gifts, stars for a video, and the time left.</summary>
public sealed class DailyQuestScreen : BaseScreen
{
    public const float ROW_TOP = -44f;
    /// <summary>
    /// Visible rows hang at ROW_TOP - ROW_STEP * k, so the first three stand at -44, -232 and -420.
    /// </summary>
    public const float ROW_STEP = 188f;
    /// <summary>
    /// Seconds before the copied star leaves the row. This matches the 0.15 + 0.18 s pop that the
    /// row's animator plays, so the flight begins as the pop ends.
    /// </summary>
    public const float STAR_START = 0.33f;
    public const float STAR_FLIGHT = 1f;
    public const float SLIDE_TIME = 1f;
    public const float COUNT_TIME = 0.66f;
    public const float GIFT_WAIT = 0.8f;
    /// <summary>
    /// Time given to one gift before its amounts are released. It must outlast CLAIM_LENGTH, 2.6 s,
    /// after which the panel hides itself.
    /// </summary>
    public const float REWARD_ANIMATION_TIME = 2.8f;
    public const float AD_CLAIM_DELAY = 0.8f;
    public const string LOCK_TEXT = "Daily Quest will unlock at Level {0}!";
    private static readonly System.Text.CompositeFormat LockFormat = System.Text.CompositeFormat.Parse(LOCK_TEXT);
    public const string SOURCE = "daily_quest";

    public GameObject? levelLockPanel;
    public Text[] lockTexts = Array.Empty<Text>();
    public DailyQuestItem[] items = Array.Empty<DailyQuestItem>();
    public RectTransform? rowsRoot;
    public EventBar? giftBar;
    public Text? starCounterText;
    public RectTransform? starCounter;
    public Button? adButton;
    public GameObject? countdown;
    public Text? countdownText;
    public GameObject? newTasksCountdown;
    public Text? newTasksCountdownText;
    public DailyQuestRewardPanel[] giftPanels = Array.Empty<DailyQuestRewardPanel>();
    public Image[] giftBoxes = Array.Empty<Image>();
    public Button? backButton;
    public RectTransform? flyLayer;

    /// <summary>
    /// The running clock loop, kept so that Prepare can stop it before starting another.
    /// </summary>
    private Routine? _countdown;
    /// <summary>
    /// The running claim sequence, or null. OnDisable reads it to tell whether a show was cut off
    /// with amounts still held back.
    /// </summary>
    private Sequence? _claim;
    /// <summary>
    /// Set from the tap until the ad reports back or the screen is disabled, so a second tap can't
    /// start another video.
    /// </summary>
    private bool _waitingForAd;
    /// <summary>
    /// Star counts of a video already paid whose animation waits out AD_CLAIM_DELAY. Whoever takes
    /// it, the delayed call or OnDisable, sets it to null, so the gifts are handled once.
    /// </summary>
    private (int before, int after)? _pendingAdStars;
    private Tween? _count;

    /// <summary>
    /// True from a claim, or from the pause after a video, until the sequence completes; claims and
    /// videos are refused meanwhile.
    /// </summary>
    public bool isPlaying { get; private set; }

    public override void Prepare(object? param)
    {
        _claim?.Kill();
        _claim = null;
        isPlaying = false;
        // A claim that opened a gift may have been cut off with the button locked; without this
        // the screen could not be closed.
        backButton!.interactable = true;
        // IsEntryLevelPassed tests only the level, so the table is checked beside it;
        // GetCurrentDayData would throw without one.
        var open = DailyQuestHelper.IsEntryLevelPassed() && DailyQuestHelper.GetData() != null;
        levelLockPanel!.SetActive(!open);
        foreach (var t in lockTexts)
        {
            t.text = string.Format(CultureInfo.InvariantCulture, LockFormat, DailyQuestHelper.OPEN_LEVEL);
        }
        foreach (var p in giftPanels)
        {
            p.gameObject.SetActive(false);
        }
        // While the quests are closed the star count reads 0, so a locked screen takes the other
        // branch.
        if (DailyQuestHelper.AreAllGiftsClaimed())
        {
            ShowFinished();
        }
        else
        {
            rowsRoot!.gameObject.SetActive(true);
            countdown!.SetActive(open);
            newTasksCountdown!.SetActive(false);
            var day = open ? DailyQuestHelper.GetCurrentDayData() : null;
            var k = 0;
            for (var i = 0; i < items.Length; i++)
            {
                // With the quests closed each row is treated as claimed and hidden, and the null
                // day is never read.
                var claimed = !open || DailyQuestHelper.IsQuestIndexClaimed(i);
                items[i].gameObject.SetActive(!claimed);
                if (claimed || day == null)
                {
                    continue;
                }
                items[i].Init(this, day.quests[i], claimed: false);
                // k counts the rows shown, not the index, so claimed rows leave no gap: with rows
                // 1 and 3 claimed, rows 0, 2 and 4 take the first three places.
                items[i].rectTransform.anchoredPosition = new Vector2(0f, ROW_TOP - ROW_STEP * k);
                k++;
            }
            SetStars(DailyQuestHelper.GetCollectedStarCount());
            UpdateAdButton();
        }
        // The loop never ends by itself, so reopening the screen without this would leave two of
        // them writing the clock.
        StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
    }

    /// <summary>
    /// Prepare uses this look on opening and OnClaim after the last gift. Rows still unclaimed are
    /// hidden too, as the star count is at its ceiling and could not rise.
    /// </summary>
    private void ShowFinished()
    {
        giftBar!.value = 1f;
        starCounterText!.text = QuestLook.Count(DailyQuestHelper.MaxStarCount, DailyQuestHelper.MaxStarCount);
        rowsRoot!.gameObject.SetActive(false);
        adButton!.gameObject.SetActive(false);
        countdown!.SetActive(false);
        newTasksCountdown!.SetActive(true);
        MarkGifts(DailyQuestHelper.MaxStarCount);
    }

    private IEnumerator Countdown()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            var text = DateTimeUtils.GetUntilEndOfDayString();
            // Both clocks are written, whichever block is visible, so ShowFinished can swap them
            // without a stale time.
            countdownText!.text = text;
            newTasksCountdownText!.text = text;
            yield return wait;
        }
    }

    /// <summary>
    /// Below the opening level CanWatchForStars sees the placeholder's zeros and answers true, so
    /// the level is tested here as well.
    /// </summary>
    public void UpdateAdButton() => adButton!.gameObject.SetActive(DailyQuestHelper.IsEntryLevelPassed() && DailyQuestHelper.CanWatchForStars());

    /// <summary>A row's claim: the stars, the report, the animation. False while an animation plays.</summary>
    public bool TryClaimItem(DailyQuestItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (isPlaying)
        {
            return false;
        }
        var index = Array.IndexOf(items, item);
        if (index < 0 || DailyQuestHelper.IsQuestIndexClaimed(index) || item.quest == null)
        {
            return false;
        }
        // The claim and its gifts are stored here, before any animation, so closing the screen
        // later loses nothing. A null result fails the pattern; otherwise it is split into the two
        // counts.
        if (DailyQuestHelper.ClaimQuestWithGifts(item.quest.star, index, SOURCE) is not var (before, after))
        {
            return false;
        }
        AnalyticsHelper.SendDailyQuest(new Dictionary<string, object>
        {
            ["user_id"] = PersistenceManager.GetUserID(),
            ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
            ["quest_id"] = item.quest.questId.ToString(),
            ["star_reward"] = item.quest.star.ToString(CultureInfo.InvariantCulture),
            ["total_stars"] = after.ToString(CultureInfo.InvariantCulture),
        });
        OnClaim(before, after, item);
        UpdateAdButton();
        return true;
    }

    public void RewardedButtonClicked()
    {
        if (isPlaying || _waitingForAd || !DailyQuestHelper.CanWatchForStars())
        {
            return;
        }
        var ads = AdManager.Instance;
        // Test mode can stand in for a loaded video, but an AdManager must exist in either case.
        if (ads == null || !ads.isAlive || !(ads.IsRewardedReady() || PersistenceManager.GetTestAdAutoSuccess()))
        {
            return;
        }
        SoundManager.PlaySound(SoundType.UITap);
        _waitingForAd = true;
        // The last argument numbers today's videos from 1: with one already used, this one is sent
        // as 2.
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), AdTriggers.DAILY_QUEST_FREE_STARS,
            AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT,
            (DailyQuestHelper.GetRewardedUsedCount() + 1).ToString(CultureInfo.InvariantCulture));
        ads.ShowRewardedAd(caller, earned =>
        {
            // Cleared for a video that earned nothing too, so the button works again.
            _waitingForAd = false;
            if (!earned)
            {
                return;
            }
            // Closed while the video ran: the gifts its stars reach are paid without the show.
            var shown = isAlive && gameObject.activeSelf;
            // Held-back amounts need a later release, so they are asked for only if the screen is
            // still there to animate them.
            var (before, after) = DailyQuestHelper.ClaimRewardedStars(delayed: shown, SOURCE);
            // Quest id 0 is not a member of DailyQuestId, which sets these stars apart from a
            // row's.
            AnalyticsHelper.SendDailyQuest(new Dictionary<string, object>
            {
                ["user_id"] = PersistenceManager.GetUserID(),
                ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                ["quest_id"] = "0",
                ["star_reward"] = DailyQuestHelper.REWARDED_STAR_REWARD.ToString(CultureInfo.InvariantCulture),
                ["total_stars"] = after.ToString(CultureInfo.InvariantCulture),
            });
            if (!shown)
            {
                return;
            }
            // isPlaying is raised before the pause, so no row can be claimed until the animation
            // for these stars has run.
            isPlaying = true;
            _pendingAdStars = (before, after);
            Tween.DelayedCall(AD_CLAIM_DELAY, () =>
            {
                // If the screen was closed in the pause, OnDisable has emptied _pendingAdStars,
                // and this does nothing even if the screen is open again by then.
                if (isAlive && gameObject.activeSelf && _pendingAdStars != null)
                {
                    _pendingAdStars = null;
                    isPlaying = false;
                    OnClaim(before, after, null);
                    UpdateAdButton();
                }
            }).SetTarget(this);
        });
    }

    /// <summary>The claim animation: the row's star flies up, rows close the gap, the bar counts up, crossed gifts open.</summary>
    public void OnClaim(int previousStars, int currentStars, DailyQuestItem? claimedItem)
    {
        // Only the show happens here; stars and gifts are already stored. A row claim from 12 to
        // 17 stars with rows below takes 0.33 + 1 + 1 + 0.8 + 2.8 = 5.93 s until its gift is
        // released, and a video's stars skip the first three parts.
        SoundManager.PlaySound(SoundType.UITap);
        isPlaying = true;
        var seq = new Sequence().SetTarget(this);
        _claim = seq;
        if (claimedItem != null)
        {
            claimedItem.starAnimator?.Play(DailyQuestItem.STAR_STATE);
            claimedItem.ShowClaimed();
            // A copy flies in place of the row's own star, so it can cross the screen in flyLayer
            // while the row stays put.
            var flyer = FlyingStar(claimedItem);
            seq.AppendInterval(STAR_START);
            seq.Append(Tween.To(() => flyer.anchoredPosition, v => flyer.anchoredPosition = v, StarTarget(), STAR_FLIGHT).SetEase(Ease.InOutQuad));
            seq.Join(Tween.To(() => flyer.transform.localScale, v => flyer.transform.localScale = v, new Vector3(0.6f, 0.6f, 1f), STAR_FLIGHT));
            // The row is hidden only once the star has landed, just before the rows below begin to
            // slide.
            seq.AppendCallback(() =>
            {
                GameObject.Destroy(flyer.gameObject);
                claimedItem.gameObject.SetActive(false);
            });
            // Anchored Y falls going down the list, so lower rows have the smaller value. The list
            // is taken now, while the positions are still those before the slide.
            var below = items.Where(i => i != claimedItem && i.gameObject.activeSelf && i.rectTransform.anchoredPosition.Y < claimedItem.rectTransform.anchoredPosition.Y).ToList();
            var first = true;
            foreach (var row in below)
            {
                var target = row.rectTransform.anchoredPosition + new Vector2(0f, ROW_STEP);
                var tween = Tween.To(() => row.rectTransform.anchoredPosition, v => row.rectTransform.anchoredPosition = v, target, SLIDE_TIME).SetEase(Ease.OutQuad);
                // The first slide is appended after the flight and the rest join it, so the rows
                // move together instead of one after another.
                if (first)
                {
                    seq.Append(tween);
                    first = false;
                }
                else
                {
                    seq.Join(tween);
                }
            }
        }

        _count?.Kill();
        var shown = (float)previousStars;
        // The count runs beside the sequence, from the previous total, because the stored one is
        // already the new one. Rounding turns each step into a whole number of stars.
        _count = Tween.To(() => shown, v =>
        {
            shown = v;
            SetStars((int)MathF.Round(v));
        }, currentStars, COUNT_TIME).SetTarget(this);

        for (var i = 0; i < DailyQuestHelper.giftStars.Count; i++)
        {
            var stars = DailyQuestHelper.giftStars[i];
            // Same bounds as GiftsBetween, so the gifts shown are those paid: 12 to 32 opens gifts
            // 0 and 1, one after the other.
            if (previousStars >= stars || stars > currentStars)
            {
                continue;
            }
            // The callbacks run later and a for loop has a single i, so they need this copy; i
            // itself would be 3 by then.
            var gift = i;
            // Paid with the claim; the panel releases what was held back for it.
            var rewards = DailyQuestHelper.questRewards[gift];
            // The close button is locked now, before the star flies, and comes back when a gift's
            // amounts have been released.
            backButton!.interactable = false;
            var panel = giftPanels[gift];
            // Done at once, not in the callback: it marks the amounts as held, so OnDisable can
            // release them even if the sequence stops before this panel opens.
            panel.PrepareForPlay(rewards);
            seq.AppendInterval(GIFT_WAIT);
            seq.AppendCallback(() =>
            {
                SoundManager.PlaySound(SoundType.DailyQuestGiftOpen);
                panel.Play();
            });
            seq.AppendInterval(REWARD_ANIMATION_TIME);
            // By now the panel has hidden itself; the amounts go to the counters and the box
            // fades. The last gift also means 50 stars, hence the finished look.
            seq.AppendCallback(() =>
            {
                panel.Release();
                backButton.interactable = true;
                MarkGifts(stars);
                if (gift == DailyQuestHelper.giftStars.Count - 1)
                {
                    ShowFinished();
                }
            });
        }
        seq.OnComplete(() =>
        {
            isPlaying = false;
            _claim = null;
        });
    }

    private RectTransform FlyingStar(DailyQuestItem item)
    {
        var from = item.starImage!.rectTransform;
        // The star and flyLayer sit under different parents, so the position goes through screen
        // space.
        var screen = from.LocalToScreenPoint(from.rect.center);
        flyLayer!.ScreenToLocalPoint(screen, out var local);
        var rt = RectTransform.Create("FlyingStar", flyLayer);
        // Subtracting rect.center makes the local point an offset from the layer's centre, which
        // is what the anchor (0.5, 0.5) needs. StarTarget does the same for the other end of the
        // flight.
        rt.PlaceAt(new Vector2(0.5f, 0.5f), local - flyLayer.rect.center, new Vector2(110f, 110f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(rt, Color.white, blocksPointer: false);
        img.sprite = EventIcons.Star;
        img.preserveAspect = true;
        return rt;
    }

    private Vector2 StarTarget()
    {
        var to = starCounter!;
        var screen = to.LocalToScreenPoint(to.rect.center);
        flyLayer!.ScreenToLocalPoint(screen, out var local);
        return local - flyLayer.rect.center;
    }

    private void SetStars(int stars)
    {
        // The cast matters: whole-number division would leave the bar empty until 50. With it, 15
        // stars give 0.3.
        giftBar!.value = stars / (float)DailyQuestHelper.MaxStarCount;
        starCounterText!.text = QuestLook.Count(stars, DailyQuestHelper.MaxStarCount);
        // Taking the smaller of the shown and stored counts keeps a box bright until its stars are
        // both stored and counted up.
        MarkGifts(Math.Min(stars, DailyQuestHelper.GetCollectedStarCount()));
    }

    /// <summary>Gift boxes already opened fade back; the coming ones stand bright.</summary>
    private void MarkGifts(int stars)
    {
        for (var i = 0; i < giftBoxes.Length; i++)
        {
            // Boxes and giftStars share their order: at 30 stars the first two boxes are at 0.45
            // opacity and the chest is bright.
            giftBoxes[i].color = DailyQuestHelper.giftStars[i] <= stars ? Color.white with { a = 0.45f } : Color.white;
        }
    }

    public void OnCloseClicked()
    {
        if (!backButton!.interactable)
        {
            return;
        }
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
    }

    /// <summary>The gifts between two star counts were paid held back; with no show to come, the counters catch up at once.</summary>
    private static void ReleaseGiftsNow(int previousStars, int currentStars)
    {
        foreach (var gift in DailyQuestHelper.GiftsBetween(previousStars, currentStars))
        {
            // The figures must be those PayGifts held back, so both read questRewards.
            foreach (var r in DailyQuestHelper.questRewards[gift])
            {
                InventoryHelper.ReduceDelayed(r.type, r.amount);
            }
        }
    }

    /// <summary>Cut off mid-claim: whatever was held back for the gift panels shows at once, and the rows settle.</summary>
    protected override void OnDisable()
    {
        // In this pause no panel has been prepared, so the amounts are worked out from the star
        // counts; once a claim runs, the panels know them.
        if (_pendingAdStars is { } pending)
        {
            // Closed in the pause after a video: its gifts are still paid.
            _pendingAdStars = null;
            ReleaseGiftsNow(pending.before, pending.after);
        }
        if (_claim != null)
        {
            _claim.Kill();
            _claim = null;
            foreach (var p in giftPanels)
            {
                p.ReleaseNow();
            }
        }
        // A star cut off in flight never reaches the callback that destroys it. The children are
        // copied first because destroying one may alter the list being walked.
        foreach (Transform child in flyLayer?.transform.children.ToArray() ?? Array.Empty<Transform>())
        {
            GameObject.Destroy(child.gameObject);
        }
        isPlaying = false;
        // The ad may still be running; its callback pays regardless of this flag, which only
        // guards the button.
        _waitingForAd = false;
    }

    public static DailyQuestScreen Build(Transform parent)
    {
        // Prepare and OnClaim use the references set below without a null check, so each of them
        // must be filled here.
        var layer = GameUi.Layer(parent, nameof(DailyQuestScreen), 0.7f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<DailyQuestScreen>();
        var panel = GameUi.Panel(layer, new Vector2(0f, -20f), new Vector2(980f, 1640f));
        GameUi.Ribbon(panel, QuestLook.Title, QuestLook.Ribbon, QuestLook.RibbonLip);

        // The star bar and its three gifts.
        var barHolder = RectTransform.Create("Gifts", panel);
        barHolder.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(880f, 220f));
        barHolder.pivot = new Vector2(0.5f, 1f);
        var counter = RectTransform.Create("StarCounter", barHolder);
        counter.PlaceAt(new Vector2(0f, 0.5f), new Vector2(0f, -10f), new Vector2(190f, 120f));
        GameUi.Img(counter, UiPalette.LipPurple, 40f, blocksPointer: false);
        GameUi.Icon(counter, "Star", EventIcons.Star, new Vector2(0.5f, 1f), new Vector2(0f, 4f), 96f);
        screen.starCounter = counter;
        var counterText = RectTransform.Create("Text", counter);
        counterText.anchorMin = Vector2.Zero;
        counterText.anchorMax = new Vector2(1f, 0.6f);
        counterText.offsetMin = counterText.offsetMax = Vector2.Zero;
        screen.starCounterText = GameUi.Caption(counterText, "0/50", 44f, QuestLook.RibbonLip);
        screen.giftBar = EventBar.Build(barHolder, "GiftBar", new Vector2(0f, 0.5f), new Vector2(230f, -40f), new Vector2(620f, 56f), UiPalette.StarGold);
        // The count of three matches giftStars, which MarkGifts indexes with the box number.
        screen.giftBoxes = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // Places each box along the bar, which starts at 230 and is 620 long: 15 stars give
            // 416, 30 give 602, and 50 give 850, drawn in by 40 to 810.
            var x = 230f + 620f * DailyQuestHelper.giftStars[i] / DailyQuestHelper.MaxStarCount - (i == 2 ? 40f : 0f);
            screen.giftBoxes[i] = GameUi.Icon(barHolder, "Gift" + i.ToString(CultureInfo.InvariantCulture), i == 2 ? GiftIcons.Chest : GiftIcons.GiftBox, new Vector2(0f, 0.5f), new Vector2(x, 40f), i == 2 ? 130f : 110f);
            var mark = RectTransform.Create("Stars", barHolder);
            mark.PlaceAt(new Vector2(0f, 0.5f), new Vector2(x, 96f), new Vector2(86f, 46f));
            mark.pivot = new Vector2(0.5f, 0.5f);
            GameUi.Img(mark, QuestLook.RibbonLip, 23f, blocksPointer: false);
            GameUi.Caption(RectTransform.Create("Text", mark), DailyQuestHelper.giftStars[i].ToString(CultureInfo.InvariantCulture), 34f, QuestLook.RibbonLip).rectTransform.StretchToParent();
        }

        // The countdowns: while quests run, and once everything is done.
        var cd = RectTransform.Create("Countdown", panel);
        cd.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(800f, 90f));
        cd.pivot = new Vector2(0.5f, 0.5f);
        screen.countdown = cd.gameObject;
        GameUi.ChildLabel(cd, "Label", "New quests in", 42f, UiPalette.InkSoftBrown, TextAnchor.MiddleLeft, left: 40f);
        screen.countdownText = GameUi.Countdown(cd, "Clock", new Vector2(190f, 0f), 330f);
        var done = RectTransform.Create("NewTasks", panel);
        done.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(820f, 600f));
        done.pivot = new Vector2(0.5f, 0.5f);
        screen.newTasksCountdown = done.gameObject;
        GameUi.Icon(done, "Check", GiftIcons.Check, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), 220f);
        GameUi.FitText(done, "Text", "All quests done!\nNew quests in", new Vector2(0f, -30f), new Vector2(780f, 120f), 54f, UiPalette.InkBrown);
        screen.newTasksCountdownText = GameUi.Countdown(done, "Clock", new Vector2(0f, -160f));
        done.gameObject.SetActive(false);

        // The rows hang from the top of their area, 188 apart.
        var rows = RectTransform.Create("Rows", panel);
        rows.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -440f), new Vector2(900f, 960f));
        rows.pivot = new Vector2(0.5f, 1f);
        screen.rowsRoot = rows;
        screen.items = new DailyQuestItem[DailyQuestHelper.QUESTS_PER_DAY];
        for (var i = 0; i < screen.items.Length; i++)
        {
            // Only a starting position: Prepare places the visible rows anew at each showing.
            screen.items[i] = DailyQuestItem.Build(rows, screen, new Vector2(0f, ROW_TOP - ROW_STEP * i));
        }

        // The label repeats REWARDED_STAR_REWARD as text and must be changed along with it.
        screen.adButton = GameUi.BigButton(panel, "AdButton", "+5", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 140f), GiftIcons.Video);
        GameUi.Icon(RectTransform.Of(screen.adButton.gameObject), "Star", EventIcons.Star, new Vector2(1f, 0.5f), new Vector2(-70f, 4f), 90f);
        screen.adButton.onClick.AddListener(screen.RewardedButtonClicked);

        var (lockRoot, lockText) = GameUi.LockPanel(panel, "");
        screen.levelLockPanel = lockRoot;
        screen.lockTexts = new[] { lockText };

        screen.giftPanels = new DailyQuestRewardPanel[3];
        for (var i = 0; i < 3; i++)
        {
            // The parent is the layer, not the panel, so a gift's backdrop covers the whole
            // screen; its number is its index in giftStars.
            screen.giftPanels[i] = DailyQuestRewardPanel.Build(layer, i);
        }
        screen.backButton = GameUi.CloseButton(panel);
        screen.backButton.onClick.AddListener(screen.OnCloseClicked);
        var fly = RectTransform.Create("Flying", layer);
        fly.StretchToParent();
        screen.flyLayer = fly;
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>One quest: what to do, how far along, its stars and the claim button.</summary>
public sealed class DailyQuestItem : Component
{
    /// <summary>
    /// Names the pop animation; Build registers it and OnClaim plays it by this string.
    /// </summary>
    public const string STAR_STATE = "DailyQuestStar";

    public Text? progressText;
    public EventBar? slider;
    public Text? starText;
    public Image? starImage;
    public Animator? starAnimator;
    public Text? descriptionText;
    public Button? claimButton;
    public GameObject? disabledClaimButton;
    public DailyQuestScreen? screen;

    /// <summary>
    /// Null until Init has run; TryClaimItem refuses the row in that case.
    /// </summary>
    public DailyQuestItemData? quest { get; private set; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public void Init(DailyQuestScreen owner, DailyQuestItemData data, bool claimed)
    {
        ArgumentNullException.ThrowIfNull(data);
        screen = owner;
        quest = data;
        var progress = DailyQuestHelper.GetDailyQuestProgression(data.questId);
        Fill(data, progressText!, slider!, starText!, descriptionText!);
        // The two buttons share one spot and exactly one is shown: the live one for a reached,
        // unclaimed quest, the grey one otherwise.
        var ready = progress >= data.target;
        claimButton!.gameObject.SetActive(ready && !claimed);
        // OnClaimClicked switches this off after a claim, and the row is reused at later showings.
        claimButton.interactable = true;
        disabledClaimButton!.SetActive(!(ready && !claimed));
        // The pop may have been cut off at a larger scale.
        starImage!.transform.localScale = Vector3.One;
    }

    internal static void Fill(DailyQuestItemData data, Text progressText, EventBar slider, Text starText, Text descriptionText)
    {
        var progress = DailyQuestHelper.GetDailyQuestProgression(data.questId);
        // Progress runs on past the target, so it is capped: 7 of 5 reads 5/5. The bar is clamped
        // likewise, and a target of zero would show full instead of dividing by it.
        progressText.text = QuestLook.Count(Math.Min(progress, data.target), data.target);
        slider.value = data.target > 0 ? Math.Clamp(progress / (float)data.target, 0f, 1f) : 1f;
        starText.text = data.star.ToString(CultureInfo.InvariantCulture);
        descriptionText.text = DailyQuestHelper.Description(data.questId, data.target);
    }

    public void OnClaimClicked()
    {
        // Only an accepted claim disables the button; one refused during an animation can be
        // pressed again afterwards.
        if (screen != null && screen.TryClaimItem(this))
        {
            claimButton!.interactable = false;
        }
    }

    /// <summary>The claimed look while the row flies off: the claim button greyed.</summary>
    public void ShowClaimed()
    {
        claimButton!.gameObject.SetActive(false);
        disabledClaimButton!.SetActive(true);
    }

    internal static DailyQuestItem Build(RectTransform rows, DailyQuestScreen screen, Vector2 position)
    {
        var rt = RectTransform.Create("Quest", rows);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, new Vector2(900f, 170f));
        rt.pivot = new Vector2(0.5f, 1f);
        var item = rt.gameObject.AddComponent<DailyQuestItem>();
        item.screen = screen;
        var plate = GameUi.Img(rt, UiPalette.PlateCream, 40f, blocksPointer: false);
        plate.outlineColor = UiPalette.PlateRimTan;
        plate.outlineWidth = 5f;
        var star = GameUi.Icon(rt, "Star", EventIcons.Star, new Vector2(0f, 0.5f), new Vector2(80f, 8f), 120f);
        item.starImage = star;
        var starTextRt = RectTransform.Create("Amount", star.rectTransform);
        starTextRt.anchorMin = new Vector2(0f, 0f);
        // Tall enough for the caption's whole line, not only its digits.
        starTextRt.anchorMax = new Vector2(1f, 0.4f);
        starTextRt.offsetMin = new Vector2(0f, -26f);
        starTextRt.offsetMax = new Vector2(0f, -26f);
        item.starText = GameUi.Caption(starTextRt, "0", 40f, QuestLook.RibbonLip);
        item.starAnimator = star.gameObject.AddComponent<Animator>();
        var st = star.rectTransform.transform;
        item.starAnimator.AddState(STAR_STATE, 0.33f, s => s
            .Append(Tween.To(() => st.localScale, v => st.localScale = v, new Vector3(1.35f, 1.35f, 1f), 0.15f).SetEase(Ease.OutQuad))
            .Append(Tween.To(() => st.localScale, v => st.localScale = v, Vector3.One, 0.18f).SetEase(Ease.OutBack)));
        var desc = RectTransform.Create("Description", rt);
        desc.PlaceAt(new Vector2(0f, 1f), new Vector2(160f, -14f), new Vector2(480f, 70f));
        item.descriptionText = GameUi.Label(desc, "", 42f, UiPalette.InkBrown, TextAnchor.MiddleLeft);
        item.descriptionText.bestFit = true;
        item.descriptionText.maxSize = 42f;
        item.descriptionText.minSize = 26f;
        item.slider = EventBar.Build(rt, "Slider", new Vector2(0f, 0f), new Vector2(160f, 28f), new Vector2(480f, 54f), UiPalette.FaceGreen);
        var progressRt = RectTransform.Create("Progress", item.slider.gameObject.GetComponent<RectTransform>()!);
        progressRt.StretchToParent();
        item.progressText = GameUi.Caption(progressRt, "0/0", 38f, UiPalette.LipGreen);
        item.claimButton = GameUi.BigButton(rt, "ClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(1f, 0.5f), new Vector2(-120f, 6f), new Vector2(210f, 110f));
        item.claimButton.onClick.AddListener(item.OnClaimClicked);
        var disabled = RectTransform.Create("ClaimDisabled", rt);
        disabled.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-120f, 6f), new Vector2(210f, 110f));
        disabled.pivot = new Vector2(0.5f, 0.5f);
        var d = GameUi.Img(disabled, UiPalette.DisabledFaceGrey, 37f, blocksPointer: false);
        d.shadowColor = UiPalette.DisabledLipGrey;
        d.shadowOffset = new Vector2(0f, -10f);
        GameUi.Caption(RectTransform.Create("Caption", disabled), "CLAIM", 44f, UiPalette.DisabledLipGrey).rectTransform.StretchToParent();
        item.disabledClaimButton = disabled.gameObject;
        return item;
    }
}

/// <summary>A gift opening over the quest screen: the box bursts and its rewards show, then it hides itself.</summary>
public sealed class DailyQuestRewardPanel : Component
{
    public const string CLAIM_STATE = "DailyQuestClaim";
    public const float CLAIM_LENGTH = 2.6f;

    public Image[] rewardImages = Array.Empty<Image>();
    public Text[] rewardTexts = Array.Empty<Text>();
    public Animator? animator;
    public RectTransform? box;
    public RectTransform? plate;

    private RewardData[] _rewards = Array.Empty<RewardData>();
    /// <summary>
    /// True while the amounts in _rewards are still held back. Release and ReleaseNow both test and
    /// clear it, so only the first of them to run takes effect.
    /// </summary>
    private bool _held;

    public void PrepareForPlay(RewardData[] rewards)
    {
        // Fills the slots but leaves the panel hidden until Play; from here on one of the two
        // release methods has to follow.
        ArgumentNullException.ThrowIfNull(rewards);
        _rewards = rewards;
        _held = true;
        var sprites = GiftIcons.ByKindValue();
        for (var i = 0; i < rewardImages.Length; i++)
        {
            var has = i < rewards.Length;
            // The whole slot, the image's parent, is hidden when the gift has fewer rewards than
            // there are slots.
            rewardImages[i].transform.parent!.gameObject.SetActive(has);
            if (has)
            {
                GameUi.FillSlot(rewardImages[i], rewardTexts[i], rewards[i], sprites);
            }
        }
    }

    public void Play()
    {
        gameObject.SetActive(true);
        animator!.Play(CLAIM_STATE);
    }

    /// <summary>The animation is over: the panel hides.</summary>
    public void OnClaimEnd() => gameObject.SetActive(false);

    /// <summary>The gift's held-back amounts fly to their counters.</summary>
    public void Release()
    {
        if (!_held)
        {
            return;
        }
        _held = false;
        RewardFlyer.Release(_rewards, plate);
    }

    /// <summary>The screen went away mid-gift: counters show the stored amounts at once.</summary>
    public void ReleaseNow()
    {
        if (!_held)
        {
            return;
        }
        _held = false;
        // No flight here, since the screen is going away: the held amounts are simply taken off.
        foreach (var r in _rewards)
        {
            InventoryHelper.ReduceDelayed(r.type, r.amount);
        }
        gameObject.SetActive(false);
    }

    internal static DailyQuestRewardPanel Build(RectTransform layer, int gift)
    {
        var rt = RectTransform.Create("GiftPanel" + gift.ToString(CultureInfo.InvariantCulture), layer);
        rt.StretchToParent();
        // Blocks taps on the quest screen underneath while the gift plays.
        GameUi.Img(rt, UiPalette.PrizeBackdropNavy with { a = 0.8f }, blocksPointer: true);
        var panel = rt.gameObject.AddComponent<DailyQuestRewardPanel>();
        var rays = GameUi.Icon(rt, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), 1000f);
        rays.color = UiPalette.RayGold with { a = 0.55f };
        rays.gameObject.AddComponent<Spin>();
        var box = GameUi.Icon(rt, "Box", gift == 2 ? GiftIcons.Chest : GiftIcons.GiftBox, new Vector2(0.5f, 0.5f), new Vector2(0f, 220f), 460f).rectTransform;
        panel.box = box;
        var title = GameUi.FitText(rt, "Title", "GIFT " + (gift + 1).ToString(CultureInfo.InvariantCulture) + " UNLOCKED!", new Vector2(0f, 560f), new Vector2(900f, 120f), 76f, Color.white);
        title.outlineColor = QuestLook.RibbonLip;
        title.outlineWidth = 7f;
        var plate = RectTransform.Create("Rewards", rt);
        plate.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(780f, 340f));
        plate.pivot = new Vector2(0.5f, 0.5f);
        var p = GameUi.Img(plate, UiPalette.PanelCream, 50f, blocksPointer: false);
        p.outlineColor = UiPalette.PanelRimGold;
        p.outlineWidth = 10f;
        panel.plate = plate;
        panel.rewardImages = new Image[2];
        panel.rewardTexts = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            (panel.rewardImages[i], panel.rewardTexts[i]) = GameUi.RewardSlot(plate, "Slot" + i.ToString(CultureInfo.InvariantCulture), new Vector2(i == 0 ? -180f : 180f, 0f), 250f);
        }
        panel.animator = rt.gameObject.AddComponent<Animator>();
        var helper = rt.gameObject.AddComponent<DailyQuestAnimatorHelper>();
        helper.panel = panel;
        var bt = box.transform;
        var pt = plate.transform;
        // The box squashes and reaches full size by 0.53 s, while the plate starts at 0.3 and
        // settles at 0.7; the rest of the 2.6 s is time to read the rewards, and then the event
        // hides the panel.
        panel.animator.AddState(CLAIM_STATE, CLAIM_LENGTH, s => s
            .Append(Tween.To(() => bt.localScale, v => bt.localScale = v, new Vector3(1.2f, 0.85f, 1f), 0.18f).SetEase(Ease.OutQuad))
            .Append(Tween.To(() => bt.localScale, v => bt.localScale = v, Vector3.One, 0.35f).SetEase(Ease.OutBack))
            .Insert(0.3f, Tween.To(() => pt.localScale, v => pt.localScale = v, Vector3.One, 0.4f).SetEase(Ease.OutBack)))
            .OnEnter(() =>
            {
                // Set on every entry, because the previous play left both at scale one and the
                // tweens would otherwise begin from there.
                bt.localScale = new Vector3(0.3f, 0.3f, 1f);
                pt.localScale = new Vector3(0.01f, 0.01f, 1f);
            })
            .AddEvent(CLAIM_LENGTH, "OnClaimEnd");
        // The handler is found by the event's name, so this string and the one in AddEvent must
        // stay equal.
        panel.animator.On("OnClaimEnd", helper.OnClaimEnd);
        rt.gameObject.SetActive(false);
        return panel;
    }
}

/// <summary>Passes the gift animation's events to its panel.</summary>
public sealed class DailyQuestAnimatorHelper : Component
{
    public DailyQuestRewardPanel? panel;

    public void OnClaimEnd() => panel?.OnClaimEnd();
}

/// <summary>One quest on its own, opened from a reminder badge: how far along, and the time left today.</summary>
public sealed class DailyQuestReminderScreen : BaseScreen
{
    public DailyQuestReminderItem? item;
    public Text? countdownText;
    public Button? closeButton;

    private Routine? _countdown;

    public override void Prepare(object? param)
    {
        // The parameter arrives untyped, so a wrong or missing one is caught here and named in the
        // message.
        if (param is not DailyQuestId id)
        {
            throw new ArgumentException($"{nameof(DailyQuestReminderScreen)} opens with a {nameof(DailyQuestId)}, not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        // The list may have changed between the tap and this call; a quest no longer on it leaves
        // the row hidden and only the clock running.
        var quest = DailyQuestHelper.GetCurrentDayData().quests.FirstOrDefault(q => q.questId == id);
        item!.gameObject.SetActive(quest != null);
        if (quest != null)
        {
            item.Init(quest);
        }
        StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            countdownText!.text = DateTimeUtils.GetUntilEndOfDayString();
            yield return wait;
        }
    }

    public void OnCloseClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
    }

    public static DailyQuestReminderScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(DailyQuestReminderScreen), 0.6f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<DailyQuestReminderScreen>();
        var panel = GameUi.Panel(layer, Vector2.Zero, new Vector2(960f, 640f));
        GameUi.Ribbon(panel, "DAILY QUEST", QuestLook.Ribbon, QuestLook.RibbonLip, 640f);
        screen.item = DailyQuestReminderItem.Build(panel);
        GameUi.ChildLabel(RectTransform.Create("Spacer", panel), "Label", "", 10f, Color.clear);
        var cd = RectTransform.Create("Countdown", panel);
        cd.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(800f, 90f));
        cd.pivot = new Vector2(0.5f, 0.5f);
        GameUi.ChildLabel(cd, "Label", "Ends in", 42f, UiPalette.InkSoftBrown, TextAnchor.MiddleLeft, left: 120f);
        screen.countdownText = GameUi.Countdown(cd, "Clock", new Vector2(90f, 0f), 330f);
        screen.closeButton = GameUi.CloseButton(panel);
        screen.closeButton.onClick.AddListener(screen.OnCloseClicked);
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>A quest row without a claim button, for the reminder.</summary>
public sealed class DailyQuestReminderItem : Component
{
    public Text? progressText;
    public EventBar? slider;
    public Text? starText;
    public Text? descriptionText;

    /// <summary>
    /// Fill reads the progress afresh; unlike a DailyQuestItem, this row keeps no quest and can't
    /// claim.
    /// </summary>
    public void Init(DailyQuestItemData quest) => DailyQuestItem.Fill(quest, progressText!, slider!, starText!, descriptionText!);

    internal static DailyQuestReminderItem Build(RectTransform panel)
    {
        var rt = RectTransform.Create("Quest", panel);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(860f, 190f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var item = rt.gameObject.AddComponent<DailyQuestReminderItem>();
        var plate = GameUi.Img(rt, UiPalette.PlateCream, 40f, blocksPointer: false);
        plate.outlineColor = UiPalette.PlateRimTan;
        plate.outlineWidth = 5f;
        var star = GameUi.Icon(rt, "Star", EventIcons.Star, new Vector2(0f, 0.5f), new Vector2(90f, 10f), 130f);
        var starTextRt = RectTransform.Create("Amount", star.rectTransform);
        starTextRt.anchorMin = Vector2.Zero;
        starTextRt.anchorMax = new Vector2(1f, 0.4f);
        starTextRt.offsetMin = new Vector2(0f, -26f);
        starTextRt.offsetMax = new Vector2(0f, -26f);
        item.starText = GameUi.Caption(starTextRt, "0", 42f, QuestLook.RibbonLip);
        var desc = RectTransform.Create("Description", rt);
        desc.PlaceAt(new Vector2(0f, 1f), new Vector2(190f, -20f), new Vector2(640f, 70f));
        item.descriptionText = GameUi.Label(desc, "", 46f, UiPalette.InkBrown, TextAnchor.MiddleLeft);
        item.descriptionText.bestFit = true;
        item.descriptionText.maxSize = 46f;
        item.slider = EventBar.Build(rt, "Slider", Vector2.Zero, new Vector2(190f, 30f), new Vector2(620f, 58f), UiPalette.FaceGreen);
        var progressRt = RectTransform.Create("Progress", RectTransform.Of(item.slider.gameObject));
        progressRt.StretchToParent();
        item.progressText = GameUi.Caption(progressRt, "0/0", 40f, UiPalette.LipGreen);
        return item;
    }
}

/// <summary>
/// A reminder badge on a button that makes quest progress: it shows while today's quest of that kind
/// is still open, and a tap on it opens the one-quest reminder.
/// </summary>
public class DailyQuestTracker : Component
{
    public DailyQuestId questId;
    public GameObject? badge;
    public GameObject[] extraObjects = Array.Empty<GameObject>();
    public Button? button;

    /// <summary>
    /// Kept in fields because OnDestroy must remove the very delegates that Awake added; a newly
    /// written lambda would not match.
    /// </summary>
    private Action<DailyQuestId>? _onProgress;
    private Action? _onChange;

    protected override void Awake()
    {
        _onProgress = id =>
        {
            if (id == questId)
            {
                UpdateTracker();
            }
        };
        // A new day replaces the whole list, so this one is not filtered by id.
        _onChange = UpdateTracker;
        DailyQuestHelper.onProgress += _onProgress;
        DailyQuestHelper.onQuestChange += _onChange;
        button?.onClick.AddListener(OnClick);
        UpdateTracker();
    }

    /// <summary>
    /// Claims and videos raise neither event, yet 50 stars end all reminders, so the badge is
    /// checked again whenever the component is enabled.
    /// </summary>
    protected override void OnEnable() => UpdateTracker();

    protected override void OnDestroy()
    {
        // The events are static and would otherwise keep this tracker alive and go on calling it.
        DailyQuestHelper.onProgress -= _onProgress;
        DailyQuestHelper.onQuestChange -= _onChange;
    }

    /// <summary>
    /// A subclass can narrow this; UpdateTracker and OnClick both ask it, so the badge and the tap
    /// agree.
    /// </summary>
    protected virtual bool Condition() => DailyQuestHelper.ShouldShowReminderForQuest(questId);

    public void UpdateTracker()
    {
        if (!isAlive)
        {
            return;
        }
        var show = Condition();
        badge?.SetActive(show);
        foreach (var o in extraObjects)
        {
            o.SetActive(show);
        }
    }

    public void OnClick()
    {
        // The state may have changed since the badge was last drawn, for example past midnight;
        // then the tap only hides it.
        if (!Condition())
        {
            UpdateTracker();
            return;
        }
        SoundManager.PlaySound(SoundType.UITap);
        // The quest id travels as the screen's parameter; Prepare there accepts no other type.
        ScreenManager.Instance?.ShowScreen<DailyQuestReminderScreen>(questId, new Dictionary<string, object> { ["custom"] = questId.ToString() });
    }

    /// <summary>A small purple scroll badge on <paramref name="buttonRect"/>'s top-left corner for <paramref name="questId"/>.</summary>
    public static T Build<T>(RectTransform buttonRect, DailyQuestId questId)
        where T : DailyQuestTracker, new()
    {
        ArgumentNullException.ThrowIfNull(buttonRect);
        var rt = RectTransform.Create("QuestReminder", buttonRect);
        rt.PlaceAt(new Vector2(0f, 1f), new Vector2(-4f, 4f), new Vector2(72f, 72f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var dot = GameUi.Img(rt, QuestLook.Ribbon, 36f, blocksPointer: true);
        dot.outlineColor = Color.white;
        dot.outlineWidth = 5f;
        GameUi.Icon(rt, "Scroll", EventIcons.Scroll, new Vector2(0.5f, 0.5f), Vector2.Zero, 56f);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = dot;
        // The badge lives on a holder that stays active, so it can show itself again.
        var holder = RectTransform.Create("QuestTracker", buttonRect);
        // Stretched over the button, so the badge keeps its corner when moved under the holder;
        // false in SetParent keeps the local placement.
        holder.StretchToParent();
        rt.transform.SetParent(holder.transform, false);
        var tracker = holder.gameObject.AddComponent<T>();
        tracker.questId = questId;
        tracker.badge = rt.gameObject;
        tracker.button = b;
        b.onClick.AddListener(tracker.OnClick);
        // AddComponent comes before questId and badge are set, so any check made earlier had no
        // real id; this one draws the true state.
        tracker.UpdateTracker();
        return tracker;
    }

    public static DailyQuestTracker Build(RectTransform buttonRect, DailyQuestId questId) => Build<DailyQuestTracker>(buttonRect, questId);
}

/// <summary>
/// The reminder on a wheel spin button: with tickets it sits on the ticket button, without them on the
/// video button.
/// </summary>
public sealed class DailyQuestFortuneWheelTracker : DailyQuestTracker
{
    /// <summary>
    /// True for the tracker on the video button. Build has already drawn the badge by the time a
    /// caller can set this, so UpdateTracker is needed again afterwards.
    /// </summary>
    public bool isRewarded;
    private Action<int>? _tickets;

    protected override void Awake()
    {
        base.Awake();
        _tickets = _ => UpdateTracker();
        InventoryHelper.RegisterTracker(InventoryItemType.WheelSpinTicket, _tickets);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_tickets != null)
        {
            InventoryHelper.RemoveTracker(InventoryItemType.WheelSpinTicket, _tickets);
        }
    }

    /// <summary>
    /// The comparison with zero binds before !=. With 2 tickets the ticket button's tracker gives
    /// false != true and may show, the video button's gives true != true and doesn't; with none
    /// they swap.
    /// </summary>
    protected override bool Condition() =>
        base.Condition() && isRewarded != PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket) > 0;
}

/// <summary>The menu's quest button; its hand shows once, at level 10.</summary>
public sealed class DailyQuestButton : Component
{
    public Button? button;
    public GameObject? tutorialHand;
    private bool _bound;

    protected override void Start()
    {
        // Hidden only when the table is unusable. Below level 10 the button stays, and the screen
        // it opens shows its lock panel.
        gameObject.SetActive(DailyQuestHelper.GetData() != null);
        if (!_bound && button != null)
        {
            button.onClick.AddListener(OnClick);
            _bound = true;
        }
        CheckHand();
    }

    public void OnClick()
    {
        SoundManager.PlaySound(SoundType.UITap);
        ScreenManager.Instance?.ShowScreen<DailyQuestScreen>();
        // Start has already marked the hand as shown, so this second check turns it off.
        CheckHand();
    }

    private void CheckHand()
    {
        // Exactly level 10: a player who passes it without this check running never gets the hand.
        var show = PersistenceManager.GetLevelIndex() == DailyQuestHelper.OPEN_LEVEL && !PersistenceManager.GetDailyQuestTutorialShown();
        if (show)
        {
            // Marked when the hand appears, not when it is tapped, so it doesn't come back at the
            // next start.
            PersistenceManager.SetDailyQuestTutorialShown(true);
        }
        tutorialHand?.SetActive(show);
    }

    public static DailyQuestButton Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (rt, button) = GameUi.MenuButton(parent, nameof(DailyQuestButton), "QUESTS", EventIcons.Scroll, QuestLook.Ribbon, QuestLook.RibbonLip, anchor, position);
        GameUi.Badge(rt, MenuNotificationType.DailyQuest);
        var hand = GameUi.Hand(rt);
        var c = rt.gameObject.AddComponent<DailyQuestButton>();
        c.tutorialHand = hand;
        c.button = button;
        return c;
    }
}
