using System.Diagnostics;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive;

/// <summary>
/// The store drill of GRIDLOCK_STORE_FAULT, for the kill tests: a comma list of
/// "pause:MS" (every write waits MS milliseconds between its change and its commit, so a kill from
/// outside often lands inside one), "kill:N" (the process kills itself inside its N-th write) and
/// "trace" (each write's key on standard error as "store write N KEY").
/// </summary>
internal static class StoreFaults
{
    public const string Variable = "GRIDLOCK_STORE_FAULT";

    /// <summary>Installs the drill the environment asks for; null when fine, else a one-line reason.</summary>
    public static string? Install(string? setting, TextWriter stderr)
    {
        KeyValueStore.insideWrite = null;
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }
        var pause = 0;
        var killAt = 0;
        var trace = false;
        foreach (var part in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (name, value) = part.IndexOf(':', StringComparison.Ordinal) is var c and >= 0 ? (part[..c], part[(c + 1)..]) : (part, "");
            switch (name)
            {
                case "trace" when value.Length == 0:
                    trace = true;
                    break;
                case "pause" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= 10_000:
                    pause = ms;
                    break;
                case "kill" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1:
                    killAt = n;
                    break;
                default:
                    return $"{Variable}: '{part}' is not pause:MS, kill:N or trace";
            }
        }
        var writes = 0;
        KeyValueStore.insideWrite = key =>
        {
            writes++;
            if (trace)
            {
                stderr.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store write {writes} {key}"));
                stderr.Flush();
            }
            if (pause > 0)
            {
                Thread.Sleep(pause);
            }
            if (writes == killAt)
            {
                // As a power cut or the task manager would: no unwinding, no flush, no commit.
                Process.GetCurrentProcess().Kill();
                Thread.Sleep(Timeout.Infinite);
            }
        };
        return null;
    }
}
