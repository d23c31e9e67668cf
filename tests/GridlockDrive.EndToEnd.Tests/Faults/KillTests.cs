using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.State;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>
/// The game plays its levels headless in a child process and is killed again and again: at random
/// moments, in the middle of slowed-down store writes, and from inside the N-th write. After each kill
/// the store holds a state the game passed through: no stored win lost, coins exactly what the won levels
/// paid (never a reward twice, never one lost), boosters untouched, nothing damaged. Every claim (league,
/// race, quests, wheel, gifts, challenge purchase, ad-paid booster) is killed inside each of its writes in turn.
/// GRIDLOCK_FAULT_SCALE=10 runs about five times the rounds (over 50 kills).
/// </summary>
[Collection(InProcess.Name)]
public sealed partial class KillTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    [GeneratedRegex(@"^level (\d+): vehicles \d+, taps \d+, (\w+)")]
    private static partial Regex LevelLine();

    private enum Kill
    {
        InsideWrite,
        DuringSlowWrites,
        AtRandom,
        None,
    }

    [Fact]
    public async Task AKilledGameRestartsInAStateItPassedThrough()
    {
        var scale = ScaleFactor();
        var rng = new Random(5081);
        // Every write of a level's start and end once from inside, then kills from outside at random moments.
        var rounds = new List<(Kill kind, int value)>();
        for (var n = 1; n <= 8; n++)
        {
            rounds.Add((Kill.InsideWrite, n));
        }
        for (var i = 0; i < 2 * scale; i++)
        {
            rounds.Add((Kill.DuringSlowWrites, rng.Next(150, 1400)));
            rounds.Add((Kill.AtRandom, rng.Next(100, 1200)));
        }
        for (var i = 0; i < scale - 1; i++)
        {
            rounds.Add((Kill.InsideWrite, rng.Next(1, 9)));
        }
        // And the game goes on from whatever the kills left: each of these wins its level.
        for (var i = 0; i < 3; i++)
        {
            rounds.Add((Kill.None, 0));
        }

        var state = new Observed(1, 0);
        var kills = 0;
        for (var round = 0; round < rounds.Count; round++)
        {
            var (kind, value) = rounds[round];
            var run = await PlayAndKill(kind, value, round);
            kills += run.killed ? 1 : 0;
            var now = Check(run, state, $"round {round} ({kind} {value}, {(run.killed ? "killed" : "finished")})");
            if (kind == Kill.None)
            {
                Assert.True(!run.killed && now.level == state.level + 1, $"round {round}: a run without a kill should win level {state.level}\n{run.stderr}");
            }
            output.WriteLine($"round {round}: {kind} {value}: {(run.killed ? "killed" : "finished")}; level {state.level} -> {now.level}, coins {now.coins}");
            state = now;
        }
        output.WriteLine($"{kills} kills in {rounds.Count} rounds; reached level {state.level}");
        // Every run writes at least five times, so the first five kills from inside a write always land.
        Assert.True(kills >= 5, $"only {kills} of {rounds.Count} runs were killed");
    }

    /// <summary>Claims that a second go must leave alone once the first was stored; the others (a spin, a video) pay each time.</summary>
    private static readonly (string claim, bool once)[] Claims =
    [
        ("league", true), ("race", true), ("quest", true), ("quest-video", true), ("wheel", true), ("daily-reward", true),
        ("free-chest", true), ("saga-chest", true), ("challenge", true), ("ad-booster", false),
    ];

    [Fact]
    public async Task AClaimKilledInsideAnyOfItsWritesIsEitherWholeOrNotMadeAndPaysOnce()
    {
        var kills = 0;
        var writes = new List<string>();
        foreach (var (claim, once) in Claims)
        {
            var staged = await Stage(claim, $"{claim}-staged");
            var before = InProcessGame.Snapshot(staged);
            var (code, stdout, _) = await RunClaimDrill("claim", claim, staged, null);
            Assert.Equal(0, code);
            var count = int.Parse(stdout.Trim().Split(' ')[^1], CultureInfo.InvariantCulture);
            var after = InProcessGame.Snapshot(staged);
            Assert.True(count >= 1 && !SameStore(before, after), $"{claim}: the claim stored nothing");
            writes.Add($"{claim} {count}");
            for (var n = 1; n <= count; n++)
            {
                var dir = await Stage(claim, $"{claim}-{n}");
                Assert.True(SameStore(before, InProcessGame.Snapshot(dir)), $"{claim}: staging is not repeatable:\n{Diff(before, InProcessGame.Snapshot(dir))}");
                var killed = await RunClaimDrill("claim", claim, dir, n);
                Assert.True(killed.code != 0, $"{claim}: the run was not killed in its write {n} of {count}");
                kills++;
                Assert.Empty(Directory.GetFiles(dir, "store.db.damaged-*"));
                var left = InProcessGame.Snapshot(dir);
                var whole = SameStore(left, after);
                Assert.True(whole || SameStore(left, before), $"{claim}: killed in write {n} of {count}, the store holds half a claim:\n{Diff(before, left)}");
                if (once)
                {
                    // Made again after the restart: paid exactly once, whichever way the kill fell.
                    Assert.Equal(0, (await RunClaimDrill("claim", claim, dir, null)).code);
                    Assert.True(SameStore(InProcessGame.Snapshot(dir), after), $"{claim}: after a kill in write {n} and a second go the store is not the one claim:\n{Diff(after, InProcessGame.Snapshot(dir))}");
                }
            }
        }
        output.WriteLine($"claims: {kills} kills inside their writes ({string.Join(", ", writes)}), none left half a claim or paid twice");
    }

    /// <summary>
    /// From each start state, every claim it has waiting is made in turn (a race's last level won before its end),
    /// killed inside each write of the whole run: inside a claim, between two, before and after. After each kill
    /// no record reads as damaged, and the run made again pays what one uninterrupted run pays, to the value.
    /// </summary>
    [Fact]
    public async Task ClaimsFromEachStartStateKilledInAndAroundEachPayEveryRewardOnce()
    {
        var figures = new List<string>();
        foreach (var start in StartStates.all.Select(s => s.name).Where(n => ClaimSessions.Contains(n)))
        {
            var session = "from:" + start;
            var staged = await Stage(session, $"{start}-staged");
            var before = InProcessGame.Snapshot(staged);
            var (code, stdout, err) = await RunClaimDrill("claim", session, staged, null);
            Assert.True(code == 0, $"{start}: {err}");
            var count = int.Parse(stdout.Trim().Split(' ')[^1], CultureInfo.InvariantCulture);
            var after = InProcessGame.Snapshot(staged);
            Assert.False(SameStore(before, after), $"{start}: its claims stored nothing");
            for (var n = 1; n <= count; n++)
            {
                var dir = await Stage(session, $"{start}-{n}");
                var killed = await RunClaimDrill("claim", session, dir, n);
                Assert.True(killed.code != 0, $"{start}: the run was not killed in its write {n} of {count}");
                AssertUndamaged(dir, $"{start}, killed in write {n} of {count}");
                Assert.Equal(0, (await RunClaimDrill("claim", session, dir, null)).code);
                Assert.True(SameStore(InProcessGame.Snapshot(dir), after),
                    $"{start}: killed in write {n} of {count} and made again, the store is not what one run leaves:\n{Diff(after, InProcessGame.Snapshot(dir))}");
            }
            figures.Add($"{start} {count}");
        }
        output.WriteLine($"claims from start states: kills per state {string.Join(", ", figures)}; every reward paid once");
    }

    /// <summary>The start states with claims waiting, each with its run of them in the claim drill.</summary>
    private static readonly string[] ClaimSessions =
        ["level-30", "league-ended", "race-ending", "quests-gift", "wheel-ticket", "daily-due", "chest-ready", "challenge-coins"];

    /// <summary>Every key known with its kind, every record whole, nothing set aside as damaged, no warning on opening.</summary>
    private static void AssertUndamaged(string dir, string what)
    {
        Assert.True(Directory.GetFiles(dir, "store.db.damaged-*").Length == 0, $"{what}: the store was set aside as damaged");
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, message) => warnings.Add($"{level}: {message}");
        try
        {
            using var store = new KeyValueStore(Path.Combine(dir, "store.db"));
            KnownAndWhole(store, what);
        }
        finally
        {
            Log.Sink = sink;
        }
        Assert.True(warnings.Count == 0, $"{what}: {string.Join("; ", warnings)}");
    }

    private async Task<string> Stage(string claim, string name)
    {
        var dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(dir);
        var (code, _, err) = await RunClaimDrill("stage", claim, dir, null);
        Assert.True(code == 0, $"{claim}: staging failed: {err}");
        return dir;
    }

    private static bool SameStore(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && Equals(p.Value, v));

    private static string Diff(Dictionary<string, object> expected, Dictionary<string, object> actual) =>
        string.Join('\n', expected.Keys.Union(actual.Keys).Order(StringComparer.Ordinal)
            .Where(k => !(expected.TryGetValue(k, out var e) && actual.TryGetValue(k, out var a) && Equals(e, a)))
            .Select(k => $"{k}: {(expected.TryGetValue(k, out var e) ? e : "-")} / {(actual.TryGetValue(k, out var a) ? a : "-")}"));

    private static async Task<(int code, string stdout, string stderr)> RunClaimDrill(string mode, string claim, string dir, int? killAt)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GridlockDrive.ClaimDrill.dll"));
        foreach (var a in new[] { mode, claim, dir, GridlockDrive.Engine.Hosting.Application.assetsPath })
        {
            start.ArgumentList.Add(a);
        }
        if (killAt is { } n)
        {
            start.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the claim drill did not start");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(RunTimeout);
        await child.WaitForExitAsync(timeout.Token);
        return (child.ExitCode, await stdout, await stderr);
    }

    [Theory]
    [InlineData("pause:x")]
    [InlineData("kill:0")]
    [InlineData("explode")]
    public void ABadDrillSettingEndsTheRunWithOneLine(string setting)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GridlockDrive.dll"));
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("1");
        start.Environment["GRIDLOCK_STORE_FAULT"] = setting;
        using var child = Process.Start(start)!;
        var err = child.StandardError.ReadToEnd();
        child.WaitForExit();
        Assert.Equal(2, child.ExitCode);
        Assert.Equal($"GRIDLOCK_STORE_FAULT: '{setting}' is not pause:MS, kill:N or trace", err.Trim());
    }

    private static int ScaleFactor() =>
        int.TryParse(Environment.GetEnvironmentVariable("GRIDLOCK_FAULT_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : 1;

    private sealed record Observed(int level, int coins);

    private sealed record Run(bool killed, List<int> wonLevels, string stderr);

    private async Task<Run> PlayAndKill(Kill kind, int value, int round)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GridlockDrive.dll"));
        foreach (var a in new[] { "--autoplay", "--headless", "--data-dir", _dir, "--seed", round.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["GRIDLOCK_STORE_FAULT"] = kind switch
        {
            Kill.InsideWrite => "kill:" + value.ToString(CultureInfo.InvariantCulture),
            Kill.DuringSlowWrites => "pause:40",
            _ => "",
        };
        var deadline = kind is Kill.InsideWrite or Kill.None ? RunTimeout : TimeSpan.FromMilliseconds(value);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var won = new List<int>();
        var stdoutDone = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                var m = LevelLine().Match(line);
                if (m.Success && m.Groups[2].Value == "won")
                {
                    lock (won)
                    {
                        won.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    }
                }
            }
        });
        var stderr = child.StandardError.ReadToEndAsync();
        var killed = false;
        using (var timeout = new CancellationTokenSource(deadline))
        {
            try
            {
                await child.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                if (kind is Kill.InsideWrite or Kill.None)
                {
                    child.Kill(entireProcessTree: true);
                    Assert.Fail($"round {round}: the game did not end within {RunTimeout.TotalSeconds} s");
                }
                child.Kill(entireProcessTree: true);
                killed = true;
            }
        }
        await child.WaitForExitAsync();
        await stdoutDone;
        // A child that killed itself inside a write ends with SIGKILL's code.
        killed |= child.ExitCode != 0;
        var errors = await stderr;
        lock (won)
        {
            return new Run(killed, won.ToList(), errors);
        }
    }

    /// <summary>What the store holds now, checked against what the game was seen to do.</summary>
    private Observed Check(Run run, Observed before, string what)
    {
        var damaged = Directory.GetFiles(_dir, "store.db.damaged-*");
        Assert.True(damaged.Length == 0, $"{what}: the store was set aside as damaged");
        var warnings = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, message) => warnings.Add($"{level}: {message}");
        int level;
        int coins;
        try
        {
            using var store = new KeyValueStore(Path.Combine(_dir, "store.db"));
            level = store.GetInt("levelIndex", 1);
            coins = store.GetInt("CoinAmount", 0);
            Assert.True(store.GetInt("attemptCount", 0) >= 0, $"{what}: attempts below zero");
            Assert.Equal((3, 3, 1), (store.GetInt("RemoveVehicleBoosterCount", 3), store.GetInt("GiveHintBoosterCount", 3), store.GetInt("WheelSpinTicketCount", 1)));
            KnownAndWhole(store, what);
        }
        finally
        {
            Log.Sink = sink;
        }
        Assert.Empty(warnings);

        // One level a run: progress moves on by at most one, and never back.
        Assert.True(level >= before.level && level <= before.level + 1, $"{what}: level {before.level} became {level}\n{run.stderr}");
        foreach (var n in run.wonLevels)
        {
            Assert.True(level > n, $"{what}: level {n} was reported won, but the store is back on level {level}");
        }
        var owed = Enumerable.Range(1, level - 1).Sum(Reward);
        Assert.True(coins == owed, $"{what}: {coins} coins stored, but levels 1-{level - 1} paid {owed}");
        return new Observed(level, coins);
    }

    private static readonly Dictionary<int, int> Rewards = new();

    /// <summary>What winning main level n pays: 200 on a boss level, else a coin a vehicle of its file.</summary>
    private static int Reward(int n)
    {
        if (n >= 11 && (n - 11) % 6 == 0)
        {
            return 200;
        }
        if (!Rewards.TryGetValue(n, out var coins))
        {
            var path = Path.Combine(AppContext.BaseDirectory, "assets", "Levels CSV", "L" + LevelSelection.MainFileNumber(n).ToString(CultureInfo.InvariantCulture));
            var data = LevelGeneratorHelper.ParseLevelText(File.ReadAllText(path), path);
            coins = data.rows.SelectMany(r => r).Count(code =>
                code.Split('-') is { Length: >= 3 } parts && LevelGeneratorHelper.vehicleTypeMap.ContainsKey(parts[0]));
            Rewards[n] = coins;
        }
        return coins;
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }
        return Support.ChildProcess.FindOnPath("dotnet") ?? throw new InvalidOperationException("the dotnet host was not found on PATH");
    }

    /// <summary>Every stored key is one the game knows, of its kind, and no record reads as damaged.</summary>
    private static void KnownAndWhole(KeyValueStore store, string what)
    {
        foreach (var key in store.Keys)
        {
            var kind = StoredKeys.KindOf(key);
            Assert.True(kind != null, $"{what}: the store holds the unknown key '{key}'");
            Assert.Equal(kind, store.KindOf(key));
        }
        foreach (var record in StoredKeys.records)
        {
            var text = store.GetString(record.key, "");
            Assert.True(text.Length == 0 || record.isWhole(text), $"{what}: the record '{record.key}' reads as damaged: {text}");
        }
    }
}
