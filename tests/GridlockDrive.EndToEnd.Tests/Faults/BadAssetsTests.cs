using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>
/// Every data table under assets/ missing or damaged, in a copy of the assets: the game still starts and
/// reaches the menu, a level is still played and won, the feature that reads the table is left out (or
/// falls back) with at most one log line, and the store ends as in an undamaged run.
/// GRIDLOCK_FAULT_SCALE of 2 or more tries every kind of damage on every table, not one each.
/// </summary>
[Collection(InProcess.Name)]
public sealed class BadAssetsTests(ITestOutputHelper output) : IDisposable
{
    private const string StartFrames = "700";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-badassets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>Every data table the game ships; a feature that adds one adds its row.</summary>
    public static TheoryData<string> Tables() => new(TableNames);

    private static readonly string[] TableNames =
    [
        "EventData/DailyReward.json",
        "EventData/FreeChest.json",
        "EventData/SagaChest.json",
        "Notifications/NotificationData.json",
        "Settings/AdSettings.json",
        "Settings/NorkSettings.json",
        "Skin/VehicleSkinData.json",
        "Skin/TrailSkinData.json",
        "Skin/EnvironmentSkinData.json",
        "NewElementUnlockData.json",
        "Tutorial Data/Level 1.json",
        "Tutorial Data/Level 2.json",
        "EventData/League/League_0.json",
        "EventData/League/League_3.json",
        "LeagueBotNames/league_0.txt",
        "EventData/LevelRaceB.json",
        "FakeNames.txt",
        "EventData/DailyQuest_B.json",
        "EventData/FortuneWheel.json",
        "ChallengeLevels/HardLevelInfo.json",
        "ChallengeLevels/SuperHardLevelInfo.json",
    ];

    private static readonly (string name, Func<string, string?> damage)[] Damages =
    [
        ("missing", _ => null),
        ("empty", _ => ""),
        ("cut in half", text => text[..(text.Length / 2)]),
        ("not JSON", _ => "<html><body>502 Bad Gateway</body></html>"),
        ("a JSON array", _ => "[1, 2, 3]"),
        ("fields of the wrong type", text => text.Replace("\"", "\"x", StringComparison.Ordinal) is var t && t.Length > 0 ? "{\"data\": 7, \"rewardData\": \"none\", \"skinGroups\": {}, \"steps\": 1}" : t),
        ("huge", _ => "[" + string.Join(',', Enumerable.Repeat("{\"type\":1,\"amount\":99999999999}", 200_000)) + "]"),
    ];

    [Theory]
    [MemberData(nameof(Tables))]
    public void ADamagedTableLeavesItsFeatureOutAndTheGameGoesOn(string table)
    {
        var index = Array.IndexOf(TableNames, table);
        var chosen = Faults.ScaleOf() >= 2 ? Damages : [Damages[index % Damages.Length]];
        var control = Run("control", null);
        foreach (var (name, damage) in chosen)
        {
            var what = $"'{table}' {name}";
            var assets = DamagedCopy(table, damage, name);
            var run = Run(Folder(name), assets);
            Assert.True(run.start.exitCode == 0, $"{what}, start: {run.start}");
            Assert.Contains("Menu", run.start.scenes);
            Assert.True(run.play.exitCode == 0, $"{what}, level: {run.play.stdout}\n{run.play}");
            var extra = Normal(run.start.problems, Folder(name), assets).Concat(Normal(run.play.problems, Folder(name), assets)).Distinct()
                .Except(Normal(control.start.problems, "control", null).Concat(Normal(control.play.problems, "control", null))).ToList();
            Assert.True(extra.Count <= 1, $"{what}: more than one new log line:\n{string.Join('\n', extra)}");
            foreach (var (k, v) in control.start.store)
            {
                if (Owned(table, k))
                {
                    continue;
                }
                Assert.True(run.start.store.TryGetValue(k, out var got) && Equals(got, v), $"{what}: '{k}' ended as {run.start.store.GetValueOrDefault(k)}, not {v}");
            }
            foreach (var (k, v) in control.play.store)
            {
                if (Owned(table, k))
                {
                    continue;
                }
                Assert.True(run.play.store.TryGetValue(k, out var got) && Equals(got, v), $"{what}, level: '{k}' ended as {run.play.store.GetValueOrDefault(k)}, not {v}");
            }
            output.WriteLine($"{what}: started and played; {(extra.Count == 1 ? "logged: " + extra[0] : "no new log line")}");
        }
    }

    /// <summary>Stored values that belong to the feature a table drives: left out with it, they are rightly not written.</summary>
    private static bool Owned(string table, string key) => table switch
    {
        // Without usable settings there is no attribution, so no conversion data, and no A/B groups.
        "Settings/NorkSettings.json" => key == "conversion_data_af_source" || key.StartsWith("abtest_percentage_", StringComparison.Ordinal),
        // A race or quest table that cannot be read leaves that event out, and with it its record.
        "EventData/LevelRaceB.json" => key.StartsWith("levelRace", StringComparison.Ordinal),
        "EventData/DailyQuest_B.json" => key.StartsWith("DailyQuest", StringComparison.Ordinal),
        _ => false,
    };

    private static string Folder(string name) => name.Replace(' ', '-');

    /// <summary>The start up to the menu, and one level (37, a boss level's neighbour) played by the bot.</summary>
    private (GameRunResult start, GameRunResult play) Run(string name, string? assets)
    {
        var start = Path.Combine(_dir, name, "start");
        InProcessGame.Write(start, SamplePlayer.Values());
        var play = Path.Combine(_dir, name, "play");
        InProcessGame.Write(play, SamplePlayer.Values());
        return (InProcessGame.RunWithAssets(start, assets, "--headless", "--frames", StartFrames), InProcessGame.RunWithAssets(play, assets, "--headless", "--autoplay"));
    }

    /// <summary>Log lines with the run's own folders taken out, so two runs' lines compare.</summary>
    private IEnumerable<string> Normal(List<string> lines, string name, string? assets) =>
        lines.Select(l =>
        {
            if (assets != null)
            {
                l = l.Replace(assets, "<assets>", StringComparison.Ordinal);
            }
            l = l.Replace(Application.assetsPath, "<assets>", StringComparison.Ordinal);
            foreach (var part in new[] { "start", "play" })
            {
                l = l.Replace(Path.Combine(_dir, name, part), "<data>", StringComparison.Ordinal);
            }
            return l;
        });

    /// <summary>A copy of the shipped data tables with one damaged; the level folders are linked, not copied.</summary>
    private string DamagedCopy(string table, Func<string, string?> damage, string name)
    {
        var shipped = Application.assetsPath;
        var copy = Path.Combine(_dir, "assets-" + Folder(name));
        foreach (var entry in Directory.GetFileSystemEntries(shipped))
        {
            var target = Path.Combine(copy, Path.GetFileName(entry));
            Directory.CreateDirectory(copy);
            if (Directory.Exists(entry) && Path.GetFileName(entry) is "Levels CSV" or "CHALLENGEHARD" or "CHALLENGESUPERHARD" or "Fonts")
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else if (Directory.Exists(entry))
            {
                CopyTree(entry, target);
            }
            else
            {
                File.Copy(entry, target);
            }
        }
        var file = Path.Combine(copy, table);
        var text = damage(File.ReadAllText(file));
        if (text == null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, text);
        }
        return copy;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
