using System.Diagnostics;
using System.Text;
using System.Text.Json;
using GridlockDrive.Game.State;

namespace LevelForge;

/// <summary>
/// What the simulated players made of one level. Taps per win counts every tap of every attempt, lost ones
/// included, over the attempts won (with no win at all, as if half an attempt had been won); difficulty is ten
/// points for each doubling of it, so a level that costs twice the effort is ten points harder, and one level
/// nobody wins does not outweigh a band.
/// </summary>
public sealed record SimulatedLevel(LevelSet set, int number, bool boss, double difficulty, double winRate, double crashesPerWin, double tapsPerWin, double secondsPerWin, int players, int attempts, int wins)
{
    public const string CsvHeader = "set,level,boss,difficulty,win_rate,crashes_per_win,taps_per_win,seconds_per_win,players,attempts,wins";

    public string Label => new Plan { set = set, number = number }.Label;

    /// <summary>The row as the chart draws it: the boss flag as the table holds it, so a chart of an old table shows what was measured.</summary>
    public PlayedDifficulty Played => new(number, difficulty, boss, set);

    /// <summary>"Difficulty by the simulated players" for these rows, as a PNG.</summary>
    public static void SaveChart(IEnumerable<SimulatedLevel> rows, string path) =>
        ChartLook.Save(Chart.Difficulty(rows.Select(r => r.Played).ToList()), path);

    /// <summary>Where a chart goes when none is named: beside the table, same name, a PNG.</summary>
    public static string ChartBeside(string path)
    {
        var png = Path.ChangeExtension(path, ".png");
        return string.Equals(png, path, StringComparison.OrdinalIgnoreCase) ? path + ".png" : png;
    }

    public static SimulatedLevel Of(LevelSet set, int number, IReadOnlyList<Attempt> attempts)
    {
        var wins = attempts.Count(a => a.won);
        var per = wins > 0 ? wins : 0.5;
        var taps = attempts.Sum(a => a.taps);
        return new SimulatedLevel(
            set,
            number,
            set == LevelSet.Main && Curve.IsBoss(number),
            SimulatedPlayers.Difficulty(taps, wins),
            attempts.Count == 0 ? 0 : wins / (double)attempts.Count,
            attempts.Sum(a => a.crashes) / per,
            taps / per,
            attempts.Sum(a => a.seconds) / per,
            attempts.Select(a => a.player).Distinct().Count(),
            attempts.Count,
            wins);
    }

    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{SetName(set)},{number},{(boss ? 1 : 0)},{difficulty:F2},{winRate:F3},{crashesPerWin:F2},{tapsPerWin:F2},{secondsPerWin:F1},{players},{attempts},{wins}");

    public static string SetName(LevelSet set) => set switch
    {
        LevelSet.Hard => "hard",
        LevelSet.SuperHard => "super-hard",
        _ => "main",
    };

    /// <summary>Reads the table <see cref="WriteCsv"/> writes; a malformed line names its number.</summary>
    public static List<SimulatedLevel> ReadCsv(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0] != CsvHeader)
        {
            throw new InvalidDataException($"{path}: the first line is not \"{CsvHeader}\"");
        }
        var rows = new List<SimulatedLevel>();
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            var f = lines[i].Split(',');
            try
            {
                if (f.Length != 11)
                {
                    throw new FormatException($"{f.Length} fields, not 11");
                }
                var set = f[0] switch
                {
                    "main" => LevelSet.Main,
                    "hard" => LevelSet.Hard,
                    "super-hard" => LevelSet.SuperHard,
                    _ => throw new FormatException($"unknown set \"{f[0]}\""),
                };
                double D(int k) => double.Parse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture);
                int I(int k) => int.Parse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
                rows.Add(new SimulatedLevel(set, I(1), I(2) == 1, D(3), D(4), D(5), D(6), D(7), I(8), I(9), I(10)));
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"{path} line {i + 1}: {e.Message}", e);
            }
        }
        return rows;
    }

    public static void WriteCsv(string path, IEnumerable<SimulatedLevel> rows)
    {
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var r in rows)
        {
            sb.Append(r.ToCsv()).Append('\n');
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllText(path, sb.ToString());
    }
}

