using System.CommandLine;
using System.CommandLine.Parsing;
using GridlockDrive.Game.State;

namespace GridlockDrive;

public enum ChallengeKind
{
    Hard,
    SuperHard,
}

/// <summary>What the command line asked for. Parsing never throws: a bad line yields an error text.</summary>
public sealed record LaunchOptions
{
    public string? dataDir { get; init; }
    public int? level { get; init; }
    public string? levelFile { get; init; }
    public bool showPaths { get; init; }
    public ChallengeKind? challenge { get; init; }
    public int? challengeIndex { get; init; }
    public bool headless { get; init; }
    public bool autoplay { get; init; }
    public (int from, int to)? levels { get; init; }
    public string? screenshot { get; init; }

    /// <summary>Where to write the UI dump (JSON) after --frames frames, then exit.</summary>
    public string? uiDump { get; init; }
    public int? frames { get; init; }
    public int width { get; init; } = 540;
    public int height { get; init; } = 960;

    /// <summary>True when --size was given: it wins over the window's kept size and place.</summary>
    public bool sizeGiven { get; init; }
    public bool offline { get; init; }
    public int? seed { get; init; }
    public bool help { get; init; }
    public int? monkey { get; init; }
    public bool perf { get; init; }
    public bool soak { get; init; }
    public bool dev { get; init; }

    /// <summary>The share of the window's size the world is drawn at; null picks one from the window's size.</summary>
    public float? renderScale { get; init; }

    /// <summary>A named mid-game player written into a fresh store before the game starts.</summary>
    public string? start { get; init; }
    // ---- replays ----

    /// <summary>A recorded attempt to play back, or a folder of them (headless).</summary>
    public string? replay { get; init; }

    /// <summary>Where each attempt of this run is also written: a file, or a folder with --levels.</summary>
    public string? record { get; init; }
    // The level editor: "" opens a new grid, else the file to edit.
    public string? editor { get; init; }
    public string? saveAs { get; init; }
    public string? editScript { get; init; }
    // ---- simulated players ----
    public string? simulate { get; init; }
    public int? players { get; init; }

    /// <summary>Three seconds on the fixed step: a first launch's terms are up by then, past the splash's fade.</summary>
    public const int DefaultScreenshotFrames = 180;

    public const string Usage = """
        usage: GridlockDrive [options]
          --data-dir DIR          where the player's state lives (default: the per-user data folder)
          --level N               start main level N at once
          --challenge hard|super-hard N
                                  start challenge level N at once
          --level-file PATH       play the level file at PATH (level design, fixtures)
          --show-paths            draw every vehicle's and pedestrian's path over the road
          --headless              no window: fixed 1/60 s steps as fast as possible
          --autoplay              a bot plays to a win, without boosters or offers
          --levels A-B            with --autoplay --headless: main levels A..B, one line each, then "won W/N"
          --screenshot FILE       save a PNG after --frames frames (default 180), then exit
          --ui-dump FILE          write the frame's UI and vehicle boxes as JSON after --frames frames (default 180), then exit
          --frames N              stop after N frames
          --size WxH              window size (default: the last run's, else 540x960)
          --render-scale auto|S   draw the world at S (0.25 to 1) of the window's size and scale it up; auto: full size up
                                  to about a million pixels, less beyond (the UI is always drawn at full size)
          --offline               report no internet reachability
          --seed N                fix the random numbers
          --monkey FRAMES         with --headless: random presses and keys over everything for FRAMES frames, checking the game's rules
          --perf                  in the window: frames per second and frame-time percentiles (logic+physics, drawing) at the end
          --soak                  with --autoplay --headless --levels: memory and object figures after every 50 levels (10 in a shorter run)
          --dev                   developer options: F1 or the DEV tab at the left edge opens them
          --start NAME            begin as a mid-game player (a fresh data folder only): level-30, league-ended,
                                  race-ending, quests-gift, wheel-ticket, daily-due, chest-ready, challenge-coins,
                                  multiplier-running
          --replay FILE|DIR       play a recorded attempt back (in the window, or --headless) and check it ends as recorded;
                                  a folder (with --headless) plays every replay in it, one line each, then "matches M/N"
          --record FILE|DIR       also write each attempt of this run to FILE (a folder with --levels, one file a level)
          --editor [FILE]         the level editor: a new empty grid, or FILE
          --save-as OUT           with --editor --headless: save the level (after --edit-script) to OUT
          --edit-script FILE      with --editor: apply the edit commands in FILE (see README)
          --simulate FILE         with --headless: seeded simulated players play the level file, one line of their figure
          --players N             with --simulate: how many players (default 8); --seed S picks them (default 1)
          --help                  show this text
        """;

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new Line();
        var result = line.root.Parse(args, CommandLineParts.Configuration());
        error = CommandLineParts.FirstError(result, args);
        if (error != null)
        {
            return null;
        }
        var challenge = result.GetValue(line.challenge);
        var size = result.GetValue(line.size);
        var o = new LaunchOptions
        {
            help = result.GetValue(line.help),
            headless = result.GetValue(line.headless),
            autoplay = result.GetValue(line.autoplay),
            offline = result.GetValue(line.offline),
            dev = result.GetValue(line.dev),
            showPaths = result.GetValue(line.showPaths),
            perf = result.GetValue(line.perf),
            soak = result.GetValue(line.soak),
            monkey = result.GetValue(line.monkey),
            levelFile = result.GetValue(line.levelFile),
            dataDir = result.GetValue(line.dataDir),
            screenshot = result.GetValue(line.screenshot),
            uiDump = result.GetValue(line.uiDump),
            level = result.GetValue(line.level),
            frames = result.GetValue(line.frames),
            seed = result.GetValue(line.seed),
            levels = result.GetValue(line.levels),
            challenge = challenge?.kind,
            challengeIndex = challenge?.index,
            renderScale = result.GetValue(line.renderScale) is { } scale && scale > 0f ? scale : null,
            start = result.GetValue(line.start),
            replay = result.GetValue(line.replay),
            record = result.GetValue(line.record),
            editor = result.GetResult(line.editor) != null ? result.GetValue(line.editor) ?? "" : null,
            saveAs = result.GetValue(line.saveAs),
            editScript = result.GetValue(line.editScript),
            simulate = result.GetValue(line.simulate),
            players = result.GetValue(line.players),
        };
        if (size is { } wh)
        {
            o = o with { width = wh.width, height = wh.height, sizeGiven = true };
        }

