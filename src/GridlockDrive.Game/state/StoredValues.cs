namespace GridlockDrive.Game.State;

/// <summary>
/// Stored numbers that no version of the game writes (a level below 1, a negative count, a cycle
/// position off its table) are damage: they read as the fresh value, and the first such read of a key
/// in a run says so in one log line. The stored value is left as it is until the game next writes it.
/// </summary>
public static class StoredValues
{
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary><paramref name="value"/> when it lies in [<paramref name="least"/>, <paramref name="most"/>], else <paramref name="fresh"/>.</summary>
    public static int InRange(string key, int value, int least, int most, int fresh)
    {
        if (value >= least && value <= most)
        {
            return value;
        }
        if (Warned.Add(key))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"stored '{key}' holds {value}, outside {least}..{most}; it reads as {fresh}"));
        }
        return fresh;
    }

    /// <summary>The longest stored record any version writes is a few kilobytes; anything past this is damage.</summary>
    public const int MAX_RECORD_LENGTH = 65_536;

    /// <summary><paramref name="value"/> when it is at most <paramref name="most"/> characters long, else empty (a missing value).</summary>
    public static string Bounded(string key, string value, int most = MAX_RECORD_LENGTH)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length <= most)
        {
            return value;
        }
        if (Warned.Add(key))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"stored '{key}' holds {value.Length} characters, more than {most}; it reads as missing"));
        }
        return "";
    }

    /// <summary>A stored player id is a GUID; anything else reads as missing (and is then replaced like an empty one).</summary>
    public static string Guid(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0 || (value.Length == 36 && System.Guid.TryParseExact(value, "D", out _)))
        {
            return value;
        }
        if (Warned.Add(key))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"stored '{key}' is not an id ({value.Length} characters); a new one replaces it"));
        }
        return "";
    }

    internal static void ResetForNewRun() => Warned.Clear();
}
