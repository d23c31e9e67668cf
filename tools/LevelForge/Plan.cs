namespace LevelForge;

/// <summary>What one level should be: its size, how deep its order runs, which elements it shows.</summary>
public sealed class Plan
{
    public LevelSet set;
    public int number;
    public double difficulty;
    public bool boss;

    public int vehicles;
    public int depth;
    public int freeMin = 1;
    public int freeMax;
    public int rows;
    public int cols;
    public int crossRoads;
    public double twoLaneShare = 0.5;

    /// <summary>Elements this level may use; the intro element it must show clearly.</summary>
    public readonly HashSet<Element> elements = new();
    public Element? intro;

    /// <summary>Spare moves beyond one tap a vehicle, or −1 for no limit.</summary>
    public int spare = -1;

    // How the composer picks: weights of the direction codes, share of trucks, bulldozers with their heaps.
    public double straightWeight = 1;
    public double turnWeight;
    public double uTurnWeight;
    public double truckShare;
    public int bulldozers;
    public int stonesPerBulldozer = 1;
    public double junctionWeight = 0.3;

    /// <summary>How strongly the composer saves road: above 0 it prefers paths over road already claimed.</summary>
    public double packing;

    /// <summary>A road pattern index for the width, or null for any.</summary>
    public int? pattern;
    public int lights;
    public int crossings;

    // What the level must contain to count as showing its elements.
    public int minTurns;
    public int minTrucks;
    public int minUTurns;

    /// <summary>The file's folder and name under the assets folder.</summary>
    public string FilePath => Folder(set) + "/L" + FileNumber.ToString(CultureInfo.InvariantCulture);

    public int FileNumber => set == LevelSet.Main ? number : 1000000 + number;

    public static string Folder(LevelSet set) => set switch
    {
        LevelSet.Hard => "CHALLENGEHARD",
        LevelSet.SuperHard => "CHALLENGESUPERHARD",
        _ => "Levels CSV",
    };

    public string Label => SimulatedPlayers.Label(set, number);
}
