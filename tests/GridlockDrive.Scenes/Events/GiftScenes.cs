/*
 * Builds the scenes for the saga track, daily reward, Journey Gift, free chest and shop, plus the
 * menu at several levels. Most use StandIn, which registers and loads a small menu made by
 * BuildStandIn, runs the scene's steps and ends with Look: a wait, a picture and the state lines.
 * WithFlow opens the game's own menu and lets its pop-ups finish first, while ShopFromLevel starts
 * in a level. Player supplies the stored state for all of them, and Daily, JourneyGift and
 * ClaimedToday add the dates and flags that decide which gift is due.
 */
using FreeChest;
using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;
using Nork;
using static GridlockDrive.Scenes.Events.EventMenu;

namespace GridlockDrive.Scenes.Events;

/// <summary>
/// The gifts: the saga track and its step after a win, the daily reward on each day of its week, the Journey Gift
/// and its video step, the free chest opened, the shop with its free-chest tile ready, locked and not yet met, the
/// shop opened from a level's offer; and the menu as a player meets it at levels 1, 9, 12 and 30.
/// </summary>
public sealed class GiftScenes : ISceneGroup
{
    /// <summary>A stand-in menu's scene: the track, a coin counter, the shop button and the gift screens.</summary>
    public const string StandInMenu = "GiftsStandInMenu";

    public IEnumerable<Scene> Scenes()
    {
        yield return new Scene("menu/level-21", "the game's menu at level 21, its flow left empty", Player(21), Do.All(OpenQuiet(), Look()).ToList());
        yield return StandIn("saga/track", "the saga track at level 21", Player(21), []);
        // The stored level is 23 because the win at 22 has already moved the index on. The flag is
        // set in the store action, so it is in place before the flow step runs.
        yield return StandIn("saga/progress", "the track's step on after a win at level 22", Player(23, () => GameStartParameters.shouldProgressConsumable = true),
            [Do.Call("the progress step", () => new SagaProgressFlowItem().Process(() => Console.WriteLine("progress animation done")))]);
        for (var day = 1; day <= DailyRewardHelper.CYCLE_LENGTH; day++)
        {
            // One scene for each day of the cycle, counted from 1, so a longer CYCLE_LENGTH adds
            // scenes by itself.
            yield return StandIn($"daily/day-{day}", $"the daily reward on day {day} of its week", Daily(day), [DailyFlow()], shows: [typeof(DailyRewardScreen)]);
        }
        yield return StandIn("daily/day-3-claimed", "day 3's reward claimed", Daily(3),
            [DailyFlow(), Do.Seconds(1f), Do.Call("claim", () => Find<DailyRewardScreen>().OnClaimButtonClicked())], shows: [typeof(DailyRewardScreen)]);
        yield return StandIn("saga-chest/offer", "the Journey Gift after the win at level 22", JourneyGift(), [ChestFlow()], shows: [typeof(SagaChestScreen)]);
        // The wait is the length of the claim animation plus 0.2 s, so the video offer has
        // replaced the free part by the time Look starts.
        yield return StandIn("saga-chest/ad-offer", "the Journey Gift's free part claimed: the offer of more by video", JourneyGift(),
        [
            ChestFlow(), Do.Seconds(1f), Do.Call("claim free", () => Find<SagaChestScreen>().OnFreeClaimClicked()),
            Do.Seconds(SagaChestScreenAnimator.CLAIM_LENGTH + 0.2f),
        ], shows: [typeof(SagaChestScreen)]);
        // The set-up is the Journey Gift's with only the ad tuning replaced. The video must be
        // ready before its button is pressed, and the last wait holds until the stored coins pass
        // 1300, from a start of 1250. The look is cut to 0.5 s to catch the coins still flying.
        yield return StandIn("saga-chest/ad-claimed", "the Journey Gift's video part claimed, its coins flying", JourneyGift() with { ads = AdTuning.Quick },
        [
            ChestFlow(), Do.Seconds(1f), Do.Call("claim free", () => Find<SagaChestScreen>().OnFreeClaimClicked()),
            Do.Seconds(SagaChestScreenAnimator.CLAIM_LENGTH + 0.2f), Do.Until("a loaded video", () => GridlockDrive.Game.Ads.AdManager.Instance!.IsRewardedReady(), 5f),
            Do.Call("claim by video", () => Find<SagaChestScreen>().OnAdClaimClicked()),
            Do.Until("the video's coins", () => PersistenceManager.GetInventoryItem(InventoryItemType.Coins) > 1300, 10f),
        ], look: 0.5f, shows: [typeof(SagaChestScreen)]);
        yield return StandIn("free-chest/open", "the free chest opened, its rewards granted", Player(15), [Do.Call("open the chest", () =>
        {
            // The rewards are read once, before OnClaim, so the list that is granted is also the
            // list the screen shows, whatever claiming changes.
            var rewards = FreeChestHelper.GetCurrentRewards();
            foreach (var r in rewards)
            {
                // Added as delayed, so the stored amount and the shown one can differ until the
                // screen catches up. Figures prints both for coins.
                InventoryHelper.AddInventoryItem(r.type, r.amount, delayed: true);
            }
            FreeChestHelper.OnClaim();
            ScreenManager.Instance!.ShowScreen<FreeChestScreen>(rewards);
        })], shows: [typeof(FreeChestScreen)]);
        yield return StandIn("shop/menu", "the shop from the menu's button, the free chest ready", Player(15), [OpenShop()], shows: [typeof(ShopScreen)]);
        yield return StandIn("shop/free-chest-locked", "the shop with the free chest counting down", Player(15, () =>
        {
            // The last chest was taken 4000 s ago, which is 1 h 6 min 40 s, and the scene needs
            // the chest's waiting time to be longer than that.
            PersistenceManager.SetLastFreeChestTime(DateTimeUtils.GetSecondsSinceEpochLocal() - 4000);
            PersistenceManager.SetLastFreeChestIndex(0);
        }), [OpenShop()], shows: [typeof(ShopScreen)]);
        yield return StandIn("shop/before-free-chest", "the shop before the free chest's level: no chest tile", Player(FreeChestHelper.ENTRY_LEVEL - 2), [OpenShop()], shows: [typeof(ShopScreen)]);
        yield return ShopFromLevel();
        yield return WithFlow("menu/level-1", "the menu a fresh install meets after the splash", Player(1), []);
        yield return WithFlow("menu/level-9", "the menu at level 9, the day's reward taken: the track and nothing more yet", Player(9, ClaimedToday), []);
        // The readiness line is printed before Look, so the output states what the picture should
        // show on the shop button.
        yield return WithFlow("menu/level-12-chest-ready", "the menu at level 12, the day's reward taken, the shop's free chest ready", Player(12, ClaimedToday),
            [Do.Print(() => $"state free chest ready {FreeChestHelper.CanGetFreeChest()}")]);
        yield return WithFlow("menu/level-30", "the menu at level 30, every feature met", Player(30, () =>
        {
            // Each call removes something that would otherwise interrupt the menu or look new: the
            // day's reward, the first league, both tutorials and the first race entry. The chest
            // was taken ten minutes ago, so it is still counting down.
            ClaimedToday();
            LeagueHelper.StartFirstLeague();
            PersistenceManager.SetDailyQuestTutorialShown(true);
            PersistenceManager.SetFortuneWheelTutorialShown(true);
            PersistenceManager.IncrementLevelRaceEnterCount();
            PersistenceManager.SetLastFreeChestTime(DateTimeUtils.GetSecondsSinceEpochLocal() - 600);
        }), []);
    }

