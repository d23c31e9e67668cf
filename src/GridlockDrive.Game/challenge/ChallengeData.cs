namespace GridlockDrive.Game.Challenge;

/// <summary>Where a challenge stands. Stored as its number; a challenge without an entry is <see cref="Locked"/>.</summary>
public enum ChallengeModeItemState
{
    Locked = 0,
    Available = 1,
    Failed = 2,
    Completed = 3,
}

/// <summary>One entry of a challenge info file: the challenge's number, the prize of its first win and its price.</summary>
public class ChallengeLevelInfo
{
    public int level_index;
    public RewardData? reward_data;
    public int required_coin;
}

public sealed class HardLevelInfo : ChallengeLevelInfo
{
    /// <summary>The challenge can be bought once the main level index is above this.</summary>
    public int required_main_level_index;
}

public sealed class SuperHardLevelInfo : ChallengeLevelInfo
{
    /// <summary>Completed hard challenges needed to buy it.</summary>
    public int required_hard_level_count;
}

public sealed class HardChallengeInfo
{
    public HardLevelInfo[]? info;
}

public sealed class SuperHardChallengeInfo
{
    public SuperHardLevelInfo[]? info;
}

/// <summary>What one challenge item shows, made fresh when a tab builds its list.</summary>
public abstract class ChallengeDataBase
{
    /// <summary>The unlock requirement is met (coins aside).</summary>
    public bool canBeBought;
    public int index;
    public ChallengeModeItemState state;

    /// <summary>It can be bought right now: not bought yet, requirement met, coins enough.</summary>
    public bool isUnlockable;

    public abstract ChallengeLevelInfo baseInfo { get; }
}

public sealed class ChallengeHardData : ChallengeDataBase
{
    public HardLevelInfo info = new();

    public override ChallengeLevelInfo baseInfo => info;
}

public sealed class ChallengeSuperHardData : ChallengeDataBase
{
    public SuperHardLevelInfo info = new();
    public int completedHardLevelCount;

    public override ChallengeLevelInfo baseInfo => info;
}
