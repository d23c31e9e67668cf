using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;

namespace GridlockDrive.Scenes;

/// <summary>
/// The scene catalogue's runner: plays scenes by name in a window (or headless), always on the fixed-step clock.
///   GridlockDrive.Scenes --list
///   GridlockDrive.Scenes NAME... [--size WxH] [--screenshot FILE | --out DIR] [--headless] [--seed N]
///   GridlockDrive.Scenes --data-dir DIR [--offline] STEP...     (a round from the splash, see RoundScript)
/// Exit codes: 0 every step passed, 2 with one line on bad arguments, 1 on a failed step (the line names scene and step).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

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
        var names = new Argument<string[]>("NAME") { Description = "scene names, or round steps with --data-dir", Arity = ArgumentArity.ZeroOrMore };
        var root = new RootCommand("Plays the game's scenes by name, for pictures and checks.") { list, size, screenshot, outDir, headless, seed, dataDir, offline, names };

        var parsed = root.Parse(args);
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
                stdout.WriteLine($"{scene.name,-32} {scene.summary}");
            }
            return 0;
        }

        var file = parsed.GetValue(screenshot);
        var dir = parsed.GetValue(outDir);
        if (file != null && dir != null)
        {
            return Bad(stderr, "--screenshot and --out do not go together: one file, or a folder for every picture");
        }
        var given = parsed.GetValue(names) ?? [];
        List<Scene> scenes;
        if (parsed.GetValue(dataDir) is { } data)
        {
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
                if (Catalogue.Find(name) is not { } scene)
                {
                    return Bad(stderr, $"no scene '{name}' (--list shows them)");
                }
                scenes.Add(scene);
            }
        }
        if (file != null && scenes.Count > 1)
        {
            return Bad(stderr, "--screenshot takes the picture of one scene; use --out DIR for several");
        }

        if (scenes.Count > 1)
        {
            // A process each: closing a raylib window and opening another in the same process is not reliable
            // under Xvfb, and some of the game's statics (the car paint bag) outlive any reset a runner can do.
            foreach (var scene in scenes)
            {
                var code = RunAlone(scene.name, args.Where(a => !given.Contains(a)).Prepend(scene.name), stdout);
                if (code != 0)
                {
                    return code;
                }
            }
            return 0;
        }

        var windowSize = parsed.GetValue(size);
        var seedValue = parsed.GetValue(seed);
        var target = new ShotTarget(file, dir);
        foreach (var scene in scenes)
        {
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
                stdout.Flush();
                stderr.WriteLine(failure);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Runs this program again for one scene, its output passed through.</summary>
    private static int RunAlone(string scene, IEnumerable<string> args, TextWriter stdout)
    {
        stdout.Flush();
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        var self = typeof(Program).Assembly.Location;
        // Started through the app host (GridlockDrive.Scenes[.exe]) the child is the host again; through
        // `dotnet` it needs the assembly. The host's name has a dot in it, so only ".exe" comes off.
        var host = Path.GetFileName(start.FileName);
        if (host.EndsWith(".exe", StringComparison.OrdinalIgnoreCase))
        {
            host = host[..^4];
        }
        if (!host.Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
        {
            start.ArgumentList.Add(self);
        }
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
