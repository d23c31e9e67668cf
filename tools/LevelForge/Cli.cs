using System.Diagnostics;

namespace LevelForge;

/// <summary>The forge's commands: generate, verify, render, sheets, stats.</summary>
public static class Cli
{
    public const string Usage = """
        LevelForge COMMAND [options]
          generate [--seed S] [--workers K] [--assets DIR]  design every shipped level into the assets folder
          verify [--assets DIR] [--overlap-every K] [--workers K]  check every shipped level (in K processes, one a
                                           core unless told); exit 1 on any fault
          render FILE... [--out DIR]               a top-down PNG of each level file
          sheets [--assets DIR] [--out DIR]        contact sheets of 50 levels each
          stats [--assets DIR] [--out FILE] [--simulated CSV] [--chart FILE]  the difficulty curve as a chart and a
                                           table, with the simulated players' difficulty beside it when a simulate
                                           table is given, and its chart (FILE; default: the curve's name + -simulated)
          simulate [--players N] [--levels L] [--seed S] [--events DIR] [--out CSV] [--chart FILE] [--workers K]
                                           N seeded simulated players play the levels (L: 1-676,h1-75,s1-75; all by
                                           default); per level and per band: win rate, crashes, taps and seconds per
                                           win, difficulty; the table as CSV and its chart (FILE; default: the CSV's
                                           name as .png); --events writes each player's analytics
                                           as a data folder DIR/player-NNN
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            stdout.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    stderr.WriteLine($"{args[i]} needs a value");
                    return 2;
                }
                options[args[i]] = args[++i];
            }
            else
            {
                files.Add(args[i]);
            }
        }
        try
        {
            var assets = options.TryGetValue("--assets", out var a) ? Path.GetFullPath(a) : Bench.FindAssets(Directory.GetCurrentDirectory());
            switch (args[0])
            {
                case "generate":
                    return Generate(assets, Long(options, "--seed", 1), (int)Long(options, "--workers", Math.Min(8, Environment.ProcessorCount)), stdout);
                case "generate-part":
                {
                    using var bench = new Bench(assets);
                    Workers.RunPart(bench, Long(options, "--seed", 1), (int)Long(options, "--part", 0), (int)Long(options, "--of", 1), stdout);
                    return 0;
                }
                case "verify":
                    return Verify(assets, (int)Long(options, "--overlap-every", 1), (int)Long(options, "--workers", Environment.ProcessorCount), stdout);
                case "verify-part":
                {
                    using var bench = new Bench(assets);
                    Workers.VerifyPart(bench, assets, (int)Long(options, "--overlap-every", 1), (int)Long(options, "--part", 0), (int)Long(options, "--of", 1), stdout);
                    return 0;
                }
                case "render":
                    return Render(assets, files, options.GetValueOrDefault("--out", "."), stdout, stderr);
                case "sheets":
                    return Sheets(assets, options.GetValueOrDefault("--out", "sheets"), stdout);
                case "stats":
                    return Stats(assets, options.GetValueOrDefault("--out", "curve.png"), options.GetValueOrDefault("--simulated"), options.GetValueOrDefault("--chart"), stdout);
                case "simulate":
                    return Simulation.Command(assets, Long(options, "--seed", 1), (int)Long(options, "--players", 8), options.GetValueOrDefault("--levels"),
                        options.GetValueOrDefault("--events"), options.GetValueOrDefault("--out", "simulate.csv"), options.GetValueOrDefault("--chart"), (int)Long(options, "--workers", Environment.ProcessorCount), stdout);
                case "simulate-part":
                    Simulation.RunPart(assets, Long(options, "--seed", 1), (int)Long(options, "--players", 8), options.GetValueOrDefault("--levels"),
                        options.GetValueOrDefault("--events"), (int)Long(options, "--part", 0), (int)Long(options, "--of", 1), stdout);
                    return 0;
                default:
                    stderr.WriteLine($"unknown command '{args[0]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FileNotFoundException)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
    }

    private static long Long(Dictionary<string, string> options, string name, long fallback)
    {
        if (!options.TryGetValue(name, out var text))
        {
            return fallback;
        }
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ArgumentException($"{name} wants a whole number, not \"{text}\"");
    }

    public static int Generate(string assets, long seed, int workers, TextWriter stdout)
    {
        var sw = Stopwatch.StartNew();
        using var bench = new Bench(assets);
        var made = Shipped.Generate(bench, seed, workers, m => stdout.WriteLine(
            $"{m.plan.FilePath}: {m.metrics.vehicles} vehicles, depth {m.metrics.depth}, {m.metrics.freeAtStart} free{(m.metrics.moveLimit >= 0 ? $", limit +{m.metrics.moveLimit}" : "")}"));
        Shipped.Write(assets, made);
        stdout.WriteLine($"wrote {made.Count} levels, the tutorial data and the element list in {sw.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    public static int Verify(string assets, int overlapEvery, int workers, TextWriter stdout)
    {
        if (workers < 1)
        {
            throw new ArgumentException($"--workers wants 1 or more (not {workers})");
        }
        Shipped.Report report;
        if (workers == 1)
        {
            using var bench = new Bench(assets);
            report = Shipped.Verify(bench, assets, overlapEvery);
        }
        else
        {
            report = Shipped.VerifyInParallel(assets, overlapEvery, workers);
        }
        foreach (var line in report.failures)
        {
            stdout.WriteLine(line);
        }
        stdout.WriteLine($"verified {report.files} files: {report.files - report.failures.Count} passed, {report.failures.Count} failed");
        return report.failures.Count == 0 ? 0 : 1;
    }

    public static int Render(string assets, List<string> files, string outDir, TextWriter stdout, TextWriter stderr)
    {
        if (files.Count == 0)
        {
            throw new ArgumentException("render wants one or more level files");
        }
        using var bench = new Bench(assets);
        var failed = 0;
        foreach (var file in files)
        {
            try
            {
                var level = bench.Build(File.ReadAllText(file), file);
                var solution = Verifier.Solve(level);
                var png = Path.Combine(outDir, Path.GetFileName(file) + ".png");
                Schematic.Draw(level, Title(Path.GetFileName(file), Metrics.Of(level, solution))).Save(png);
                stdout.WriteLine($"{file} -> {png}");
            }
            catch (Exception e) when (e is IOException or GridlockDrive.Game.Level.LevelFileException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{file}: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    public static string Title(string name, Metrics m) =>
        $"{name} N{m.vehicles} D{m.depth} F{m.freeAtStart}{(m.moveLimit >= 0 ? " +" + m.moveLimit.ToString(CultureInfo.InvariantCulture) : "")}";

    public static int Sheets(string assets, string outDir, TextWriter stdout)
    {
        using var bench = new Bench(assets);
        foreach (var (name, sheet) in Shipped.Sheets(bench, assets))
        {
            var path = Path.Combine(outDir, name + ".png");
            sheet.Save(path);
            stdout.WriteLine(path);
        }
        return 0;
    }

    public static int Stats(string assets, string outFile, string? simulated, string? chartFile, TextWriter stdout)
    {
        // Read first: a bad table fails before the long part.
        var sim = simulated == null ? null : SimulatedLevel.ReadCsv(simulated);
        using var bench = new Bench(assets);
        var rows = Shipped.Measure(bench, assets);
        ChartLook.Save(Chart.Draw(rows), outFile);
        Chart.Table(rows, stdout);
        var figures = new List<(string name, List<(LevelSet, int, double)> values)>
        {
            ("depth", rows.Select(r => (r.set, r.number, (double)r.metrics.depth)).ToList()),
            ("vehicles", rows.Select(r => (r.set, r.number, (double)r.metrics.vehicles)).ToList()),
        };
        if (sim != null)
        {
            Simulation.BesideStructure(rows, sim, stdout);
            chartFile ??= SimulatedLevel.ChartBeside(Path.Combine(Path.GetDirectoryName(outFile) ?? "", Path.GetFileNameWithoutExtension(outFile) + "-simulated"));
            SimulatedLevel.SaveChart(sim, chartFile);
            figures.Add(("difficulty", sim.Select(r => (r.set, r.number, r.difficulty)).ToList()));
        }
        foreach (var (name, values) in figures)
        {
            Simulation.CurveReport(name, values, stdout);
        }
        stdout.WriteLine($"chart: {outFile}");
        if (chartFile != null)
        {
            stdout.WriteLine($"simulated chart: {chartFile}");
        }
        return 0;
    }
}
