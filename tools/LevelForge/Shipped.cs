using System.Text.Json;
using GridlockDrive.Engine.Hosting;

namespace LevelForge;

/// <summary>The levels and data files the game ships, written, read back and checked.</summary>
public static class Shipped
{
    public const string TutorialFolder = "Tutorial Data";
    public const string ElementList = "NewElementUnlockData.json";

    public static string TutorialFile(int level) => $"{TutorialFolder}/Level {level.ToString(CultureInfo.InvariantCulture)}.json";

    /// <summary>Every shipped level file, main levels first, as paths under the assets folder.</summary>
    public static IEnumerable<(LevelSet set, int number, string path)> Files()
    {
        for (var n = 1; n <= Curve.MainLevels; n++)
        {
            yield return (LevelSet.Main, n, new Plan { set = LevelSet.Main, number = n }.FilePath);
        }
        foreach (var set in new[] { LevelSet.Hard, LevelSet.SuperHard })
        {
            for (var n = 1; n <= Curve.ChallengeLevels; n++)
            {
                yield return (set, n, new Plan { set = set, number = n }.FilePath);
            }
        }
    }

    /// <summary>
    /// Makes every plan, in <paramref name="workers"/> processes when more than one, then walks the levels in
    /// order and makes again any that repeats an earlier layout.
    /// </summary>
    public static List<Forge.Made> Generate(Bench bench, long seed, int workers = 1, Action<Forge.Made>? progress = null, IReadOnlyList<Plan>? plans = null)
    {
        var forge = new Forge(bench, seed);
        var all = plans ?? Forge.AllPlans(seed).ToList();
        var made = new Forge.Made[all.Count];
        if (workers > 1 && plans == null)
        {
            var records = Workers.Run(seed, workers, Application.assetsPath);
            for (var i = 0; i < all.Count; i++)
            {
                var r = records[i];
                var level = bench.Build(r.text, all[i].FilePath);
                var solution = Verifier.Solve(level);
                made[i] = new Forge.Made(all[i], r.text, Metrics.Of(level, solution), solution.order, r.attempts, LayoutKey(r.text));
            }
        }
        else
        {
            for (var i = 0; i < all.Count; i++)
            {
                made[i] = forge.Make(all[i]);
            }
        }
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < made.Length; i++)
        {
            if (!taken.Add(made[i].key))
            {
                made[i] = forge.Make(all[i], taken, Forge.Attempts);
                taken.Add(made[i].key);
            }
            progress?.Invoke(made[i]);
        }
        return made.ToList();
    }

    /// <summary>The grid of a level text without its move limits: two files with the same key are the same layout.</summary>
    public static string LayoutKey(string text)
    {
        var rows = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("---", StringComparison.Ordinal))
            {
                break;
            }
            var sep = line.IndexOf("---", StringComparison.Ordinal);
            rows.Add(sep < 0 ? line : line[..sep]);
        }
        return string.Join("/", rows);
    }

    /// <summary>Writes the levels, the tutorial steps of levels 1 and 2 and the element list.</summary>
    public static void Write(string assets, IReadOnlyList<Forge.Made> made)
    {
        foreach (var m in made)
        {
            WriteText(Path.Combine(assets, m.plan.FilePath), m.text);
        }
        foreach (var level in new[] { 1, 2 })
        {
            var m = made.FirstOrDefault(x => x.plan.set == LevelSet.Main && x.plan.number == level);
            if (m != null)
            {
                WriteText(Path.Combine(assets, TutorialFile(level)), Forge.TutorialJson(m.order));
            }
        }
        if (made.Count(m => m.plan.set == LevelSet.Main) == Curve.MainLevels)
        {
            WriteText(Path.Combine(assets, ElementList), Forge.ElementListJson());
        }
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public sealed record Report(int files, List<string> failures);

    /// <summary>
    /// Reads every shipped file and checks it; one line per failing file. The overlap test, the slowest, runs
    /// on every <paramref name="overlapEvery"/>-th level (1 = all).
    /// </summary>
    public static Report Verify(Bench bench, string assets, int overlapEvery = 1, IEnumerable<(LevelSet set, int number, string path)>? which = null)
    {
        CheckOverlapEvery(overlapEvery);
        var results = new List<FileResult>();
        var index = 0;
        foreach (var (set, number, path) in which ?? Files())
        {
            results.Add(CheckFile(bench, assets, ++index, set, number, path, overlapEvery));
        }
        return Merge(assets, results, withElementList: which == null);
    }

    /// <summary>
    /// <see cref="Verify"/> over every shipped file, split over <paramref name="workers"/> child processes
    /// (the engine is one per process); the results are put back in file order, so the report is the same.
    /// </summary>
    public static Report VerifyInParallel(string assets, int overlapEvery, int workers)
    {
        CheckOverlapEvery(overlapEvery);
        var results = Workers.VerifyAll(assets, overlapEvery, Math.Max(1, workers));
        return Merge(assets, results.OrderBy(r => r.index).ToList(), withElementList: true);
    }

    /// <summary>The child's part of a parallel verify: every file whose position modulo <paramref name="of"/> is <paramref name="part"/>.</summary>
    public static IEnumerable<FileResult> VerifyPart(Bench bench, string assets, int overlapEvery, int part, int of)
    {
        var index = 0;
        foreach (var (set, number, path) in Files())
        {
            if (index++ % of == part)
            {
                yield return CheckFile(bench, assets, index, set, number, path, overlapEvery);
            }
        }
    }

    private static void CheckOverlapEvery(int overlapEvery)
    {
        if (overlapEvery < 1)
        {
            throw new ArgumentException($"the overlap test runs on every K-th level, K ≥ 1 (not {overlapEvery})");
        }
    }

    /// <summary>
    /// What one file's checks found on their own. <see cref="layoutKey"/> and <see cref="elements"/> (for a
    /// main level without faults) are for the checks across files, made in file order by <see cref="Merge"/>.
    /// </summary>
    public sealed record FileResult(int index, LevelSet set, int number, string path, List<string> faults, string? tutorialFault, string? layoutKey, List<Element>? elements);

    private static FileResult CheckFile(Bench bench, string assets, int index, LevelSet set, int number, string path, int overlapEvery)
    {
        var full = Path.Combine(assets, path);
        if (!File.Exists(full))
        {
            return new FileResult(index, set, number, path, ["missing"], null, null, null);
        }
        BuiltLevel level;
        var text = File.ReadAllText(full);
        try
        {
            level = bench.Build(text, path);
        }
        catch (LevelFileException e)
        {
            return new FileResult(index, set, number, path, ["does not build: " + e.fault], null, null, null);
        }
        var faults = Verifier.Check(level, checkOverlaps: index % overlapEvery == 0 || overlapEvery == 1);
        var tutorialFault = set == LevelSet.Main && number <= 2 ? CheckTutorial(assets, number, level) : null;
        List<Element>? elements = null;
        if (set == LevelSet.Main && faults.Count == 0 && tutorialFault == null)
        {
            var m = Metrics.Of(level, Verifier.Solve(level));
            elements = Enum.GetValues<Element>().Where(m.Has).ToList();
        }
        return new FileResult(index, set, number, path, faults, tutorialFault, LayoutKey(text), elements);
    }

    /// <summary>The report from every file's results in file order: repeated layouts, then the element list.</summary>
    private static Report Merge(string assets, List<FileResult> results, bool withElementList)
    {
        var failures = new List<string>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var firstWith = new Dictionary<Element, int>();
        foreach (var r in results)
        {
            if (r.layoutKey == null)
            {
                failures.Add($"{r.path}: {r.faults[0]}");
                continue;
            }
            var faults = new List<string>(r.faults);
            var twinFault = seen.TryGetValue(r.layoutKey, out var twin);
            if (twinFault)
            {
                faults.Add("the same layout as " + twin);
            }
            else
            {
                seen[r.layoutKey] = r.path;
            }
            if (r.tutorialFault != null)
            {
                faults.Add(r.tutorialFault);
            }
            if (!twinFault && r.elements != null)
            {
                foreach (var e in r.elements)
                {
                    firstWith.TryAdd(e, r.number);
                }
            }
            if (faults.Count > 0)
            {
                failures.Add($"{r.path}: {string.Join("; ", faults)}");
            }
        }
        var files = results.Count;
        if (withElementList)
        {
            var fault = CheckElementList(assets, firstWith);
            if (fault != null)
            {
                failures.Add($"{ElementList}: {fault}");
            }
            files++;
        }
        return new Report(files, failures);
    }

    internal sealed class TutorialItems
    {
        public List<TutorialItem> items { get; set; } = new();
    }

    internal sealed class TutorialItem
    {
        public int vehicleId { get; set; }

        public int tutorialStep { get; set; }
    }

    internal sealed class ElementItems
    {
        public List<ElementItem> items { get; set; } = new();
    }

    internal sealed class ElementItem
    {
        public int firstLevel { get; set; }

        public string elementName { get; set; } = "";
    }

    /// <summary>The steps of a tutorial level name its vehicles by the game's numbering and tap them in a winning order.</summary>
    public static string? CheckTutorial(string assets, int levelNumber, BuiltLevel level)
    {
        var path = Path.Combine(assets, TutorialFile(levelNumber));
        if (!File.Exists(path))
        {
            return $"no tutorial data {TutorialFile(levelNumber)}";
        }
        TutorialItems? data;
        try
        {
            data = JsonSerializer.Deserialize(File.ReadAllText(path), ForgeJson.Default.TutorialItems);
        }
        catch (JsonException e)
        {
            return $"{TutorialFile(levelNumber)} is not valid: {e.Message}";
        }
        var order = (data?.items ?? new()).OrderBy(i => i.tutorialStep).Select(i => i.vehicleId).ToList();
        return Verifier.ReplayFault(level, order) is { } fault ? $"{TutorialFile(levelNumber)}: {fault}" : null;
    }

    /// <summary>The element list names the elements in order of arrival, each with the first main level that has it.</summary>
    public static string? CheckElementList(string assets, IReadOnlyDictionary<Element, int> firstWith)
    {
        var path = Path.Combine(assets, ElementList);
        if (!File.Exists(path))
        {
            return "missing";
        }
        ElementItems? data;
        try
        {
            data = JsonSerializer.Deserialize(File.ReadAllText(path), ForgeJson.Default.ElementItems);
        }
        catch (JsonException e)
        {
            return "not valid: " + e.Message;
        }
        var items = data?.items ?? new();
        if (items.Count != Curve.Unlocks.Count)
        {
            return $"{items.Count} elements listed, {Curve.Unlocks.Count} exist";
        }
        for (var i = 0; i < items.Count; i++)
        {
            var (element, _, name) = Curve.Unlocks[i];
            if (items[i].elementName != name)
            {
                return $"element {i} is \"{items[i].elementName}\", expected \"{name}\"";
            }
            var actual = firstWith.TryGetValue(element, out var n) ? n : -1;
            if (items[i].firstLevel != actual)
            {
                return $"{name} first appears on level {actual}, the list says {items[i].firstLevel}";
            }
        }
        return null;
    }

    /// <summary>Builds every shipped level and measures it, for the curve.</summary>
    public static List<(LevelSet set, int number, Metrics metrics)> Measure(Bench bench, string assets)
    {
        var rows = new List<(LevelSet, int, Metrics)>();
        foreach (var (set, number, path) in Files())
        {
            var level = bench.Build(File.ReadAllText(Path.Combine(assets, path)), path);
            rows.Add((set, number, Metrics.Of(level, Verifier.Solve(level))));
        }
        return rows;
    }

    public static IEnumerable<(string name, Canvas sheet)> Sheets(Bench bench, string assets)
    {
        var batch = new List<(string, Canvas)>();
        string? batchName = null;
        var files = Files().ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var (set, number, path) = files[i];
            var level = bench.Build(File.ReadAllText(Path.Combine(assets, path)), path);
            var m = Metrics.Of(level, Verifier.Solve(level));
            var label = (set == LevelSet.Main ? "L" : set == LevelSet.Hard ? "H" : "S") + number.ToString(CultureInfo.InvariantCulture);
            batchName ??= $"{Plan.Folder(set).Replace(' ', '_')}_{number:D3}";
            batch.Add(($"{label} {m.vehicles}/{m.depth}", Schematic.Draw(level, Cli.Title(label, m))));
            var last = i + 1 == files.Count || files[i + 1].set != set || batch.Count == 50;
            if (last)
            {
                yield return (batchName + $"-{number:D3}", Schematic.Sheet(batch));
                batch.Clear();
                batchName = null;
            }
        }
    }
}
