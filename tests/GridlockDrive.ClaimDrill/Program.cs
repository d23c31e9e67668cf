using System.Diagnostics;
using System.Globalization;
using FreeChest;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;
using Menu.MenuFlowItems;

// usage: GridlockDrive.ClaimDrill stage|claim CLAIM DATA_DIR ASSETS_DIR [KILL_AT]
//        GridlockDrive.ClaimDrill stage|claim from:START DATA_DIR ASSETS_DIR [KILL_AT]
//   stage: a fresh store in DATA_DIR holding a player with CLAIM waiting (or the start state START);
//   claim: the game's own claim, as the screen makes it (from a start state: every claim it has waiting,
//   in turn, with the level win before a race's end); with KILL_AT the process kills itself inside
//   that write (counted from 1). Prints "writes N" at the end. Exit 2 on a bad command line.
if (args.Length is < 4 or > 5 || args[0] is not ("stage" or "claim") || Claims.Find(args[1]) is not { } drill)
{
    Console.Error.WriteLine($"usage: stage|claim {string.Join('|', Claims.all.Keys)}|{string.Join('|', Claims.sessions.Keys.Select(k => "from:" + k))} DATA_DIR ASSETS_DIR [KILL_AT]");
    return 2;
}
var killAt = args.Length == 5 && int.TryParse(args[4], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k >= 1 ? k : 0;
Application.assetsPath = args[3];
Log.MinimumLevel = LogLevel.Warning;
Application.persistentDataPath = args[2];
// Every run stands at the same instant with the same random numbers, so a claim stores the same values each time.
DateTimeUtils.clock = new FixedWallClock(Claims.Now);
Rng.Seed(11);
Prefs.Open(Path.Combine(args[2], "store.db"));
var writes = 0;
if (args[0] == "claim")
{
    KeyValueStore.insideWrite = key =>
    {
        writes++;
        if (writes == killAt)
        {
            // As a power cut would: no unwinding, no commit.
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        }
    };
}
var (stage, claim) = drill;
if (args[0] == "stage")
{
    stage();
}
else
{
    claim();
}
KeyValueStore.insideWrite = null;
Prefs.Close();
Console.WriteLine($"writes {writes}");
return 0;

internal static class Claims
{
    /// <summary>Wednesday 2026-12-23 12:00 UTC.</summary>
    public static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    private static FixedWallClock clock => (FixedWallClock)DateTimeUtils.clock;

    private static void Player(int level)
    {
        PersistenceManager.SetLevelIndex(level);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1000);
    }

    public static (Action stage, Action claim)? Find(string name)
    {
        if (all.TryGetValue(name, out var claim))
        {
            return claim;
        }
        if (!name.StartsWith("from:", StringComparison.Ordinal) || !sessions.TryGetValue(name["from:".Length..], out var chain))
        {
            return null;
        }
        var state = StartStates.Find(name["from:".Length..])!;
        return Drill(() => StartStates.Stage(state), () =>
        {
            foreach (var step in chain)
            {
                (all.GetValueOrDefault(step).claim ?? Steps[step])();
            }
        });
    }

    /// <summary>What a start state has waiting, claimed in turn: a kill lands inside a claim or between two.</summary>
    public static readonly Dictionary<string, string[]> sessions = new()
    {
        ["level-30"] = ["wheel"],
        ["league-ended"] = ["league", "wheel"],
        ["race-ending"] = ["race-win", "race", "wheel"],
        ["quests-gift"] = ["quest", "quest-video", "wheel"],
        ["wheel-ticket"] = ["wheel-first-of-three", "wheel-second-of-three"],
        ["daily-due"] = ["daily-reward", "wheel"],
        ["chest-ready"] = ["free-chest", "saga-chest", "wheel"],
        ["challenge-coins"] = ["challenge", "wheel"],
    };

    /// <summary>Writes around the claims that are not claims themselves.</summary>
    private static readonly Dictionary<string, Action> Steps = new()
    {
        // The last level the race needs, won before its time is up: it ends the race for the claim.
        ["race-win"] = () => LevelRaceHelper.TryAddProgress(),

        // Two spins of the three tickets, each made only while its ticket is the one on top.
        ["wheel-first-of-three"] = () => SpinWhile(3),
        ["wheel-second-of-three"] = () => SpinWhile(2),
    };

    private static void SpinWhile(int tickets)
    {
        if (PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket) == tickets)
        {
            FortuneWheelHelper.PaySpin(rewarded: false, FortuneWheelScreen.SOURCE);
        }
    }

    // A call rather than a bare tuple: the formatter lays out lambdas in a call's arguments cleanly.
    private static (Action stage, Action claim) Drill(Action stage, Action claim) => (stage, claim);

    /// <summary>Each claim: how a player comes to have it waiting, and the game's claim.</summary>
    public static readonly Dictionary<string, (Action stage, Action claim)> all = new()
    {
        ["league"] = Drill(() =>
        {
            Player(30);
            clock.utc = Now.AddDays(-7);
            LeagueHelper.StartFirstLeague();
            for (var i = 0; i < 6; i++)
            {
                LeagueHelper.AddProgress(false, LevelStartType.Normal);
            }
        }, () => LeagueHelper.ClaimFinishedWeek(LeagueResultScreen.SOURCE)),

        ["race"] = Drill(() =>
        {
            Player(30);
            clock.utc = Now.AddHours(-1);
            LevelRaceHelper.Participate();
            LevelRaceHelper.ForceSetProgress(LevelRaceHelper.GetLevelGoal());
        }, () =>
        {
            if (LevelRaceHelper.GetState() == LevelRaceState.InRace && LevelRaceHelper.IsEnded())
            {
                LevelRaceHelper.ClaimEnd(LevelRaceHelper.GetUserRank(), LevelRaceLeaderboardEndScreen.SOURCE);
            }
        }),

        // A row whose stars cross the first gift.
        ["quest"] = Drill(() =>
        {
            Player(30);
            foreach (var q in DailyQuestHelper.GetCurrentDayData().quests)
            {
                DailyQuestHelper.AddDailyQuestProgression(q.questId, q.target);
            }
            DailyQuestHelper.RewardedUsed();
            DailyQuestHelper.RewardedUsed();
        }, () =>
        {
            var first = DailyQuestHelper.GetCurrentDayData().quests[0];
            DailyQuestHelper.ClaimQuestWithGifts(first.star, 0, DailyQuestScreen.SOURCE);
        }),

        // The video's stars cross the first gift.
        ["quest-video"] = Drill(() =>
        {
            Player(30);
            var first = DailyQuestHelper.GetCurrentDayData().quests[0];
            DailyQuestHelper.AddDailyQuestProgression(first.questId, first.target);
            DailyQuestHelper.ClaimQuestItem(first.star, 0);
        }, () =>
        {
            if (DailyQuestHelper.GetRewardedUsedCount() == 0)
            {
                DailyQuestHelper.ClaimRewardedStars(delayed: false, DailyQuestScreen.SOURCE);
            }
        }),

        ["wheel"] = Drill(() => Player(30), () =>
        {
            if (PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket) == 1)
            {
                FortuneWheelHelper.PaySpin(rewarded: false, FortuneWheelScreen.SOURCE);
            }
        }),

        ["daily-reward"] = Drill(() => Player(30), () =>
        {
            var day = DailyRewardHelper.GetDailyRewardDayToClaim();
            DailyRewardHelper.Claim(day, DailyRewardHelper.GetData()![day].reward);
        }),

        ["free-chest"] = Drill(() => Player(30), () => FreeChestHelper.Claim(FreeChestHelper.GetCurrentRewards(), ShopFreeChest.SOURCE)),

        ["saga-chest"] = Drill(() =>
        {
            Player(23);
            PersistenceManager.SetAfterWin(1);
        }, () =>
        {
            if (SagaChestFlowItem.DueChest() is { } chest)
            {
                SagaChestHelper.PayGift(chest.free_rewards, SagaChestScreen.SOURCE_FREE, marksChestTaken: true);
            }
        }),

        ["challenge"] = Drill(() => Player(60), () =>
        {
            var info = ChallengeModeHelper.GetHardLevelInfo().First(i => ChallengeModeHelper.CanBeBought(i));
            if (ChallengeModeHelper.IsChallengeLevelUnlockable(info.level_index, false))
            {
                ChallengeModeItem.TryBuyChallenge(info.level_index, info.required_coin, superHard: false);
            }
        }),

        ["ad-booster"] = Drill(() => Player(30), () => BoosterButton.PayAdBooster(InventoryItemType.GiveHintBooster, 2)),
    };
}