        error = Conflict(o);
        return error == null ? o : null;
    }

    /// <summary>Options that parse one by one but do not go together.</summary>
    private static string? Conflict(LaunchOptions o)
    {
        if (o.start != null && StartStates.Find(o.start) == null)
        {
            return $"--start: there is no start state '{o.start}'; the states are {StartStates.names}";
        }
        if (o.levels != null && !(o.autoplay && o.headless))
        {
            return "--levels works only with --autoplay --headless";
        }
        if (o.screenshot != null && o.headless)
        {
            return "--screenshot needs a window; drop --headless";
        }
        if (o.uiDump != null && (o.autoplay || o.monkey != null))
        {
            return "--ui-dump cannot be used with --autoplay or --monkey";
        }
        if (o.monkey != null && (!o.headless || o.autoplay || o.screenshot != null))
        {
            return "--monkey works only with --headless, without --autoplay";
        }
        if (o.perf && o.headless)
        {
            return "--perf measures the window; drop --headless";
        }
        if (o.soak && o.levels == null)
        {
            return "--soak works only with --autoplay --headless --levels";
        }
        if (o.level != null && o.challenge != null)
        {
            return "--level and --challenge cannot be used together";
        }
        if (o.levelFile != null && (o.level != null || o.challenge != null))
        {
            return "--level-file cannot be used with --level or --challenge";
        }
        return ReplayConflict(o);
    }

    private static string? ReplayConflict(LaunchOptions o)
    {
        if (o.replay != null && (o.level != null || o.levelFile != null || o.challenge != null || o.autoplay || o.monkey != null || o.record != null))
        {
            return "--replay plays the level it recorded: drop --level, --level-file, --challenge, --autoplay, --monkey and --record";
        }
        if (o.replay != null && (o.screenshot != null || o.uiDump != null || o.frames != null))
        {
            return "--replay runs to the attempt's end: drop --screenshot, --ui-dump and --frames";
        }
        if (o.replay != null && o.editor != null)
        {
            return "--replay and --editor cannot be used together";
        }
        return SimulateConflict(o) ?? EditorConflict(o);
    }

    private static string? SimulateConflict(LaunchOptions o)
    {
        if (o.simulate == null)
        {
            return o.players != null ? "--players works only with --simulate" : null;
        }
        if (!o.headless)
        {
            return "--simulate plays without a window; add --headless";
        }
        return o.editor != null || o.autoplay || o.monkey != null || o.replay != null || o.level != null || o.levelFile != null || o.challenge != null
            ? "--simulate plays its own file; drop --editor, --autoplay, --monkey, --replay, --level, --level-file and --challenge"
            : null;
    }

    private static string? EditorConflict(LaunchOptions o)
    {
        if (o.editor == null)
        {
            return o.saveAs != null || o.editScript != null ? "--save-as and --edit-script work only with --editor" : null;
        }
        if (o.level != null || o.levelFile != null || o.challenge != null || o.autoplay || o.monkey != null || o.levels != null)
        {
            return "--editor opens a level of its own; drop --level, --level-file, --challenge, --autoplay and --monkey";
        }
        if (o.saveAs != null && !o.headless)
        {
            return "--save-as works with --editor --headless; in the window, Save writes the level";
        }
        if (o.headless && o.saveAs == null)
        {
            return "--editor --headless needs --save-as OUT";
        }
        return null;
    }

    /// <summary>The options as the parser knows them, made afresh for each parse.</summary>
    private sealed class Line
    {
        public readonly Option<bool> help = CommandLineParts.Flag("--help", "-h");
        public readonly Option<bool> headless = CommandLineParts.Flag("--headless");
        public readonly Option<bool> autoplay = CommandLineParts.Flag("--autoplay");
        public readonly Option<bool> offline = CommandLineParts.Flag("--offline");
        public readonly Option<bool> dev = CommandLineParts.Flag("--dev");
        public readonly Option<bool> showPaths = CommandLineParts.Flag("--show-paths");
        public readonly Option<bool> perf = CommandLineParts.Flag("--perf");
        public readonly Option<bool> soak = CommandLineParts.Flag("--soak");
        public readonly Option<int?> monkey = CommandLineParts.Valued("--monkey", "--monkey needs a number of frames of 1 or more", CommandLineParts.PositiveInt);
        public readonly Option<string?> levelFile = CommandLineParts.Text("--level-file", "--level-file needs the path of a level file");
        public readonly Option<string?> dataDir = CommandLineParts.Text("--data-dir", "--data-dir needs a folder");
        public readonly Option<string?> screenshot = CommandLineParts.Text("--screenshot", "--screenshot needs a file name");
        public readonly Option<string?> uiDump = CommandLineParts.Text("--ui-dump", "--ui-dump needs a file name");
        public readonly Option<int?> level = CommandLineParts.Valued("--level", "--level needs a level number of 1 or more", CommandLineParts.PositiveInt);
        public readonly Option<int?> frames = CommandLineParts.Valued("--frames", "--frames needs a number of frames of 1 or more", CommandLineParts.PositiveInt);
        public readonly Option<int?> seed = CommandLineParts.Valued("--seed", "--seed needs a whole number", CommandLineParts.WholeInt);
        public readonly Option<string?> replay = CommandLineParts.Text("--replay", "--replay needs a replay file or a folder of them");
        public readonly Option<string?> record = CommandLineParts.Text("--record", "--record needs a file name (a folder with --levels)");

        public readonly Option<(int width, int height)?> size = CommandLineParts.Valued(
            "--size", "--size needs WIDTHxHEIGHT, each from 200 to 8192 (for example 540x960)", v => CommandLineParts.Size(v, 200, 8192));

        /// <summary>0 stands for auto.</summary>
        public readonly Option<float?> renderScale = CommandLineParts.Valued(
            "--render-scale", "--render-scale needs auto or a number from 0.25 to 1", RenderScale);

        public readonly Option<string?> start = CommandLineParts.Text("--start", "--start needs the name of a start state: " + StartStates.names);

        public readonly Option<(int from, int to)?> levels = CommandLineParts.Valued(
            "--levels", "--levels needs a range A-B of level numbers with A <= B (for example 1-20)", Range);

        /// <summary>Two words: the kind, then the number.</summary>
        public readonly Option<(ChallengeKind kind, int index)?> challenge = new("--challenge")
        {
            Arity = new ArgumentArity(0, 2),
            AllowMultipleArgumentsPerToken = true,
            CustomParser = Challenge,
        };

        public readonly Option<string?> editor = new("--editor")
        {
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result => result.Tokens.Count == 0 ? "" : result.Tokens[0].Value,
        };

        public readonly Option<string?> saveAs = CommandLineParts.Text("--save-as", "--save-as needs the path to save the level to");
        public readonly Option<string?> editScript = CommandLineParts.Text("--edit-script", "--edit-script needs the path of an edit script");
        public readonly Option<string?> simulate = CommandLineParts.Text("--simulate", "--simulate needs the path of a level file");
        public readonly Option<int?> players = CommandLineParts.Valued("--players", "--players needs a number of players of 1 or more", CommandLineParts.PositiveInt);

        public readonly RootCommand root;

        public Line()
        {
            root = CommandLineParts.Root("Gridlock Drive!");
            foreach (var option in new Option[] { help, headless, autoplay, offline, dev, showPaths, perf, soak, monkey, levelFile, dataDir, screenshot, uiDump, level, frames, seed, size, renderScale, levels, challenge, start, replay, record, editor, saveAs, editScript, simulate, players })
            {
                root.Options.Add(option);
            }
        }

        private static float? RenderScale(string text) =>
            text == "auto" ? 0f
            : float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0.25f && s <= 1f ? s
            : null;

        private static (int from, int to)? Range(string text)
        {
            var parts = text.Split('-');
            return parts.Length == 2 && CommandLineParts.PositiveInt(parts[0]) is { } a && CommandLineParts.PositiveInt(parts[1]) is { } b && a <= b
                ? (a, b)
                : null;
        }

        private static (ChallengeKind kind, int index)? Challenge(ArgumentResult result)
        {
            ChallengeKind? kind = result.Tokens.Count > 0 ? result.Tokens[0].Value switch
            {
                "hard" => ChallengeKind.Hard,
                "super-hard" => ChallengeKind.SuperHard,
                _ => null,
            } : null;
            if (kind == null)
            {
                result.AddError("--challenge needs hard or super-hard, then a challenge number");
                return null;
            }
            if (result.Tokens.Count < 2 || result.Tokens[1].Value.StartsWith("--", StringComparison.Ordinal)
                || CommandLineParts.PositiveInt(result.Tokens[1].Value) is not { } index)
            {
                result.AddError("--challenge needs a challenge number of 1 or more after its kind");
                return null;
            }
            return (kind.Value, index);
        }
    }
}
