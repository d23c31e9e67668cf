namespace GridlockDrive.Game.Replay;

/// <summary>
/// The stars a won attempt earns. Running a red light is a fault like a crash (both are the driver's
/// mistake); a booster keeps the attempt from three stars (it was not solved alone), and an offer taken
/// after running out or hitting someone leaves it one.
/// </summary>
public static class AttemptRating
{
    public const int Max = 3;

    /// <summary>Faults (crashes and red lights) that still earn two stars.</summary>
    public const int TwoStarFaults = 2;

    public static int Stars(int crashes, int redLights, bool usedBooster, bool tookOffer)
    {
        var faults = crashes + redLights;
        if (tookOffer || faults > TwoStarFaults)
        {
            return 1;
        }
        return faults == 0 && !usedBooster ? 3 : 2;
    }

    public const string CleanWords = "Well driven!";

    /// <summary>What the success panel says of the rating: praise for a clean drive, else what cost stars.</summary>
    public static string Words(int crashes, int redLights, int stars)
    {
        if (stars == Max)
        {
            return CleanWords;
        }
        var faults = new List<string>();
        if (crashes > 0)
        {
            faults.Add(Count(crashes, "crash", "crashes"));
        }
        if (redLights > 0)
        {
            faults.Add(Count(redLights, "red light", "red lights"));
        }
        return faults.Count == 0 ? "Won with help" : string.Join(", ", faults);
    }

    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    public static int Stars(AttemptRecord r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.end == AttemptEnd.Won ? Stars(r.crashes, r.redLights, r.usedBooster, r.tookOffer) : 0;
    }
}
