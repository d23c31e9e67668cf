using System.ComponentModel;
using System.Runtime.CompilerServices;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.DevOptions;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>Which kind of level <see cref="SROptions.LoadLevel"/> starts.</summary>
public enum SRLevelMode
{
    Normal = 0,
    Challenge = 1,
    SuperHardChallenge = 2,
}

/// <summary>
/// The developer options: each public property is an editable value, each public method without
/// arguments a button. The panel reads them through <see cref="DevOptionRegistry"/>; its order is the
/// order of declaration here.
/// </summary>
public sealed class SROptions : INotifyPropertyChanged
{
    /// <summary>The A/B test the "Other" page moves a player between.</summary>
    public const string AB_TEST_NAME = "1030";

    /// <summary>Numbers written for groups 0..3; each lands inside its group for the test's 0.75 share and 3 groups.</summary>
    private static readonly float[] GroupPercents = { 0.9f, 0.1f, 0.4f, 0.6f };

    public static SROptions Current { get; } = new();

    private SRLevelMode _srLevelMode;

    private SROptions()
    {
    }

    public event PropertyChangedEventHandler? PropertyChanged;

    // ---- Test ----

    /// <summary>The main level index in mode Normal, the challenge index in the challenge modes.</summary>
    [Category("Test")]
    [NumberRange(1, int.MaxValue)]
    public int LevelIndex
    {
        get => _srLevelMode == SRLevelMode.Normal ? PersistenceManager.GetLevelIndex() : GameStartParameters.challengeIndex;
        set
        {
            if (_srLevelMode == SRLevelMode.Normal)
            {
                if (value < 1)
                {
                    throw new ArgumentOutOfRangeException(nameof(LevelIndex), value, "a main level number is 1 or more");
                }
                PersistenceManager.SetLevelIndex(value);
            }
            else
            {
                if (value < 1 || value > ChallengeItemCount)
                {
                    throw new ArgumentOutOfRangeException(nameof(LevelIndex), value, $"a challenge number is 1 to {ChallengeItemCount}");
                }
                GameStartParameters.challengeIndex = value;
            }
            OnPropertyChanged();
        }
    }

