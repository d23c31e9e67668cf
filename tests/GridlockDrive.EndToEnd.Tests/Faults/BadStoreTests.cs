using GridlockDrive.Engine.Storage;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>
/// Every stored key filled with garbage of its own or another kind: the game still starts, the key's
/// feature reads it as a fresh value (with at most one log line), and every other stored value ends the
/// run exactly as in an undamaged run. GRIDLOCK_FAULT_SCALE of 2 or more tries every kind of damage on
/// every key, not one each.
/// </summary>
[Collection(InProcess.Name)]
public sealed class BadStoreTests(ITestOutputHelper output) : IDisposable
{
    private const string StartFrames = "700";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-badstore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>The kinds of damage a value of each kind gets.</summary>
    private static readonly Dictionary<StoreValueKind, (string name, object value)[]> Damage = new()
    {
        [StoreValueKind.Int] = [("a string", "garbage"), ("a float", 3.5f), ("the least int", int.MinValue), ("the largest int", int.MaxValue), ("minus seven", -7)],
        [StoreValueKind.Float] = [("a string", "{\"x\":"), ("an int", 12), ("NaN", float.NaN), ("minus infinity", float.NegativeInfinity)],
        [StoreValueKind.String] =
        [
            ("truncated JSON", "{\"leagueType\":2,\"bots\":[{\"name\":\"Ann\",\"sco"), ("a JSON array", "[1,2,3]"), ("JSON null", "null"),
            ("binary garbage", "\u0001\u00ff\ufffd<>'\";--"), ("a huge string", new string('x', 2_000_000)), ("an int", 17),
        ],
    };

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var k in StoredKeys.all)
        {
            data.Add(k.key);
        }
        return data;
    }

    // One undamaged run serves every key: the runs are deterministic (fixed clock, seed and step).
    private static GameRunResult? _control;
    private static string? _controlFolder;

    private static GameRunResult Control()
    {
        if (_control == null)
        {
            _controlFolder = Path.Combine(Path.GetTempPath(), "gd-badstore-control-" + Guid.NewGuid().ToString("N"));
            InProcessGame.Write(_controlFolder, SamplePlayer.Values());
            var run = InProcessGame.Run(_controlFolder, "--headless", "--frames", StartFrames);
            Directory.Delete(_controlFolder, true);
            Assert.True(run.exitCode == 0, run.ToString());
            Assert.Contains("Menu", run.scenes);
            _control = run;
        }
        return _control;
    }

    private GameRunResult RunOn(string name, (string key, object value)[] values, params string[] args)
    {
        var dir = Path.Combine(_dir, name);
        InProcessGame.Write(dir, values);
        return InProcessGame.Run(dir, args);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void ADamagedKeyFallsBackAloneAndTheGameStarts(string key)
    {
        var kind = StoredKeys.all.Single(k => k.key == key).kind;
        var control = Control();
        var damages = Damage[kind];
        var index = Array.FindIndex(StoredKeys.all, k => k.key == key);
        var chosen = FaultScaleEnabled() ? damages : [damages[index % damages.Length]];
        foreach (var (name, bad) in chosen)
        {
            var values = SamplePlayer.Values().Where(v => v.key != key).Append((key, bad)).ToArray();
            var run = RunOn(key + "-" + name.Replace(' ', '-'), values, "--headless", "--frames", StartFrames);
            var what = $"'{key}' holding {name}";
            Assert.True(run.exitCode == 0, $"{what}: {run}");
            var extra = Normal(run.problems, key, name).Except(Normal(control.problems, "control", "")).ToList();
            Assert.True(extra.Count <= 1, $"{what}: more than one new log line:\n{string.Join('\n', extra)}");
            foreach (var (k, v) in control.store)
            {
                if (k == key || Dependents(key).Contains(k))
                {
                    continue;
                }
                Assert.True(run.store.TryGetValue(k, out var got) && Equals(got, v), $"{what}: '{k}' ended as {Show(run.store.GetValueOrDefault(k))}, not {Show(v)}");
            }
            // The damaged key is left as it was, or rewritten with a sound value of its own kind.
            if (run.store.TryGetValue(key, out var after) && !Equals(after, bad))
            {
                Assert.True(KindOf(after) == kind, $"{what}: rewritten as a {KindOf(after)}");
            }
            output.WriteLine($"{what}: started; {(extra.Count == 1 ? "logged: " + extra[0] : "no new log line")}");
        }
    }

    [Fact]
    public void WithEveryKeyDamagedAtOnceTheGameStartsAndPlaysOnFromAFreshState()
    {
        var values = StoredKeys.all.Select((k, i) => (k.key, Damage[k.kind][i % Damage[k.kind].Length].value)).ToArray();
        var start = RunOn("all-start", values, "--headless", "--frames", StartFrames);
        Assert.True(start.exitCode == 0, start.ToString());
        // Every damaged key that the start read said so once; none twice.
        Assert.Equal(start.problems.Count, start.problems.Distinct().Count());

        var play = RunOn("all-play", values, "--headless", "--autoplay");
        Assert.True(play.exitCode == 0, play.ToString());
        // The level number read as fresh, level 1 was played and won, and its coins paid onto a fresh count.
        Assert.StartsWith("level 1: ", play.stdout, StringComparison.Ordinal);
        Assert.Equal(2, play.store["levelIndex"]);
        Assert.True(play.store["CoinAmount"] is int coins && coins > 0, $"coins: {play.store["CoinAmount"]}");
        Assert.Equal(0, play.store["attemptCount"]);
    }

    /// <summary>Log lines without the run's own folder in them, so two runs' lines compare.</summary>
    private IEnumerable<string> Normal(List<string> lines, string key, string name)
    {
        var folder = key == "control" ? _controlFolder! : Path.Combine(_dir, key + "-" + name.Replace(' ', '-'));
        return lines.Select(l => l.Replace(folder, "<data>", StringComparison.Ordinal));
    }

    /// <summary>Values the game works out from the damaged one, which a fresh read of it rightly changes.</summary>
    private static string[] Dependents(string key) => key switch
    {
        // A player who has not accepted the terms waits at the consent pop-up: nothing past it runs (the menu,
        // where the trophy boost makes its record and notes its first meeting, and the badges that take today's
        // quest list and write the empty race record, included).
        "ConsentAccepted" => ["dailyRewardLastClaimDate", "dailyRewardLastClaimed", "CoinAmount", "isAfterWin", "MultiplierFirstEncounterLevel", "is_encountered", "MultiplierPersistedData", "DailyQuestPersistedData", "levelRacePersistedData"],
        // Read as level 1, a player goes straight into the first level and starts an attempt there; no menu.
        "levelIndex" => ["attemptCount", "isAfterWin", "MultiplierFirstEncounterLevel", "is_encountered", "MultiplierPersistedData", "DailyQuestPersistedData", "levelRacePersistedData"],
        _ => [],
    };

    private static bool FaultScaleEnabled() =>
        int.TryParse(Environment.GetEnvironmentVariable("GRIDLOCK_FAULT_SCALE"), out var n) && n >= 2;

    private static StoreValueKind KindOf(object v) => v switch
    {
        int => StoreValueKind.Int,
        float => StoreValueKind.Float,
        _ => StoreValueKind.String,
    };

    private static string Show(object? v) => v switch
    {
        null => "absent",
        string s when s.Length > 60 => $"a string of {s.Length} characters",
        _ => v.ToString()!,
    };
}
