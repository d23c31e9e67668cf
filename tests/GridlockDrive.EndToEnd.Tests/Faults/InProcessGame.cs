using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>What one run of the game left: its exit, its log and every stored value afterwards.</summary>
public sealed record GameRunResult(int exitCode, string stdout, string stderr, List<string> problems, Dictionary<string, object> store, List<string> scenes)
{
    public override string ToString() =>
        $"exit {exitCode}\n--- stderr ---\n{stderr}\n--- warnings and errors ---\n{string.Join('\n', problems)}";
}

/// <summary>
/// Runs the game's own command line in this process against a data folder, on a clock that stands
/// still, with exceptions from components rethrown so that none hides in the log.
/// </summary>
public static class InProcessGame
{
    /// <summary>Wednesday 2026-12-23 12:00:00 UTC.</summary>
    public static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public static int today => (int)(Noon - DateTime.UnixEpoch).TotalDays;

    public static GameRunResult Run(string dataDir, params string[] args) => RunWithAssets(dataDir, null, args);

    /// <param name="assets">A folder to read the assets from instead of the shipped ones.</param>
    public static GameRunResult RunWithAssets(string dataDir, string? assets, params string[] args)
    {
        // A new process's state, then this harness's settings on top.
        RunState.Reset();
        if (assets != null)
        {
            Application.assetsPath = assets;
        }
        ExceptionPolicy.Rethrow = true;
        DateTimeUtils.clock = new FixedWallClock(Noon);
        var problems = new List<string>();
        Log.Sink = (level, message) =>
        {
            if (level >= LogLevel.Warning)
            {
                lock (problems)
                {
                    problems.Add(message);
                }
            }
        };
        var scenes = new List<string>();
        SceneManager.sceneLoaded += s => scenes.Add(s.name);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code;
        try
        {
            code = GameLauncher.Run(new[] { "--data-dir", dataDir, }.Concat(args.Contains("--seed") ? [] : ["--seed", "7"]).Concat(args).ToArray(), stdout, stderr);
        }
        finally
        {
            // Also waits for the run's queued writes, so the data folder is complete when it is read.
            RunState.Reset();
        }
        return new GameRunResult(code, stdout.ToString(), stderr.ToString(), problems, Snapshot(dataDir), scenes);
    }

    /// <summary>Every key and value of the data folder's store (the game must have closed it).</summary>
    public static Dictionary<string, object> Snapshot(string dataDir)
    {
        using var store = new KeyValueStore(Path.Combine(dataDir, Prefs.DefaultFileName));
        return store.Keys.ToDictionary(k => k, k => store.KindOf(k) switch
        {
            StoreValueKind.Int => (object)store.GetInt(k),
            StoreValueKind.Float => store.GetFloat(k),
            _ => store.GetString(k),
        });
    }

    public static void Write(string dataDir, IEnumerable<(string key, object value)> values)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new KeyValueStore(Path.Combine(dataDir, Prefs.DefaultFileName));
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    store.SetInt(key, i);
                    break;
                case float f:
                    store.SetFloat(key, f);
                    break;
                case string s:
                    store.SetString(key, s);
                    break;
                default:
                    throw new ArgumentException($"'{key}': a store holds ints, floats and strings, not {value.GetType().Name}");
            }
        }
    }
}
