using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.State;

/// <summary>A player some way into the game, by name: what the store holds, made relative to the clock's now.</summary>
public sealed record StartState(string name, string summary, Action<FixedWallClock> stage);

/// <summary>
/// Named mid-game players, each one set of stored values written at the clock's present instant. The scene
/// catalogue opens them for pictures; the monkey and the claim drill start from them, so the screens where most
/// stored state changes get played, not only levels 1–4.
/// </summary>
public static class StartStates
{
    public const int Coins = 1250;

    // Made on each call: nothing of it outlives a run.
    public static IReadOnlyList<StartState> all =>
    [
        new("level-30", "level 30 with every feature met: the day's reward taken, a league week under way, the tutorials seen", _ => Met(30)),
        new("league-ended", "level 30, a league week joined seven days ago with six wins: the week is over, its reward due", c =>
        {
            Met(30, league: false);
            Back(c, TimeSpan.FromDays(7), () =>
            {
                LeagueHelper.StartFirstLeague();
                for (var i = 0; i < 6; i++)
                {
                    LeagueHelper.AddProgress(false, LevelStartType.Normal);
                }
            });
        }),
        new("race-ending", "level 30 in a level race 30 seconds before it ends (the third bot home), one level short of the goal", c =>
        {
            Met(30);
            // The race ends at its time or when the third bot is home, whichever comes first.
            LevelRaceHelper.Participate();
            var third = Enumerable.Range(0, LevelRaceHelper.BOT_COUNT).Select(LevelRaceHelper.GetFinishDurationForBot).Order().ElementAt(2);
            var ends = Math.Min(LevelRaceHelper.GetRaceDuration(), third);
            Back(c, TimeSpan.FromSeconds(Math.Max(0, ends - 30)), () =>
            {
                LevelRaceHelper.Participate();
                PersistenceManager.IncrementLevelRaceEnterCount();
            });
            LevelRaceHelper.ForceSetProgress(Math.Max(0, LevelRaceHelper.GetLevelGoal() - 1));
        }),
        new("quests-gift", "level 30 with every daily quest done and two videos' stars: one claim crosses the first gift", c =>
        {
            Met(30);
            foreach (var q in DailyQuestHelper.GetCurrentDayData().quests)
            {
                DailyQuestHelper.AddDailyQuestProgression(q.questId, q.target);
            }
            DailyQuestHelper.RewardedUsed();
            DailyQuestHelper.RewardedUsed();
        }),
        new("wheel-ticket", "level 30 with three wheel tickets and no spin yet today", _ =>
        {
            Met(30);
            PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 3);
        }),
        new("daily-due", "level 30 with day 3 of the daily reward due: day 2 was taken yesterday", c =>
        {
            Met(30);
            PersistenceManager.SetDailyRewardLastClaimed(1);
            PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC() - 1);
        }),
        new("chest-ready", "level 23 just after the win at 22: the shop's free chest ready and the Journey Gift waiting (the first menu of a run never shows it)", c =>
        {
            Met(30);
            PersistenceManager.SetLastFreeChestTime(DateTimeUtils.GetSecondsSinceEpochLocal() - 2 * DateTimeUtils.DAY_SECONDS);
            PersistenceManager.SetLevelIndex(23);
            PersistenceManager.SetAfterWin(1);
        }),
        new("challenge-coins", "level 60 with the coins for a hard challenge, none bought yet", _ => Met(60)),
        new("multiplier-running", "level 30 with the trophy boost started a minute ago", c =>
        {
            Met(30);
            PersistenceManager.SetLeagueFirstEncounterBool(true);
            Back(c, TimeSpan.FromMinutes(1), MultiplierHelper.StartEvent);
        }),
    ];

    public static StartState? Find(string name) => all.FirstOrDefault(s => s.name == name);

    public static string names => string.Join(", ", all.Select(s => s.name));

    /// <summary>
    /// Writes <paramref name="state"/> in one commit, at the present instant of the game's clock; the clock is
    /// the same one afterwards. A store that dies halfway holds none of it.
    /// </summary>
    public static void Stage(StartState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var before = DateTimeUtils.clock;
        var clock = new FixedWallClock(before.UtcNow, before.LocalNow - before.UtcNow);
        DateTimeUtils.clock = clock;
        try
        {
            Prefs.Batch(() => state.stage(clock));
        }
        finally
        {
            DateTimeUtils.clock = before;
        }
    }

    /// <summary>Past the start-up's questions and every feature's first meeting, with coins and the day's reward taken.</summary>
    private static void Met(int level, bool league = true)
    {
        PersistenceManager.SetConsentAccepted(true);
        PersistenceManager.SetFirstAppLaunch(0);
        PersistenceManager.SetLevelIndex(level);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, Coins);
        PersistenceManager.SetDailyRewardLastClaimed(0);
        PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC());
        PersistenceManager.SetDailyQuestTutorialShown(true);
        PersistenceManager.SetFortuneWheelTutorialShown(true);
        PersistenceManager.SetChallengeTutorialShown(true);
        PersistenceManager.SetLastFreeChestTime(DateTimeUtils.GetSecondsSinceEpochLocal() - 600);
        PersistenceManager.SetLastSeenBossLevelIntro(level);
        if (league)
        {
            LeagueHelper.StartFirstLeague();
        }
    }

    /// <summary>Runs <paramref name="then"/> as if it happened <paramref name="ago"/> before now.</summary>
    private static void Back(FixedWallClock clock, TimeSpan ago, Action then)
    {
        var now = clock.utc;
        clock.utc = now - ago;
        try
        {
            then();
        }
        finally
        {
            clock.utc = now;
        }
    }
}
