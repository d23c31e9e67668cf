namespace GridlockDrive.Game.Events;

/// <summary>The six tiers of the weekly league, lowest first. Stored and read as numbers.</summary>
public enum LeagueType
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
    Platinum = 3,
    Ruby = 4,
    Legend = 5,
}

/// <summary>The player's league record, stored as one JSON text under "LeaguePersistedData".</summary>
public sealed class LeaguePersistedData
{
    public bool isActive;
    public LeagueType LeagueType;

    /// <summary>Levels won in this league per UTC weekday, Monday first.</summary>
    public int[] DailyLevelProgress = new int[7];

    public int TotalProgress;

    /// <summary>Start of this league, seconds since the epoch (UTC).</summary>
    public int JoinTimeSeconds;

    public int LeagueId;
    public LeagueType PrevLeagueType;

    /// <summary>The trophies before the last win, so the success screen can move the row from the old place.</summary>
    public int PrevTotalProgress;

    /// <summary>The shuffled names of this league's bots; bot i is BotNames[i].</summary>
    public string[]? BotNames;

    // Wins made after this week ended, while its claim waits: they belong to the week they were made in.
    /// <summary>The week (from the epoch) of the wins below; they count only if the next league starts in it.</summary>
    public int LateWeek;

    /// <summary>Late levels won per UTC weekday, Monday first (null: none).</summary>
    public int[]? LateDailyLevelProgress;

    public int LateTotalProgress;
}

/// <summary>One tier's table: its bots in index order and one end entry per place.</summary>
public sealed class LeagueEventData
{
    public List<BotInfo> BotInfo = new();
    public List<EndInfo> EndInfo = new();
}

public sealed class BotInfo
{
    public int Id;

    /// <summary>At most this many of the player's wins of one day count for the bot.</summary>
    public int CompetitiveProgressMaxLevel;

    /// <summary>Player wins per step of competitive progress.</summary>
    public int CompetitiveProgressRequiredLevelComplete;

    public int CompetitiveProgressTrophy;

    /// <summary>Minutes per step of constant progress.</summary>
    public int ConstantProgressMinute;

    public int ConstantProgressTrophy;

    /// <summary>Per weekday, Monday first: 1 when the bot plays that day.</summary>
    public List<int> DailyActivity = new();

    /// <summary>Carried in the tables; not used.</summary>
    public int TotalProgress;
}

public sealed class EndInfo
{
    /// <summary>The place, from 1.</summary>
    public int Rank;

    /// <summary>+1 up a tier, 0 stays, −1 down a tier.</summary>
    public int ChangeStatus;

    public int CoinRewardAmount;
    public int BoosterRewardAmount;
}

/// <summary>One row of a ranking.</summary>
public sealed class LeagueViewData
{
    public const int USER_ID = -1;
    public const string USER_NAME = "User";

    public int Id;
    public string Name = "";
    public int Progress;
    public bool IsUser;

    public override string ToString() => $"{Name} ({Id}): {Progress}";
}