    /// <summary>1250 coins at <paramref name="level"/>, on the noon clock.</summary>
    private static SceneSetup Player(int level, Action? more = null) => new()
    {
        clock = Noon,
        afterStart = () => RateUsManager.Create(),
        store = () =>
        {
            // Written before the extra action, which may replace it: ShopFromLevel sets the coins
            // back to 0.
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
            PersistenceManager.SetLevelIndex(level);
            more?.Invoke();
        },
    };

    /// <summary>Day <paramref name="day"/> of the week due: the day before claimed yesterday.</summary>
    private static SceneSetup Daily(int day) => Player(12, () =>
    {
        // The stored day counts from zero: for day 3 it is 1, the second day, claimed yesterday,
        // which makes the third due. Day 1 has no day before it and would give -1, so nothing is
        // stored.
        if (day > 1)
        {
            PersistenceManager.SetDailyRewardLastClaimed(day - 2);
            PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC() - 1);
        }
    });

    private static void ClaimedToday()
    {
        // Day index 0 with today's date: the first reward is taken, so the menu's flow has no
        // daily reward to offer.
        PersistenceManager.SetDailyRewardLastClaimed(0);
        PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC());
    }

    private static SceneSetup JourneyGift() => Player(23, () =>
    {
        // Both are needed before the menu opens: the mark of a win just made, and test ads that
        // succeed by themselves for the video part.
        PersistenceManager.SetAfterWin(1);
        PersistenceManager.SetTestAdAutoSuccess(true);
    });

    private static Step DailyFlow() => Do.Call("the daily reward's flow step", () => new DailyRewardFlowItem().Process(() => Console.WriteLine("daily reward closed")));

    private static Step ChestFlow() => Do.Call("the Journey Gift's flow step", () => new SagaChestFlowItem().Process(() => Console.WriteLine("journey gift closed")));

    private static Step OpenShop() => Click<ShopButton>(b => b.OnClick());

    /// <summary>1.5 s, the picture, what is open and the coins.</summary>
    private static Step[] Look(float seconds = 1.5f) => [Do.Seconds(seconds), Do.Shot(), Screens(), Figures()];

    /// <summary>The stand-in menu, <paramref name="open"/>, then <see cref="Look"/>; <paramref name="shows"/> are the screens it opens.</summary>
    private static Scene StandIn(string name, string summary, SceneSetup setup, Step[] open, float look = 1.5f, Type[]? shows = null) => new(name, summary, setup,
        Do.All(
        [
            Do.Call("open the stand-in menu", () =>
            {
                // The name has to be registered before it is loaded. The builder runs on loading,
                // after the store is written, so the track and counter are built from the scene's
                // own state.
                SceneManager.Register(StandInMenu, _ => BuildStandIn());
                SceneManager.LoadSceneImmediate(StandInMenu);
            }),
            Do.Frames(1),
        ], open, Look(look)).ToList())
    {
        shows = shows ?? [],
    };

    /// <summary>The game's menu with its flow, <paramref name="then"/>, then <see cref="Look"/>.</summary>
    private static Scene WithFlow(string name, string summary, SceneSetup setup, Step[] then) =>
        new(name, summary, setup, Do.All(OpenWithFlow(), then, Look()).ToList());

    /// <summary>The track under a coin counter and the shop button, and the gift screens over them.</summary>
    private static void BuildStandIn()
    {
        var canvas = new GameObject("MenuCanvas").AddComponent<Canvas>();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var root = canvas.transform;
        // Init follows Build at once, and the level must already be stored by then for the track
        // to show it.
        SagaManager.Build(root).Init();
        GameUi.CounterPill(canvas.rectTransform, InventoryItemType.Coins, new Vector2(0f, 1f), new Vector2(40f, -40f));
        ShopButton.Build(root, new Vector2(1f, 0f), new Vector2(-130f, 170f));

        // A second canvas with a higher sorting order, so the gift screens are drawn over the
        // track, the counter and the shop button.
        var screens = new GameObject("Screens").AddComponent<Canvas>();
        screens.sortingOrder = 10;
        screens.screenMatchMode = ScreenMatchMode.Expand;
        // Added before the screens are built on the same canvas. Flow items and buttons can open
        // only what is built here, so a scene needing another gift screen must have it added
        // below.
        screens.gameObject.AddComponent<ScreenManager>();
        DailyRewardScreen.Build(screens.transform);
        SagaChestScreen.Build(screens.transform);
        ShopScreen.Build(screens.transform);
        FreeChestScreen.Build(screens.transform);
    }

    /// <summary>Level 10 failed with no coins: the offer's coin button opens the level's shop, without the free chest.</summary>
    private static Scene ShopFromLevel()
    {
        // Looked up when the tap happens and not when the steps are listed, because the level's UI
        // does not exist yet at that point.
        UIManager Ui() => UIManager.instance ?? throw new StepFailedException("the level scene has no UI");
        return new Scene("shop/from-level", "the shop opened from a failed level's offer, too poor for more moves", Player(10, () =>
            {
                // Replaces Player's 1250 coins, so the offer cannot be paid for and its coin
                // button leads to the shop.
                PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 0);
                for (var i = 0; i < 20; i++)
                {
                    // Intros 0 to 19 are marked as seen, and the boss intro as seen far beyond
                    // level 10, so that no intro covers the level before it is failed.
                    PersistenceManager.SetSeenElementIntro(i);
                }
                PersistenceManager.SetLastSeenBossLevelIntro(100000);
            }) with
        { start = SceneStart.Level },
            Do.Until("the level start", () => UIManager.instance != null && GameController.instance is { oracle: not null }, 10f),
            Do.Seconds(0.8f),
            Do.Call("fail", () => GameController.instance!.LevelFail(false, 0f)),
            Do.Seconds(0.6f),
            Do.TapButton("CoinButton", () => Ui().egoPanel!.gameObject),
            Do.Seconds(1.5f),
            Do.Shot(),
            Screens(),
            Figures())
        {
            // Both belong to the level scene: the offer comes up on failing, and the shop opens
            // from its coin button.
            shows = [typeof(EndGameOfferPanel), typeof(ShopScreen)],
        };
    }
}