    [Category("Test")]
    public SRLevelMode srLevelMode
    {
        get => _srLevelMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(srLevelMode), value, "the level mode is Normal, Challenge or SuperHardChallenge");
            }
            if (_srLevelMode == value)
            {
                return;
            }
            _srLevelMode = value;
            OnPropertyChanged();
            // The same field now reads another number.
            OnPropertyChanged(nameof(LevelIndex));
        }
    }

    /// <summary>Starts the level that <see cref="srLevelMode"/> and <see cref="LevelIndex"/> name; a challenge started here pays nothing.</summary>
    [Category("Test")]
    [ClosesPanel]
    public void LoadLevel()
    {
        if (_srLevelMode == SRLevelMode.Normal)
        {
            GameStartParameters.levelStartType = LevelStartType.Normal;
        }
        else
        {
            var index = GameStartParameters.challengeIndex;
            if (index < 1 || index > ChallengeItemCount)
            {
                throw new InvalidOperationException($"set {nameof(LevelIndex)} to a challenge number from 1 to {ChallengeItemCount} first (it is {index})");
            }
            GameStartParameters.levelStartType = _srLevelMode == SRLevelMode.Challenge ? LevelStartType.Hard : LevelStartType.SuperHard;
            GameStartParameters.levelSuccessReward = new RewardData(InventoryItemType.Coins, 0);
        }
        OpenLevelScene();
    }

    /// <summary>The league tier; written, it is forced without a week passing.</summary>
    [Category("Test")]
    public LeagueType LeagueType
    {
        get => LeagueHelper.GetLeagueType();
        set
        {
            LeagueHelper.ForceSetLeagueType(value);
            OnPropertyChanged();
        }
    }

    [Category("Test")]
    public int Coin
    {
        get => PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        set => SetCount(InventoryItemType.Coins, value);
    }

    [Category("Test")]
    public int RemoveVehicle
    {
        get => PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster);
        set => SetCount(InventoryItemType.RemoveVehicleBooster, value);
    }

    [Category("Test")]
    public int GiveHint
    {
        get => PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster);
        set => SetCount(InventoryItemType.GiveHintBooster, value);
    }

    [Category("Test")]
    public int Ticket
    {
        get => PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket);
        set => SetCount(InventoryItemType.WheelSpinTicket, value);
    }

    /// <summary>Ends the running level as won.</summary>
    [Category("Test")]
    [ClosesPanel]
    public void LevelSuccess() => RunningLevel(nameof(LevelSuccess)).LevelSuccess(false, "");

    /// <summary>Ends the running level as lost: out of moves, no delay.</summary>
    [Category("Test")]
    [ClosesPanel]
    public void LevelFail() => RunningLevel(nameof(LevelFail)).LevelFail(false, 0f);

    [Category("Test")]
    [ClosesPanel]
    public void GoToNextLevel()
    {
        PersistenceManager.SetLevelIndex(PersistenceManager.GetLevelIndex() + 1);
        GameStartParameters.levelStartType = LevelStartType.Normal;
        OnPropertyChanged(nameof(LevelIndex));
        OpenLevelScene();
    }

    /// <summary>Writes the attempt being played, or the last one, to "last-attempt.txt" beside the store, for a bug report.</summary>
    [Category("Test")]
    public void ExportLastAttempt()
    {
        var path = Replay.AttemptRecorder.ExportForReport();
        Log.Info(path == null ? "[dev] no attempt has been played yet" : $"[dev] the last attempt was written to '{path}'");
    }

    [Category("Test")]
    [ClosesPanel]
    public void OpenMediationDebugger()
    {
        var ads = AdManager.Instance is { isAlive: true } live
            ? live
            : throw new InvalidOperationException("the rewarded-ad service has not been started in this run (the start-up starts it)");
        ads.ShowMediationDebugger();
    }

    /// <summary>Rewarded ads pay at once without being shown.</summary>
    [Category("Test")]
    public bool AdAutoSuccess
    {
        get => PersistenceManager.GetTestAdAutoSuccess();
        set
        {
            PersistenceManager.SetTestAdAutoSuccess(value);
            OnPropertyChanged();
        }
    }

    /// <summary>Erases the whole store and quits; the next start is a first launch.</summary>
    [Category("Test")]
    [ClosesPanel]
    [Confirm("Tap again: erase everything and quit")]
    public void ResetAllData()
    {
        Prefs.DeleteAll();
        Log.Info("[dev] every stored value was erased; quitting");
        // Whatever the last frame still writes (the playtime counter, say) goes too.
        Application.quitting += EraseOnQuit;
        Application.Quit();
    }

    private static void EraseOnQuit()
    {
        Application.quitting -= EraseOnQuit;
        Prefs.DeleteAll();
    }

    // ---- Other ----

    /// <summary>The player's group in A/B test "1030", read from and written as the stored test number.</summary>
    [Category("Other")]
    [NumberRange(0, 3)]
    public int AB1003Group
    {
        get => GroupOf(Prefs.GetFloat(AbTestKey, 1f));
        set
        {
            if (value < 0 || value >= GroupPercents.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(AB1003Group), value, "the group is 0, 1, 2 or 3");
            }
            var percent = GroupPercents[value];
            Prefs.SetFloat(AbTestKey, percent);
            // The running test keeps its number in memory; move it too, so the group holds from now on.
            foreach (var test in Analytics.GetABTests())
            {
                if (test.Name == AB_TEST_NAME)
                {
                    test.curPercent = percent;
                }
            }
            OnPropertyChanged();
        }
    }

    // ---- Events ----

    /// <summary>Levels passed in the running level race; it can be set only while a race runs.</summary>
    [Category("Events")]
    [NumberRange(0, int.MaxValue)]
    public int LevelRaceProgress
    {
        get => LevelRaceHelper.GetLevelsPassed();
        set
        {
            if (LevelRaceHelper.GetState() != LevelRaceState.InRace)
            {
                throw new InvalidOperationException("no level race is running; its progress can be set only during one");
            }
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(LevelRaceProgress), value, "a race's progress is 0 levels or more");
            }
            LevelRaceHelper.ForceSetProgress(value);
            OnPropertyChanged();
        }
    }

    /// <summary>The player's trophies in this week's league.</summary>
    [Category("Events")]
    [NumberRange(0, int.MaxValue)]
    public int LeagueTotalProgress
    {
        get => LeagueHelper.GetLeagueTotalProgress();
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(LeagueTotalProgress), value, "trophies are 0 or more");
            }
            LeagueHelper.ForceSetLeagueTotalProgress(value);
            OnPropertyChanged();
        }
    }

    // ---- Time console ----

    [Category("---Time Console---")]
    [DisplayName("DAY OFFSET")]
    public int TimeDayOffset
    {
        get => DateTimeUtils.DAY_OFFSET;
        set
        {
            DateTimeUtils.DAY_OFFSET = value;
            OnPropertyChanged();
        }
    }

    [Category("---Time Console---")]
    [DisplayName("HOUR OFFSET")]
    public int TimeHourOffset
    {
        get => DateTimeUtils.HOUR_OFFSET;
        set
        {
            DateTimeUtils.HOUR_OFFSET = value;
            OnPropertyChanged();
        }
    }

    [Category("---Time Console---")]
    [DisplayName("MINUTE OFFSET")]
    public int TimeMinutesOffset
    {
        get => DateTimeUtils.MINUTE_OFFSET;
        set
        {
            DateTimeUtils.MINUTE_OFFSET = value;
            OnPropertyChanged();
        }
    }

    /// <summary>Moves the game clock by the step above and stores the whole offset.</summary>
    [Category("---Time Console---")]
    [DisplayName("Add Time Offset")]
    public void AddTimeSpan()
    {
        DateTimeUtils.SRTimeSpanUTCAddOffsetTimeSpan();
        ClockChanged();
    }

    /// <summary>Clears the offset for this run; the stored one comes back at the next start.</summary>
    [Category("---Time Console---")]
    [DisplayName("Reset Time Properties")]
    public void ResetTimeOffset()
    {
        DateTimeUtils.ResetTimeSpan();
        ClockChanged();
    }

    // ---- TimeSpan dev test ----

    [Category("---TimeSpan DEV TEST ---")]
    public string UTC_TIME_OFFSET
    {
        get
        {
            var offset = DateTimeUtils.SRTimeSpanUTC;
            return string.Format(CultureInfo.InvariantCulture, "{0}::{1}::", offset.Days, offset.Hours)
                + offset.Minutes.ToString(CultureInfo.InvariantCulture);
        }
    }

    [Category("---TimeSpan DEV TEST ---")]
    public string UTC_TIME =>
        DateTimeUtils.GetDateTimeFromSeconds(DateTimeUtils.GetSecondsSinceEpochUTC()).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // ---- helpers ----

    private static string AbTestKey => Nork.Framework.Analytics.ABTest.PercentKeyPrefix + AB_TEST_NAME;

    private const int ChallengeItemCount = ChallengeModeHelper.ITEM_COUNT;

    /// <summary>Above 0.75 → 0, above 0.5 → 3, above 0.25 → 2, else 1.</summary>
    internal static int GroupOf(float percent) => percent switch
    {
        > 0.75f => 0,
        > 0.5f => 3,
        > 0.25f => 2,
        _ => 1,
    };

    private void SetCount(InventoryItemType type, int value, [CallerMemberName] string option = "")
    {
        if (value < 0)
        {
            throw new ArgumentOutOfRangeException(option, value, "a count is 0 or more");
        }
        // Through the inventory, so the coin counter and booster badges follow.
        InventoryHelper.SetInventoryItem(type, value);
        OnPropertyChanged(option);
    }

    private static GameController RunningLevel(string action) =>
        GameController.instance is { isAlive: true } gc
            ? gc
            : throw new InvalidOperationException($"{action} needs a running level; start one first");

    private static void OpenLevelScene()
    {
        // A jump from here plays what the options say, not what the command line chose.
        LevelSelection.overrideLevel = null;
        LevelSelection.overrideFile = null;
        LevelPool.instance?.ResetPools();
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: false);
    }

    private void ClockChanged()
    {
        OnPropertyChanged(nameof(TimeDayOffset));
        OnPropertyChanged(nameof(TimeHourOffset));
        OnPropertyChanged(nameof(TimeMinutesOffset));
        OnPropertyChanged(nameof(UTC_TIME_OFFSET));
        OnPropertyChanged(nameof(UTC_TIME));
    }

    private void OnPropertyChanged([CallerMemberName] string name = "") =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));

    /// <summary>Back to the state of a new process (the level mode; every other value lives in the store or the clock).</summary>
    internal void ResetForNewRun() => _srLevelMode = SRLevelMode.Normal;
}
