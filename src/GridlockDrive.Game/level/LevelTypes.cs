namespace GridlockDrive.Game.Level;

public enum LevelStartType
{
    Normal = 0,
    Hard = 1,
    SuperHard = 2,
}

public enum VehicleType
{
    NaV = 0,
    Car = 1,
    Truck = 2,
    Bulldozer = 3,
}

/// <summary>The way a vehicle faces.</summary>
public enum VehicleAlignment
{
    Up = 0,
    Left = 1,
    Right = 2,
    Down = 3,
}

/// <summary>What a vehicle does on its road.</summary>
public enum VehicleDirection
{
    Straight = 0,
    Left = 1,
    Right = 2,
    U_Left = 3,
    U_Right = 4,
}

public enum RoadDirection
{
    /// <summary>A junction: counts as vertical and as horizontal.</summary>
    Generic = 0,
    Vertical = 1,
    Horizontal = 2,
}

public enum TrafficLightDirection
{
    Down = 0,
    Left = 1,
    Right = 2,
}

public enum TrafficLightLength
{
    SingleLane = 0,
    DoubleLane = 1,
}

/// <summary>What the next level scene plays. Lives for the process; never stored.</summary>
public static class GameStartParameters
{
    public static bool shouldProgressConsumable;
    public static LevelStartType levelStartType = LevelStartType.Normal;
    public static int challengeIndex;
    public static RewardData? levelSuccessReward;

    internal static void Reset()
    {
        shouldProgressConsumable = false;
        levelStartType = LevelStartType.Normal;
        challengeIndex = 0;
        levelSuccessReward = null;
    }
}
