/*
 * Turns a command line into played scenes and an exit code. Run parses the options, refuses those
 * that do not go together, and then prints the catalogue, hands the scenes to the layout check or
 * plays them. A single scene plays in this process through SceneRun.Play; several run one after
 * another, each in a child process that gets the same options and one name. ParseSize and
 * ParseSizes report through the parser's error list, so a bad size is refused in Run like any
 * other parse error, before a scene starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using GridlockDrive.Scenes.Layout;

namespace GridlockDrive.Scenes;

/// <summary>
/// The scene catalogue's runner: plays scenes by name in a window (or headless), always on the fixed-step clock.
///   GridlockDrive.Scenes --list
///   GridlockDrive.Scenes NAME... [--size WxH] [--screenshot FILE | --out DIR] [--headless] [--seed N]
///   GridlockDrive.Scenes --data-dir DIR [--offline] STEP...     (a round from the splash, see RoundScript)
///   GridlockDrive.Scenes --layout-check [--sizes WxH,...] [--jobs N] NAME... | --sample | --all
/// --ui-dump FILE writes one scene's last frame as a UI dump; --ui-dump with --out DIR puts one beside each shot.
/// Exit codes: 0 every step passed, 2 with one line on bad arguments, 1 on a failed step (the line names scene and step).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The checks run from cheap to costly: parse errors, option combinations, scene names, then
    /// playing. The result is the process's exit code, and everything this process prints itself
    /// goes to the two writers passed in.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var list = new Option<bool>("--list") { Description = "print every scene's name and what it shows" };
        var size = new Option<(int w, int h)?>("--size") { Description = "window size, e.g. 540x960", HelpName = "WxH", CustomParser = ParseSize };
        var screenshot = new Option<string?>("--screenshot") { Description = "the scene's last picture into FILE (one scene only)", HelpName = "FILE" };
        var outDir = new Option<string?>("--out") { Description = "every picture into DIR/SCENE/SHOT.png", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "no window: the same steps on the same fixed step, without pictures" };
        var seed = new Option<int?>("--seed") { Description = "the random numbers' seed (default: the scene's)", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "play a round from the splash on the store in DIR; the arguments are its steps", HelpName = "DIR" };
        var offline = new Option<bool>("--offline") { Description = "with --data-dir: report no internet reachability" };
        // ZeroOrOne lets the option stand alone, but a plain word right after it is read as its
        // FILE, so scene names belong before it.
        var uiDump = new Option<string?>("--ui-dump") { Description = "the scene's last frame as a UI dump into FILE; with --out and no FILE, a dump beside each shot", HelpName = "FILE", Arity = ArgumentArity.ZeroOrOne };
        var layoutCheck = new Option<bool>("--layout-check") { Description = "headless at each size: check every shot's frame for texts, controls and vehicles that do not fit; exit 1 on any finding" };
        var sizes = new Option<List<(int w, int h)>?>("--sizes") { Description = "with --layout-check: the window sizes (default the six of phones, tablets and a landscape window)", HelpName = "WxH,...", CustomParser = ParseSizes };
        var all = new Option<bool>("--all") { Description = "with --layout-check: every scene of the catalogue" };
        var sample = new Option<bool>("--sample") { Description = "with --layout-check: every scene but the main levels, and a spread of levels" };
        var glyphs = new Option<bool>("--glyph-by-glyph") { Description = "draw every text glyph by glyph, never from a painted run (to compare the two)" };
        var jobs = new Option<int?>("--jobs") { Description = "with --layout-check: child processes at once (default a third of the cores)", HelpName = "N" };
        var names = new Argument<string[]>("NAME") { Description = "scene names, or round steps with --data-dir", Arity = ArgumentArity.ZeroOrMore };
        var root = new RootCommand("Plays the game's scenes by name, for pictures and checks.") { list, size, screenshot, outDir, headless, seed, dataDir, offline, uiDump, layoutCheck, sizes, all, sample, jobs, glyphs, names };

        var parsed = root.Parse(args);
        // Only the first parse error is printed, which keeps bad arguments to one line on stderr.
        if (parsed.Errors.Count > 0)
        {
            return Bad(stderr, parsed.Errors[0].Message);
        }
        // The root has no action of its own: one here is --help or --version.
        if (parsed.Action is not null)
        {
            return parsed.Invoke();
        }
        if (parsed.GetValue(list))
        {
            foreach (var scene in Catalogue.all)
            {
                // The name is padded to 32 characters so that the summaries line up; a longer name
                // is printed whole and pushes its summary right.
                stdout.WriteLine($"{scene.name,-32} {scene.summary}");
            }
            return 0;
        }

        var given = parsed.GetValue(names) ?? [];
        // Branches off before the picture options are checked, because LayoutCheckMode has its own
        // rules for which options it accepts.
        if (parsed.GetValue(layoutCheck))
        {
            return LayoutCheckMode(parsed, given, parsed.GetValue(all), parsed.GetValue(sample), parsed.GetValue(sizes), parsed.GetValue(jobs), stdout, stderr);
        }
        // Flags are asked for their value, options that take a value for their presence, so --jobs
        // counts as given whatever number follows it.
        if (parsed.GetResult(sizes) != null || parsed.GetValue(all) || parsed.GetValue(sample) || parsed.GetResult(jobs) != null)
        {
            return Bad(stderr, "--sizes, --all, --sample and --jobs go with --layout-check");
        }
        var file = parsed.GetValue(screenshot);
        var dir = parsed.GetValue(outDir);
        // Presence and value are kept apart: "--ui-dump" alone gives true and a null file,
        // "--ui-dump last.txt" gives true and "last.txt", and without the option it is false and
        // null.
        var dumpGiven = parsed.GetResult(uiDump) != null;
        var dumpFile = parsed.GetValue(uiDump);
        if (dumpGiven && dumpFile == null && dir == null)
        {
            return Bad(stderr, "--ui-dump takes a FILE, or goes with --out DIR to put a dump beside each shot");
        }
        if (dumpFile != null && dir != null)
        {
            return Bad(stderr, "--ui-dump FILE is one scene's last frame; with --out DIR give --ui-dump alone for a dump beside each shot");
        }
        if (file != null && dir != null)
        {
            return Bad(stderr, "--screenshot and --out do not go together: one file, or a folder for every picture");
        }
        List<Scene> scenes;
        if (parsed.GetValue(dataDir) is { } data)
        {
            // With --data-dir the plain arguments are the steps of one round, not scene names, so
            // this way always ends with a single scene.
            if (!RoundScript.TryParse(given, data, parsed.GetValue(offline), out var round, out var error))
            {
                return Bad(stderr, error);
            }
            scenes = [round];
        }
        else
        {
            if (given.Length == 0)
            {
                return Bad(stderr, "name a scene (--list shows them), or give --data-dir DIR and a round's steps");
            }
            if (parsed.GetValue(offline))
            {
                return Bad(stderr, "--offline goes with --data-dir; a catalogue scene sets its own reachability");
            }
            scenes = [];
            foreach (var name in given)
            {
                // Every name is looked up before anything plays, so a typo in the last name stops
                // the run before the first scene has started.
                if (Catalogue.Find(name) is not { } scene)
                {
                    return Bad(stderr, $"no scene '{name}' (--list shows them)");
                }
                scenes.Add(scene);
            }
        }
        // This has to wait until the scenes are known. With several, each would write to the same
        // FILE and only the last picture would remain.
        if (file != null && scenes.Count > 1)
        {
            return Bad(stderr, "--screenshot takes the picture of one scene; use --out DIR for several");
        }
        if (dumpFile != null && scenes.Count > 1)
        {
            return Bad(stderr, "--ui-dump FILE is the last frame of one scene; use --out DIR --ui-dump for several");
        }

        if (scenes.Count > 1)
        {
            // A process each: closing a raylib window and opening another in the same process is not reliable
            // under Xvfb, and some of the game's statics (the car paint bag) outlive any reset a runner can do.
            foreach (var scene in scenes)
            {
                // The child's arguments are this run's without the scene names, with one name put
                // in front: "a b --out DIR --ui-dump" becomes "a --out DIR --ui-dump" for the
                // first. Put at the end, the name would be read as the FILE of --ui-dump. With one
                // name, the child takes the single-scene way below and starts no children of its
                // own.
                var code = RunAlone(scene.name, args.Where(a => !given.Contains(a)).Prepend(scene.name), stdout);
                // The first scene that fails ends the whole run, and its exit code is handed on
                // unchanged; the scenes after it are not played.
                if (code != 0)
                {
                    return code;
                }
            }
            return 0;
        }

        var windowSize = parsed.GetValue(size);
        var seedValue = parsed.GetValue(seed);
        // Dumps beside each shot need --out. The checks above leave dumpFile null in that case, so
        // the target never gets both kinds of dump.
        var target = new ShotTarget(file, dir, dumpFile, dumps: dumpGiven && dir != null, glyphByGlyph: parsed.GetValue(glyphs));
        foreach (var scene in scenes)
        {
            // Size and seed from the command line replace the scene's own only when given. Each
            // "with" makes a changed copy, so the catalogue's scene keeps its setup.
            var setup = scene.setup;
            if (windowSize is { } s)
            {
                setup = setup with { width = s.w, height = s.h };
            }
            if (seedValue is { } n)
            {
                setup = setup with { seed = n };
            }
            stdout.WriteLine("scene " + scene.name);
            var failure = SceneRun.Play(scene with { setup = setup }, parsed.GetValue(headless), target, stdout);
            if (failure != null)
            {
                // Flushed first so that the scene's lines come before the failure when both
                // streams end up in the same place.
                stdout.Flush();
                stderr.WriteLine(failure);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// The options are read by name here because the Option objects are locals of Run; a renamed
    /// option must be changed in both methods.
    /// </summary>
    private static int LayoutCheckMode(ParseResult parsed, string[] given, bool all, bool sample, List<(int w, int h)>? sizes, int? jobs, TextWriter stdout, TextWriter stderr)
    {
        if (parsed.GetValue<string?>("--screenshot") != null || parsed.GetValue<string?>("--out") != null || parsed.GetResult("--ui-dump") != null
            || parsed.GetValue<string?>("--data-dir") != null || parsed.GetResult("--size") != null)
        {
            return Bad(stderr, "--layout-check takes scene names (or --all or --sample), --sizes, --seed and --jobs only");
        }
        // Counts the ways of choosing scenes that were used. "--all" with a scene name makes 2 and
        // no choice at all makes 0; both are refused.
        if ((all ? 1 : 0) + (sample ? 1 : 0) + (given.Length > 0 ? 1 : 0) != 1)
        {
            return Bad(stderr, "--layout-check checks the scenes named, or --all of them, or the --sample: one of the three");
        }
        // A missing --jobs is null, which does not match this pattern, and gets its default
        // further down.
        if (jobs is < 1)
        {
            return Bad(stderr, "--jobs takes a whole number above 0");
        }
        List<Scene> scenes;
        if (all)
        {
            scenes = Catalogue.all.ToList();
        }
        else if (sample)
        {
            scenes = LayoutRunner.Sample().ToList();
        }
        else
        {
            scenes = [];
            foreach (var name in given)
            {
                if (Catalogue.Find(name) is not { } scene)
                {
                    return Bad(stderr, $"no scene '{name}' (--list shows them)");
                }
                scenes.Add(scene);
            }
        }
        // Without --jobs, a third of the cores is used, rounded down but at least one: 16 cores
        // give 5, and 2 cores give 0, raised to 1.
        return LayoutRunner.Run(scenes, sizes is { Count: > 0 } ? sizes : [.. LayoutRunner.DefaultSizes], jobs ?? Math.Max(1, Environment.ProcessorCount / 3),
            stdout, parsed.GetValue<int?>("--seed"));
    }

    /// <summary>
    /// Splits at the commas, then each part at the "x": "540x960,1280x800" gives (540, 960) and
    /// (1280, 800). One bad part refuses the whole list, and a trailing comma counts as one because
    /// it leaves an empty part.
    /// </summary>
    private static List<(int w, int h)>? ParseSizes(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        var list = new List<(int w, int h)>();
        foreach (var part in text.Split(','))
        {
            var wh = part.Split('x');
            if (wh.Length == 2
                && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                && w > 0 && h > 0)
            {
                list.Add((w, h));
                continue;
            }
            result.AddError($"--sizes takes WIDTHxHEIGHT sizes with commas between, e.g. 540x960,1280x800, not '{text}'");
            return null;
        }
        return list;
    }

    /// <summary>Runs this program again for one scene, its output passed through.</summary>
    /// <summary>
    /// A child of this runner: through the app host (GridlockDrive.Scenes[.exe]) the child is the host again;
    /// through `dotnet` it needs the assembly. The host's name has a dot in it, so only ".exe" comes off.
    /// </summary>
    internal static ProcessStartInfo ChildStart()
    {
        // Without the shell, and with nothing redirected, the child writes straight to this
        // process's own output and error streams.
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        var self = typeof(Program).Assembly.Location;
        var host = Path.GetFileName(start.FileName);
        if (host.EndsWith(".exe", StringComparison.OrdinalIgnoreCase))
        {
            // Turns "GridlockDrive.Scenes.exe" into "GridlockDrive.Scenes", which is also what the
            // assembly's file name gives without ".dll".
            host = host[..^4];
        }
        // A different name, such as "dotnet", means the host must be told what to run. The
        // assembly path has to be the first argument, so callers add theirs after this method
        // returns.
        if (!host.Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
        {
            start.ArgumentList.Add(self);
        }
        return start;
    }

    private static int RunAlone(string scene, IEnumerable<string> args, TextWriter stdout)
    {
        // Lines still buffered here would otherwise appear after the child's, since the child does
        // not write through this writer.
        stdout.Flush();
        var start = ChildStart();
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not run the scene " + scene);
        child.WaitForExit();
        return child.ExitCode;
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so signs and spaces fail, as do zero and numbers too
    /// big for an int. The null returned with the error is never used as a size, because Run stops
    /// on parse errors first.
    /// </summary>
    private static (int w, int h)? ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0)
        {
            return (w, h);
        }
        result.AddError($"--size takes WIDTHxHEIGHT, e.g. 540x960, not '{text}'");
        return null;
    }
}
