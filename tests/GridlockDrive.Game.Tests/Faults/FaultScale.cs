using System.Globalization;

namespace GridlockDrive.Game.Tests.Faults;

/// <summary>
/// How hard the fault tests push: GRIDLOCK_FAULT_SCALE=10 (a local run) multiplies the cases, frames and
/// levels of every fault test; unset, each is sized for CI.
/// </summary>
public static class FaultScale
{
    public static int factor
    {
        get
        {
            var text = Environment.GetEnvironmentVariable("GRIDLOCK_FAULT_SCALE");
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : 1;
        }
    }

    public static int Of(int ciCount) => ciCount * factor;
}
