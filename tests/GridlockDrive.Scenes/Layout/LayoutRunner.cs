using System.Diagnostics;
using System.Globalization;

namespace GridlockDrive.Scenes.Layout;

/// <summary>
/// <c>--layout-check</c>: plays scenes headless at each window size and runs <see cref="LayoutCheck"/> on every shot's
/// frame and the last one. Prints one "finding …" line each (and "failed …" for a scene that did not play), then a
/// summary by rule and by area. Several scenes are spread over child processes, a batch each.
/// </summary>
public static class LayoutRunner
{
    public static readonly IReadOnlyList<(int w, int h)> DefaultSizes =
        [(540, 960), (1080, 1920), (720, 1280), (1080, 2340), (800, 1280), (1280, 800)];

    /// <summary>Main levels in the quick sample: the first ones, the tutorial and booster unlocks, and a spread to the last.</summary>
    public static readonly IReadOnlyList<int> SampleLevels = [1, 2, 9, 10, 12, 30, 57, 99, 150, 222, 333, 444, 555, 676];

    /// <summary>Every scene that is not a main level, and <see cref="SampleLevels"/>: each screen at least once, in a minute or two.</summary>
    public static IEnumerable<Scene> Sample() =>
        Catalogue.all.Where(s => !s.name.StartsWith("level/", StringComparison.Ordinal))
            .Concat(SampleLevels.Select(n => Catalogue.Find("level/" + n.ToString(CultureInfo.InvariantCulture))!));

    /// <summary>Checks <paramref name="scenes"/> at <paramref name="sizes"/>; <paramref name="seed"/> overrides each scene's own. Exit 1 on any finding or failed run.</summary>
    public static int Run(IReadOnlyList<Scene> scenes, IReadOnlyList<(int w, int h)> sizes, int jobs, TextWriter stdout, int? seed = null)
    {
        var clock = Stopwatch.StartNew();
        var lines = jobs <= 1 || scenes.Count <= 1 ? InProcess(scenes, sizes, seed, stdout) : Spread(scenes, sizes, jobs, seed);
        if (jobs > 1 && scenes.Count > 1)
        {
            foreach (var line in lines)
            {
                stdout.WriteLine(line);
            }
        }
        var findings = lines.Where(l => l.StartsWith("finding ", StringComparison.Ordinal)).Select(l => l["finding ".Length..].Split(' ', 4)).ToList();
        var failed = lines.Count(l => l.StartsWith("failed ", StringComparison.Ordinal));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"layout check: {scenes.Count} scenes at {sizes.Count} sizes in {clock.Elapsed.TotalSeconds:0} s: {findings.Count} findings, {failed} scene runs failed"));
        foreach (var g in findings.GroupBy(f => f[2].TrimEnd(':')).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            stdout.WriteLine($"  rule {g.Key} {g.Count()}");
        }
        foreach (var g in findings.GroupBy(f => f[0].Split('/')[0]).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            stdout.WriteLine($"  area {g.Key} {g.Count()} ({g.Select(f => f[0]).Distinct().Count()} scenes)");
        }
        foreach (var g in findings.GroupBy(f => f[1]).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            stdout.WriteLine($"  size {g.Key} {g.Count()}");
        }
        return findings.Count > 0 || failed > 0 ? 1 : 0;
    }

    /// <summary>Each scene at each size in this process, the lines printed as they come.</summary>
    private static List<string> InProcess(IReadOnlyList<Scene> scenes, IReadOnlyList<(int w, int h)> sizes, int? seed, TextWriter stdout)
    {
        var lines = new List<string>();
        void Say(string line)
        {
            lines.Add(line);
            stdout.WriteLine(line);
            stdout.Flush();
        }
        foreach (var scene in scenes)
        {
            foreach (var (w, h) in sizes)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                var target = new ShotTarget(null, null, frameSeen: _ =>
                {
                    foreach (var f in LayoutCheck.Find(Now(), scene.name))
                    {
                        if (seen.Add(f.ToString()))
                        {
                            Say("finding " + f);
                        }
                    }
                });
                string? failure;
                try
                {
                    var setup = scene.setup with { width = w, height = h, seed = seed ?? scene.setup.seed };
                    failure = SceneRun.Play(scene with { setup = setup }, true, target, TextWriter.Null);
                }
                catch (Exception e)
                {
                    failure = $"scene {scene.name}: {e.GetType().Name}: {e.Message}";
                }
                if (failure != null)
                {
                    Say(string.Create(CultureInfo.InvariantCulture, $"failed {scene.name} {w}x{h}: {failure}"));
                }
            }
        }
        return lines;
    }

    /// <summary>The frame's dump, with only the vehicles standing on the board: one driving off or backing up after a crash may be anywhere.</summary>
    public static LayoutDump Now()
    {
        var standing = GameController.instance?.oracle?.vehicles
            .Where(v => v.isAlive && !v.isMoving && !v.isRewinding && !v.isWalkingBack && !v.isBeingPickedUp)
            .Select(v => v.vehicleID).ToHashSet() ?? [];
        var vehicles = ScreenDump.Vehicles().Where(b => standing.Contains(b.id)).ToList();
        return new LayoutDump(GridlockDrive.Engine.Hosting.Screen.width, GridlockDrive.Engine.Hosting.Screen.height, UiDump.Elements(), vehicles);
    }

    /// <summary>Batches of scenes in child processes, <paramref name="jobs"/> at a time; the lines come back in the scenes' order.</summary>
    private static List<string> Spread(IReadOnlyList<Scene> scenes, IReadOnlyList<(int w, int h)> sizes, int jobs, int? seed)
    {
        // Levels are alike and quick, so they go twenty to a process; every other scene has one of its own.
        var batches = new List<List<string>>();
        foreach (var s in scenes)
        {
            if (s.name.StartsWith("level/", StringComparison.Ordinal) && batches.Count > 0 && batches[^1].Count < 20
                && batches[^1][0].StartsWith("level/", StringComparison.Ordinal))
            {
                batches[^1].Add(s.name);
            }
            else
            {
                batches.Add([s.name]);
            }
        }
        var sizeArg = string.Join(',', sizes.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.w}x{s.h}")));
        string[] seedArg = seed is { } n ? ["--seed", n.ToString(CultureInfo.InvariantCulture)] : [];
        var results = new List<string>[batches.Count];
        Parallel.For(0, batches.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            results[i] = Child(["--layout-check", "--jobs", "1", "--sizes", sizeArg, .. seedArg, .. batches[i]], string.Join(' ', batches[i]));
        });
        return results.SelectMany(r => r).ToList();
    }

    private static List<string> Child(IEnumerable<string> args, string what)
    {
        var start = Program.ChildStart();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the layout check for " + what);
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("finding ", StringComparison.Ordinal) || line.StartsWith("failed ", StringComparison.Ordinal))
            {
                lines.Add(line);
            }
        }
        child.WaitForExit();
        if (child.ExitCode is not (0 or 1) || (child.ExitCode == 1 && lines.Count == 0))
        {
            lines.Add($"failed {what}: the check's process ended with {child.ExitCode}: {errors.Result.Trim()}");
        }
        return lines;
    }
}
