using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Events;

public sealed class LevelRaceTests : EventTest
{
    /// <summary>Goal 10 in an hour; bots finish at 600, 900, 1200 and 3000 s.</summary>
    private const string Table = """
        { "levelGoal": 10, "raceDuration": 3600,
          "rankRewards": [
            { "rewards": [ { "type": 1, "amount": 300 }, { "type": 3, "amount": 2 } ] },
            { "rewards": [ { "type": 1, "amount": 200 }, { "type": 4, "amount": 2 } ] },
            { "rewards": [ { "type": 1, "amount": 100 }, { "type": 4, "amount": 1 } ] } ],
          "progress": [ SET, SET ] }
        """;

    private const string Set = """
        { "segments": [ { "segmentLevelTimes": [ 60, 60 ] }, { "segmentLevelTimes": [ 90, 90 ] },
                        { "segmentLevelTimes": [ 120, 120 ] }, { "segmentLevelTimes": [ 300, 300 ] } ] }
        """;

    private void UseRaceTable(string set = Set)
    {
        UseTable(LevelRaceHelper.DATA_PATH, Table.Replace("SET", set, StringComparison.Ordinal));
        UseNames("Ann", "Ben", "Cat", "Dan", "Eve");
    }

    private static void EnterAt(int level)
    {
        PersistenceManager.SetLevelIndex(level);
        LevelRaceHelper.Participate();
    }

    /// <summary>Moves the clock to <paramref name="second"/> of the race.</summary>
    private void At(int second) => clock.utc = Noon.AddSeconds(second);