/// <summary>
/// `simulate`: every chosen level played by N seeded players, split over child processes. Without events each
/// (level, player) is a job of its own: up to <see cref="SimulatedPlayers.Attempts"/> tries until a win. With events each player is
/// a journey in one data folder, the levels in order, a level tried again after a loss until the player's
/// patience runs out and they stop playing, as the release funnel would see them.
/// </summary>
public static class Simulation
{
    /// <summary>The levels a list names: "1-676", "h1-75", "s3", comma-separated; null or "all" is every level.</summary>
    public static List<(LevelSet set, int number)> ParseLevels(string? list)
    {
        var all = Shipped.Files().Select(f => (f.set, f.number)).ToList();
        if (list is null or "all")
        {
            return all;
        }
        var chosen = new List<(LevelSet, int)>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var set = part[0] switch { 'h' or 'H' => LevelSet.Hard, 's' or 'S' => LevelSet.SuperHard, _ => LevelSet.Main };
            var body = set == LevelSet.Main ? part : part[1..];
            var dash = body.IndexOf('-', StringComparison.Ordinal);
            var ok = dash < 0
                ? int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out var from) & int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out var to)
                : int.TryParse(body[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from) & int.TryParse(body[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out to);
            var max = set == LevelSet.Main ? Curve.MainLevels : Curve.ChallengeLevels;
            if (!ok || from < 1 || to < from || to > max)
            {
                throw new ArgumentException($"--levels: \"{part}\" is not a range of levels (1-{max}, h1-{Curve.ChallengeLevels}, s1-{Curve.ChallengeLevels})");
            }
            for (var n = from; n <= to; n++)
            {
                chosen.Add((set, n));
            }
        }
        return chosen.Distinct().OrderBy(l => all.IndexOf(l)).ToList();
    }

    /// <summary>Every (level, player) job of a run, in file order then player order.</summary>
    public static List<(LevelSet set, int number, int player)> Jobs(IReadOnlyList<(LevelSet set, int number)> levels, int players) =>
        levels.SelectMany(l => Enumerable.Range(0, players).Select(p => (l.set, l.number, p))).ToList();

    /// <summary>One player's journey in its own data folder: main levels in order, each tried until won or patience runs out.</summary>
    public static List<Attempt> PlayJourney(string assets, string dataDir, long seed, IReadOnlyList<int> levels, int player)
    {
        var traits = SimulatedPlayers.Traits(seed, player);
        var tries = new List<Attempt>();
        using var host = new PlayHost(assets, dataDir, SimulatedPlayers.GameSeed(seed, LevelSet.Main, 0, player, 0));
        if (levels.Count > 0 && PersistenceManager.GetLevelIndex() < levels[0])
        {
            PersistenceManager.SetLevelIndex(levels[0]);
        }
        foreach (var number in levels)
        {
            if (PersistenceManager.GetLevelIndex() != number)
            {
                break;
            }
            var won = false;
            for (var attempt = 1; attempt <= traits.patience && !won; attempt++)
            {
                var a = host.Play(LevelSet.Main, null, player, attempt, traits, SimulatedPlayers.Dice(seed, LevelSet.Main, number, player, attempt), SimulatedPlayers.GameSeed(seed, LevelSet.Main, number, player, attempt));
                tries.Add(a);
                won = a.won;
            }
            if (!won)
            {
                break;
            }
        }
        // The queue sends every five seconds of game time: one more round, so the last events reach the files.
        host.Idle(6 * 60);
        return tries;
    }

    /// <summary>The child's part: every job whose index modulo <paramref name="of"/> is <paramref name="part"/>, one JSON line an attempt.</summary>
    public static void RunPart(string assets, long seed, int players, string? levels, string? eventsDir, int part, int of, TextWriter output)
    {
        var chosen = ParseLevels(levels);
        if (eventsDir != null)
        {
            var main = chosen.Where(l => l.set == LevelSet.Main).Select(l => l.number).ToList();
            for (var p = part; p < players; p += of)
            {
                foreach (var a in PlayJourney(assets, PlayerFolder(eventsDir, p), seed, main, p))
                {
                    output.WriteLine(JsonSerializer.Serialize(a));
                }
                output.Flush();
            }
            return;
        }
        var jobs = Jobs(chosen, players);
        using var host = new PlayHost(assets);
        for (var i = part; i < jobs.Count; i += of)
        {
            var (set, number, player) = jobs[i];
            foreach (var a in SimulatedPlayers.PlayJob(host, seed, set, number, player))
            {
                output.WriteLine(JsonSerializer.Serialize(a));
            }
            output.Flush();
        }
    }

    public static string PlayerFolder(string eventsDir, int player) =>
        Path.Combine(eventsDir, "player-" + (player + 1).ToString("D3", CultureInfo.InvariantCulture));

    /// <summary>Runs the parts in <paramref name="workers"/> children (or here, for one) and gathers every attempt in job order.</summary>
    public static List<Attempt> Run(string assets, long seed, int players, string? levels, string? eventsDir, int workers)
    {
        var lines = new List<string>();
        if (workers <= 1)
        {
            var w = new StringWriter();
            RunPart(assets, seed, players, levels, eventsDir, 0, 1, w);
            lines.AddRange(w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        else
        {
            var argsFor = (int part) => string.Create(CultureInfo.InvariantCulture,
                $"simulate-part --seed {seed} --players {players} --part {part} --of {workers} --assets \"{assets}\"")
                + (levels != null ? $" --levels \"{levels}\"" : "") + (eventsDir != null ? $" --events \"{eventsDir}\"" : "");
            foreach (var text in Workers.RunChildren(workers, argsFor))
            {
                lines.AddRange(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
        }
        var attempts = lines.Select(l => JsonSerializer.Deserialize<Attempt>(l) ?? throw new InvalidOperationException("a worker wrote an empty attempt")).ToList();
        var order = Shipped.Files().Select((f, i) => (f.set, f.number, i)).ToDictionary(f => (f.set, f.number), f => f.i);
        return attempts.OrderBy(a => order[(a.set, a.number)]).ThenBy(a => a.player).ThenBy(a => a.attempt).ToList();
    }

    /// <summary>Per level, in file order.</summary>
    public static List<SimulatedLevel> Summarise(IEnumerable<Attempt> attempts) =>
        attempts.GroupBy(a => (a.set, a.number)).Select(g => SimulatedLevel.Of(g.Key.set, g.Key.number, g.ToList())).ToList();

    /// <summary>Means per band of 50 main levels, then the bosses, the level after each boss, and each challenge set.</summary>
    public static void Table(IReadOnlyList<SimulatedLevel> rows, TextWriter o)
    {
        o.WriteLine("band        levels  difficulty  win rate  crashes/win  taps/win  seconds/win");
        void Line(string name, IReadOnlyList<SimulatedLevel> rs)
        {
            if (rs.Count == 0)
            {
                return;
            }
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-11} {rs.Count,6}  {rs.Average(r => r.difficulty),10:F1}  {rs.Average(r => r.winRate),8:F2}  {rs.Average(r => r.crashesPerWin),11:F2}  {rs.Average(r => r.tapsPerWin),8:F1}  {rs.Average(r => r.secondsPerWin),11:F1}"));
        }
        var main = rows.Where(r => r.set == LevelSet.Main).ToList();
        for (var from = 1; from <= Curve.MainLevels; from += 50)
        {
            var to = Math.Min(Curve.MainLevels, from + 49);
            Line($"{from}-{to}", main.Where(r => r.number >= from && r.number <= to).ToList());
        }
        Line("bosses", main.Where(r => r.boss).ToList());
        Line("after boss", main.Where(r => Curve.IsBoss(r.number - 1)).ToList());
        Line("hard", rows.Where(r => r.set == LevelSet.Hard).ToList());
        Line("super-hard", rows.Where(r => r.set == LevelSet.SuperHard).ToList());
    }

    /// <summary>The boss cycle's shape in one figure, and whether the curve's rules hold for it.</summary>
    public static void CurveReport(string figure, IReadOnlyList<(LevelSet set, int number, double value)> values, TextWriter o)
    {
        var main = values.Where(v => v.set == LevelSet.Main).ToDictionary(v => v.number, v => v.value);
        var cycle = CurveRules.CycleMeans(main);
        o.WriteLine($"{figure} over the boss cycles (after boss … boss): " + string.Join("  ", cycle.Select(c => c.ToString("F2", CultureInfo.InvariantCulture))));
        var faults = CurveRules.Check(figure, values);
        o.WriteLine(faults.Count == 0 ? $"{figure}: the curve rises band by band, climbs to each boss, and the challenges sit above" : string.Join("\n", faults));
    }

    /// <summary>Per band, the structural figures and the simulated players' side by side.</summary>
    public static void BesideStructure(IReadOnlyList<(LevelSet set, int number, Metrics metrics)> structure, IReadOnlyList<SimulatedLevel> sim, TextWriter o)
    {
        var byLevel = sim.ToDictionary(r => (r.set, r.number));
        o.WriteLine("band        levels  vehicles  depth  free  simulated  difficulty  win rate  crashes/win");
        void Line(string name, IEnumerable<(LevelSet set, int number, Metrics metrics)> band)
        {
            var rs = band.ToList();
            var played = rs.Where(r => byLevel.ContainsKey((r.set, r.number))).Select(r => byLevel[(r.set, r.number)]).ToList();
            if (rs.Count == 0)
            {
                return;
            }
            var d = played.Count == 0 ? "-" : played.Average(r => r.difficulty).ToString("F1", CultureInfo.InvariantCulture);
            var w = played.Count == 0 ? "-" : played.Average(r => r.winRate).ToString("F2", CultureInfo.InvariantCulture);
            var c = played.Count == 0 ? "-" : played.Average(r => r.crashesPerWin).ToString("F2", CultureInfo.InvariantCulture);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-11} {rs.Count,6}  {rs.Average(r => r.metrics.vehicles),8:F1}  {rs.Average(r => r.metrics.depth),5:F1}  {rs.Average(r => r.metrics.freeAtStart),4:F1}  {played.Count,9}  {d,10}  {w,8}  {c,11}"));
        }
        var main = structure.Where(r => r.set == LevelSet.Main).ToList();
        for (var from = 1; from <= Curve.MainLevels; from += 50)
        {
            var to = Math.Min(Curve.MainLevels, from + 49);
            Line($"{from}-{to}", main.Where(r => r.number >= from && r.number <= to));
        }
        Line("bosses", main.Where(r => Curve.IsBoss(r.number)));
        Line("after boss", main.Where(r => Curve.IsBoss(r.number - 1)));
        Line("hard", structure.Where(r => r.set == LevelSet.Hard));
        Line("super-hard", structure.Where(r => r.set == LevelSet.SuperHard));
    }

    public static int Command(string assets, long seed, int players, string? levels, string? eventsDir, string outFile, string? chartFile, int workers, TextWriter stdout)
    {
        if (players < 1)
        {
            throw new ArgumentException($"--players wants 1 or more (not {players})");
        }
        if (workers < 1)
        {
            throw new ArgumentException($"--workers wants 1 or more (not {workers})");
        }
        var chosen = ParseLevels(levels);
        if (eventsDir != null)
        {
            eventsDir = Path.GetFullPath(eventsDir);
            workers = Math.Min(workers, players);
        }
        else
        {
            workers = Math.Min(workers, chosen.Count * players);
        }
        var sw = Stopwatch.StartNew();
        var attempts = Run(assets, seed, players, levels, eventsDir, workers);
        var rows = Summarise(attempts);
        foreach (var r in rows)
        {
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Label}: difficulty {r.difficulty:F1}, won {r.wins}/{r.attempts}, crashes/win {r.crashesPerWin:F2}, taps/win {r.tapsPerWin:F1}, seconds/win {r.secondsPerWin:F1}"));
        }
        Table(rows, stdout);
        if (rows.Count(r => r.set == LevelSet.Main) == Curve.MainLevels)
        {
            // The curve's rules speak of every main level; a part of them proves nothing either way.
            CurveReport("difficulty", rows.Select(r => (r.set, r.number, r.difficulty)).ToList(), stdout);
        }
        stdout.WriteLine("attempts ended: " + string.Join(", ", attempts.GroupBy(a => a.end).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} {g.Count().ToString(CultureInfo.InvariantCulture)}")));
        SimulatedLevel.WriteCsv(outFile, rows);
        chartFile ??= SimulatedLevel.ChartBeside(outFile);
        SimulatedLevel.SaveChart(rows, chartFile);
        var frames = attempts.Sum(a => (long)a.frames);
        var seconds = sw.Elapsed.TotalSeconds;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"played {attempts.Count} attempts of {rows.Count} levels by {players} players in {seconds:F0} s on {workers} workers: {frames} frames, {frames / seconds / workers:F0} frames/s a worker"));
        if (eventsDir != null)
        {
            stdout.WriteLine($"events: {eventsDir}/player-NNN/");
        }
        stdout.WriteLine($"table: {outFile}");
        stdout.WriteLine($"chart: {chartFile}");
        return 0;
    }
}
