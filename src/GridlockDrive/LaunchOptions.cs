using System.Globalization;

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

    public const int DefaultScreenshotFrames = 120;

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
          --screenshot FILE       save a PNG after --frames frames (default 120), then exit
          --ui-dump FILE          write the frame's UI and vehicle boxes as JSON after --frames frames (default 120), then exit
          --frames N              stop after N frames
          --size WxH              window size (default: the last run's, else 540x960)
          --offline               report no internet reachability
          --seed N                fix the random numbers
          --monkey FRAMES         with --headless: random presses and keys over everything for FRAMES frames, checking the game's rules
          --perf                  in the window: frames per second and frame-time percentiles (logic+physics, drawing) at the end
          --soak                  with --autoplay --headless --levels: memory and object figures after every 50 levels (10 in a shorter run)
          --dev                   developer options: F1 or the DEV tab at the left edge opens them
          --help                  show this text
        """;

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }

            switch (flag)
            {
                case "--help":
                case "-h":
                    o = o with { help = true };
                    break;
                case "--headless":
                    o = o with { headless = true };
                    break;
                case "--autoplay":
                    o = o with { autoplay = true };
                    break;
                case "--offline":
                    o = o with { offline = true };
                    break;
                case "--dev":
                    o = o with { dev = true };
                    break;
                case "--show-paths":
                    o = o with { showPaths = true };
                    break;
                case "--perf":
                    o = o with { perf = true };
                    break;
                case "--soak":
                    o = o with { soak = true };
                    break;
                case "--monkey":
                {
                    if (!PositiveInt(Value(), out var n))
                    {
                        error = "--monkey needs a number of frames of 1 or more";
                        return null;
                    }
                    o = o with { monkey = n };
                    break;
                }
                case "--level-file":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--level-file needs the path of a level file";
                        return null;
                    }
                    o = o with { levelFile = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    o = o with { dataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    o = o with { screenshot = v };
                    break;
                }
                case "--ui-dump":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--ui-dump needs a file name";
                        return null;
                    }
                    o = o with { uiDump = v };
                    break;
                }
                case "--level":
                {
                    if (!PositiveInt(Value(), out var n))
                    {
                        error = "--level needs a level number of 1 or more";
                        return null;
                    }
                    o = o with { level = n };
                    break;
                }
                case "--frames":
                {
                    if (!PositiveInt(Value(), out var n))
                    {
                        error = "--frames needs a number of frames of 1 or more";
                        return null;
                    }
                    o = o with { frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o = o with { seed = n };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !PositiveInt(parts[0], out var w) || !PositiveInt(parts[1], out var h)
                        || w < 200 || h < 200 || w > 8192 || h > 8192)
                    {
                        error = "--size needs WIDTHxHEIGHT, each from 200 to 8192 (for example 540x960)";
                        return null;
                    }
                    o = o with { width = w, height = h, sizeGiven = true };
                    break;
                }
                case "--levels":
                {
                    var v = Value();
                    var parts = v?.Split('-');
                    if (parts is not { Length: 2 } || !PositiveInt(parts[0], out var a) || !PositiveInt(parts[1], out var b) || b < a)
                    {
                        error = "--levels needs a range A-B of level numbers with A <= B (for example 1-20)";
                        return null;
                    }
                    o = o with { levels = (a, b) };
                    break;
                }
                case "--challenge":
                {
                    var kind = Value();
                    ChallengeKind? k = kind switch
                    {
                        "hard" => ChallengeKind.Hard,
                        "super-hard" => ChallengeKind.SuperHard,
                        _ => null,
                    };
                    if (k == null)
                    {
                        error = "--challenge needs hard or super-hard, then a challenge number";
                        return null;
                    }
                    if (!PositiveInt(Value(), out var n))
                    {
                        error = "--challenge needs a challenge number of 1 or more after its kind";
                        return null;
                    }
                    o = o with { challenge = k, challengeIndex = n };
                    break;
                }
                default:
                    error = $"unknown option '{flag}' (try --help)";
                    return null;
            }
        }

        if (o.levels != null && !(o.autoplay && o.headless))
        {
            error = "--levels works only with --autoplay --headless";
            return null;
        }
        if (o.screenshot != null && o.headless)
        {
            error = "--screenshot needs a window; drop --headless";
            return null;
        }
        if (o.uiDump != null && (o.autoplay || o.monkey != null))
        {
            error = "--ui-dump cannot be used with --autoplay or --monkey";
            return null;
        }
        if (o.monkey != null && (!o.headless || o.autoplay || o.screenshot != null))
        {
            error = "--monkey works only with --headless, without --autoplay";
            return null;
        }
        if (o.perf && o.headless)
        {
            error = "--perf measures the window; drop --headless";
            return null;
        }
        if (o.soak && o.levels == null)
        {
            error = "--soak works only with --autoplay --headless --levels";
            return null;
        }
        if (o.level != null && o.challenge != null)
        {
            error = "--level and --challenge cannot be used together";
            return null;
        }
        if (o.levelFile != null && (o.level != null || o.challenge != null))
        {
            error = "--level-file cannot be used with --level or --challenge";
            return null;
        }
        return o;
    }

    private static bool PositiveInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
}
