using System.Globalization;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>GRIDLOCK_FAULT_SCALE=10 for a long local run of the fault drills; unset, each is sized for CI.</summary>
public static class Faults
{
    public static int ScaleOf() =>
        int.TryParse(Environment.GetEnvironmentVariable("GRIDLOCK_FAULT_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : 1;
}
