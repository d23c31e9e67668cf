using System.Globalization;
using GridlockDrive.Engine.Core;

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

    internal static void ResetForNewRun() => Warned.Clear();
}