    private static void WinLevels(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Assert.True(LevelRaceHelper.TryAddProgress());
        }
    }

    private static string Places() => string.Join(" ", LevelRaceHelper.GetRankings().Select(r => $"{r.order}:{(r.isUser ? "YOU" : "B" + r.botIndex)}={r.progress}"));

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(11, false)]
    [InlineData(15, false)]
    [InlineData(16, true)]
    [InlineData(17, false)]
    [InlineData(28, true)]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public void TheRaceIsOfferedAtLevelSixThenEveryTwelveFromSixteen(int level, bool offered)
    {
        Assert.Equal(offered, LevelRaceHelper.ShouldShowIntroAtFlow(level));
        EnterAt(10);
        Assert.False(LevelRaceHelper.ShouldShowIntroAtFlow(level)); // never while a race runs
    }

    [Theory]
    [InlineData(new[] { 60, 120 }, 400, 5)]
    [InlineData(new[] { 60, 120 }, 800, 9)]
    [InlineData(new[] { 60, 120 }, 900, 10)]
    [InlineData(new[] { 60, 120 }, 5000, 10)]
    [InlineData(new[] { 100, 50 }, 180, 2)] // the 80 s left over buy a level of the next block
    [InlineData(new[] { 100, 50 }, 99, 0)]
    [InlineData(new[] { 60, 120 }, 0, 0)]
    [InlineData(new[] { 60, 120 }, -30, 0)]
    [InlineData(new[] { 0, 120 }, 500, 0)]
    public void BotsWinLevelsByTheirTimetablesCarryingTimeOver(int[] times, int seconds, int levels) =>
        Assert.Equal(levels, LevelRaceHelper.ProgressFor(times, 10, seconds));

    [Fact]
    public void ABotsFinishTimeIsFiveTimesItsTimetable()
    {
        UseRaceTable("""{ "segments": [ { "segmentLevelTimes": [ 60, 120 ] }, { "segmentLevelTimes": [ 90, 90 ] }, { "segmentLevelTimes": [ 120, 120 ] }, { "segmentLevelTimes": [ 300, 300 ] } ] }""");
        EnterAt(8);
        Assert.Equal(900, LevelRaceHelper.GetFinishDurationForBot(0));
        Assert.Equal(LevelRaceHelper.GetPersistedData().startSeconds + 900, LevelRaceHelper.GetFinishSecondsForBot(0));
        At(400);
        Assert.Equal(5, LevelRaceHelper.GetProgressForBot(0));
        Assert.Equal(9, LevelRaceHelper.GetProgressForBot(0, 800));
    }

    [Fact]
    public void EnteringDrawsFourDifferentNamesAndTheDifficultyOfTheLevel()
    {
        UseRaceTable();
        EnterAt(10);
        var race = LevelRaceHelper.GetPersistedData();
        Assert.Equal(LevelRaceState.InRace, race.state);
        Assert.Equal(4, race.names!.Distinct().Count());
        Assert.All(race.names!, n => Assert.Contains(n, new[] { "Ann", "Ben", "Cat", "Dan", "Eve" }));
        Assert.Equal(0, race.difficulty);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", race.raceUuid);
        Assert.Equal(DateTimeUtils.GetSecondsSinceEpochLocal(), race.startSeconds);
        EnterAt(11);
        Assert.Equal(1, LevelRaceHelper.GetPersistedData().difficulty);
        // The stored text is the record, member for member.
        Assert.StartsWith("{\"levelsPassed\":0,\"startSeconds\":", PersistenceManager.GetLevelRacePersistedDataString());
    }

    [Fact]
    public void EqualProgressBelowTheGoalPutsThePlayerInFront()
    {
        UseRaceTable();
        EnterAt(8);
        At(100);
        WinLevels(3);
        At(360); // the bots have 6, 4, 3 and 1
        Assert.Equal("0:B0=6 1:B1=4 2:YOU=3 3:B2=3 4:B3=1", Places());
        Assert.False(LevelRaceHelper.IsEnded());
    }

    [Theory]
    [InlineData(500, "0:YOU=10 1:B0=10")] // there before the fastest bot's 600 s
    [InlineData(650, "0:B0=10 1:YOU=10")]
    public void AtTheGoalWhoeverGotThereFirstIsInFront(int playerAt, string top)
    {
        UseRaceTable();
        EnterAt(8);
        At(playerAt);
        WinLevels(10);
        At(700);
        Assert.StartsWith(top, Places());
        // Reaching the goal ends the race for the player, and a further win adds nothing.
        Assert.True(LevelRaceHelper.IsEnded());
        Assert.False(LevelRaceHelper.TryAddProgress());
    }

    [Fact]
    public void TheThirdToReachTheGoalEndsTheRaceAndThePlayersPlaceIsItsRow()
    {
        UseRaceTable();
        EnterAt(8);
        At(300);
        WinLevels(7);
        At(1199);
        Assert.False(LevelRaceHelper.IsEnded());
        At(1200); // the third bot finishes
        Assert.True(LevelRaceHelper.IsEnded());
        // The last two rows show where they were when the winner finished (600 s): the slow bot had 2.
        Assert.Equal("0:B0=10 1:B1=10 2:B2=10 3:YOU=7 4:B3=2", Places());
        Assert.Equal(typeof(LevelRaceLeaderboardEndScreen), LevelRaceHelper.GetScreenTypeToOpen());
    }

    [Fact]
    public void ADecidedRaceSettlesTheLastTwoPlacesAtTheWinnersFinish()
    {
        // The third and fourth bots' timetables cross: at the winner's 500 s the slower one is ahead.
        UseRaceTable("""{ "segments": [ { "segmentLevelTimes": [ 50, 50 ] }, { "segmentLevelTimes": [ 60, 60 ] }, { "segmentLevelTimes": [ 200, 10 ] }, { "segmentLevelTimes": [ 100, 1000 ] } ] }""");
        EnterAt(8);
        At(400);
        WinLevels(10);
        At(700); // bots: 10, 10, 10 (1000 + 50 s), 5
        Assert.Equal("0:YOU=10 1:B0=10 2:B1=10 3:B3=4 4:B2=2", Places());
    }

    [Fact]
    public void AWinAfterTheTimeIsUpStillCountsUntilTheEndScreen()
    {
        UseRaceTable();
        EnterAt(8);
        At(4000);
        Assert.Equal(0, LevelRaceHelper.GetRemainingSeconds());
        Assert.True(LevelRaceHelper.IsEnded());
        Assert.True(LevelRaceHelper.TryAddProgress());
        Assert.Equal(1, LevelRaceHelper.GetLevelsPassed());
        Assert.True(LevelRaceHelper.GetPersistedData().lastProgressSeconds > LevelRaceHelper.GetPersistedData().startSeconds);
    }

    [Fact]
    public void NoProgressWithoutARace()
    {
        UseRaceTable();
        Assert.False(LevelRaceHelper.TryAddProgress());
        Assert.Equal(0, LevelRaceHelper.GetLevelsPassed());
        LevelRaceHelper.ForceSetProgress(4);
        Assert.Equal(0, LevelRaceHelper.GetLevelsPassed());
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"levelsPassed\":3,\"state\":1,\"names\":null}")] // a race without bots
    [InlineData("{\"levelsPassed\":3,\"state\":7}")]
    public void ACorruptRecordReadsAsNoRaceWithOneLogLineAndTouchesNothingElse(string stored)
    {
        Prefs.SetString("levelRacePersistedData", stored);
        Prefs.SetInt("CoinAmount", 77);
        Prefs.SetInt("levelRaceEnterCount", 2);

        Assert.Equal(LevelRaceState.NotParticipated, LevelRaceHelper.GetState());
        Assert.Equal(0, LevelRaceHelper.GetLevelsPassed());
        Assert.False(LevelRaceHelper.TryAddProgress());
        Assert.Equal(1, ErrorLines("stored race record is unreadable"));
        Assert.Equal(77, Prefs.GetInt("CoinAmount"));
        Assert.Equal(2, Prefs.GetInt("levelRaceEnterCount"));
        Assert.True(Json.TryDeserialize<LevelRacePersistedData>(Prefs.GetString("levelRacePersistedData"), out var fresh, out _));
        Assert.Equal(1, fresh.difficulty);
        Assert.Equal("", fresh.raceUuid);
    }

    [Fact]
    public void TheFirstRaceIsFreeAndOpensTheStandings()
    {
        PersistenceManager.SetLevelIndex(6);
        PersistenceManager.SetAfterWin(1);
        OpenEvents();
        var continued = 0;
        new LevelRaceFlowItem(afterWin: true).Process(() => continued++);
        Assert.True(raceIntro.gameObject.activeSelf);
        Assert.True(raceIntro.freeButton!.gameObject.activeSelf);
        Assert.False(raceIntro.adButton!.gameObject.activeSelf);
        Assert.False(raceIntro.levelLockPanel!.activeSelf);
        Assert.Equal("Join the Level Race! Beat 10 levels before others to win the epic prize.", raceIntro.descriptionText!.text);

        Tap(raceIntro.freeButton);
        Assert.Equal(LevelRaceState.InRace, LevelRaceHelper.GetState());
        Assert.Equal(1, PersistenceManager.GetLevelRaceEnterCount());
        Assert.False(raceIntro.gameObject.activeSelf);
        Assert.True(raceBoard.gameObject.activeSelf);
        var start = Assert.Single(reports.custom, e => e.name == "level_race").parameters;
        Assert.Equal("start", start["event_type"]);
        Assert.Equal(0, continued);
        RunFor(1.1f);
        Assert.Equal("3h 0m", raceBoard.countdownText!.text);
        Assert.Equal(LevelRaceHelper.USER_NAME, raceBoard.items.Single(i => i.row.isUser).nameText!.text);

        Tap(raceBoard.closeButton!);
        Assert.Equal(1, continued);
        Assert.False(raceBoard.gameObject.activeSelf);
    }

    [Fact]
    public void ClosingTheOfferGoesOnWithoutARace()
    {
        PersistenceManager.SetLevelIndex(16);
        OpenEvents();
        var continued = 0;
        new LevelRaceFlowItem(afterWin: true).Process(() => continued++);
        Tap(raceIntro.closeButton!);
        Assert.Equal(1, continued);
        Assert.False(raceIntro.gameObject.activeSelf);
        Assert.Equal(LevelRaceState.NotParticipated, LevelRaceHelper.GetState());
        Assert.Equal(0, PersistenceManager.GetLevelRaceEnterCount());
        // Not offered on the first menu visit of a run, even at an offer level.
        new LevelRaceFlowItem(afterWin: false).Process(() => continued++);
        Assert.Equal(2, continued);
        Assert.False(raceIntro.gameObject.activeSelf);
    }

    [Fact]
    public void LaterRacesAreEnteredOnlyByAVideoThatPays()
    {
        PersistenceManager.SetLevelIndex(16);
        PersistenceManager.IncrementLevelRaceEnterCount();
        OpenEvents();
        ScreenManager().ShowScreen<LevelRaceIntroScreen>();
        Assert.False(raceIntro.freeButton!.gameObject.activeSelf);
        Assert.True(raceIntro.adButton!.gameObject.activeSelf);

        // No video to show: no race, the offer stays.
        Tap(raceIntro.adButton);
        Assert.Equal(LevelRaceState.NotParticipated, LevelRaceHelper.GetState());
        Assert.True(raceIntro.gameObject.activeSelf);

        PersistenceManager.SetTestAdAutoSuccess(true);
        Tap(raceIntro.adButton);
        Assert.Equal(LevelRaceState.InRace, LevelRaceHelper.GetState());
        Assert.Equal(2, PersistenceManager.GetLevelRaceEnterCount());
        Assert.True(raceBoard.gameObject.activeSelf);
    }

    [Fact]
    public void TheFlowShowsTheEndOfARaceThatIsOver()
    {
        UseRaceTable();
        PersistenceManager.SetLevelIndex(17);
        LevelRaceHelper.Participate();
        OpenEvents();
        var continued = 0;
        new LevelRaceFlowItem(afterWin: true).Process(() => continued++);
        Assert.Equal(1, continued); // running, not over, not an offer level
        At(1200);
        new LevelRaceFlowItem(afterWin: false).Process(() => continued++);
        Assert.True(raceEnd.gameObject.activeSelf);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void TheWinnerClaimsTheChestAndTheRaceIsOver()
    {
        UseRaceTable();
        PersistenceManager.SetLevelIndex(17);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 100);
        LevelRaceHelper.Participate();
        At(500);
        WinLevels(10);
        OpenEvents();
        var continued = 0;
        ScreenManager().ShowScreen<LevelRaceLeaderboardEndScreen>((Action)(() => continued++));
        Assert.Equal(0, raceEnd.userOrder);
        Assert.Equal(LevelRaceHelper.FIRST_TEXT, raceEnd.endText!.text);
        Assert.Equal("CLAIM", raceEnd.continueButtonText!.text);
        Assert.True(raceEnd.successPanel!.activeSelf);
        Assert.False(raceEnd.successContinueButton!.interactable);
        RunFor(2.1f);
        Assert.True(raceEnd.successContinueButton.interactable);
        Tap(raceEnd.successContinueButton);
        RunFor(0.6f);
        Assert.False(raceEnd.successPanel.activeSelf);

        Tap(raceEnd.continueButton!);
        Assert.Equal(400, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(5, PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(100, coins.shown); // held back until the chest opens
        var gain = Assert.Single(Gains());
        Assert.Equal("level_race", gain["source"]);
        Assert.Equal(1, gain["custom"]);
        Assert.Equal("300,2,0,0", gain["gain_amount"]);
        var complete = reports.custom.Last(e => e.name == "level_race").parameters;
        Assert.Equal("complete", complete["event_type"]);
        Assert.Equal(1, complete["user_rank"]);
        Assert.Equal("10,8,5,4,1", complete["level_counts_all"]);
        Assert.Equal(LevelRaceState.NotParticipated, LevelRaceHelper.GetState());
        Assert.True(raceClaim.gameObject.activeSelf);
        Assert.Equal(0, raceClaim.place);
        Assert.True(raceClaim.chests[0].gameObject.activeSelf);
        Assert.False(raceClaim.continueButton!.gameObject.activeSelf);

        RunFor(LevelRaceClaimChest.OPEN_LENGTH + 0.1f);
        Assert.True(raceClaim.continueButton.gameObject.activeSelf);
        RunFor(2f);
        Assert.Equal(400, coins.shown);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        Tap(raceClaim.continueButton);
        Assert.Equal(1, continued);
        Assert.False(raceClaim.gameObject.activeSelf);
    }

    [Fact]
    public void OutOfThePrizesTheEndScreenOnlyGoesOn()
    {
        UseRaceTable();
        PersistenceManager.SetLevelIndex(17);
        LevelRaceHelper.Participate();
        At(300);
        WinLevels(2);
        At(1300);
        OpenEvents();
        var continued = 0;
        ScreenManager().ShowScreen<LevelRaceLeaderboardEndScreen>((Action)(() => continued++));
        Assert.Equal(4, raceEnd.userOrder);
        Assert.Equal(LevelRaceHelper.LOSE_TEXT, raceEnd.endText!.text);
        Assert.Equal("CONTINUE", raceEnd.continueButtonText!.text);
        Assert.False(raceEnd.successPanel!.activeSelf);
        Tap(raceEnd.continueButton!);
        Assert.Equal(1, continued);
        Assert.Empty(Gains());
        Assert.False(raceClaim.gameObject.activeSelf);
        Assert.Equal(LevelRaceState.NotParticipated, LevelRaceHelper.GetState());
    }

    [Theory]
    [InlineData(5, true, false)]
    [InlineData(6, false, true)]
    public void BelowLevelSixTheOfferIsLockedAndTheBadgeQuiet(int level, bool locked, bool badge)
    {
        PersistenceManager.SetLevelIndex(level);
        OpenEvents();
        ScreenManager().ShowScreen<LevelRaceIntroScreen>();
        Assert.Equal(locked, raceIntro.levelLockPanel!.activeSelf);
        Assert.Equal("Level Race will unlock at Level 6!", raceIntro.lockText!.text);
        // Under the lock nothing of the open offer shows through; its own two texts keep apart.
        Assert.Equal(!locked, raceIntro.descriptionText!.gameObject.activeInHierarchy);
        Assert.Equal(!locked, raceIntro.freeButton!.gameObject.activeInHierarchy || raceIntro.adButton!.gameObject.activeInHierarchy);
        if (locked)
        {
            var message = Shell.LayoutChecks.Ink(raceIntro.lockText);
            var goal = Shell.LayoutChecks.Ink(raceIntro.lockedDescriptionText!);
            Shell.LayoutChecks.Apart(message, "the lock message", goal, "the goal");
            var lockBox = Shell.LayoutChecks.Box(raceIntro.levelLockPanel);
            Shell.LayoutChecks.Inside(message, "the lock message", lockBox, "the lock");
            Shell.LayoutChecks.Inside(goal, "the goal", lockBox, "the lock");
        }
        Assert.Equal(badge, LevelRaceHelper.IsNotificationAvailable());
        Assert.False(LevelRaceHelper.ShouldShowCompleteBanner());
        LevelRaceHelper.Participate();
        Assert.False(LevelRaceHelper.IsNotificationAvailable());
        Assert.True(LevelRaceHelper.ShouldShowCompleteBanner());
    }

    [Fact]
    public void TheBannerShowsTheStandingsOnlyWhileARaceRuns()
    {
        UseRaceTable();
        OpenEvents();
        var banner = LevelRaceCompleteBanner.Build(GridlockDrive.Engine.UI.RectTransform.Of(coins.gameObject), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero);
        banner.Refresh();
        Assert.False(banner.gameObject.activeSelf);

        EnterAt(8);
        At(100);
        WinLevels(3);
        At(360);
        banner.Refresh();
        Assert.True(banner.gameObject.activeSelf);
        Assert.Equal(new[] { "6/10", "4/10", "3/10", "3/10", "1/10" }, banner.items.Select(i => i.progressText!.text));
        Assert.Equal(LevelRaceHelper.USER_NAME, banner.items[2].nameText!.text);
        Assert.Equal("3", banner.items[2].placeText!.text);
        Assert.Equal(0.3f, banner.items[2].slider!.value, 3);
    }

    /// <summary>The longest name a bot can draw and a finished count keep to their boxes, on the standings and on the success banner.</summary>
    [Fact]
    public void TheLongestNameAndAFullCountKeepToTheirBoxes()
    {
        UseRaceTable();
        OpenEvents();
        var longest = Resources.LoadText(LevelRaceHelper.NAMES_PATH)!.Split('\n').Select(n => n.Trim('\r', ' ')).MaxBy(n => n.Length)!;
        var row = new LevelRaceRanking(0, longest, LevelRaceHelper.GetLevelGoal(), 0);
        var parent = GridlockDrive.Engine.UI.RectTransform.Of(coins.gameObject);
        var standing = LevelRaceLeaderboardItem.Build(parent, "Row", System.Numerics.Vector2.Zero);
        standing.Prepare(true, row);
        var banner = LevelRaceCompleteBanner.Build(parent, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero).items[0];
        banner.gameObject.SetActive(true);
        banner.Prepare(row);
        foreach (var t in new[] { standing.nameText!, standing.progressText!, banner.nameText!, banner.progressText! })
        {
            Shell.LayoutChecks.Inside(Shell.LayoutChecks.Ink(t), $"'{t.text}'", Shell.LayoutChecks.Box(t), "its box");
        }
    }

    private static Nork.ScreenManager ScreenManager() => Nork.ScreenManager.Instance!;
}
