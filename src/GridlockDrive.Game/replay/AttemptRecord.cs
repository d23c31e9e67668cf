/*
 * Holds one attempt at a level and turns it into line-based text and back. Format writes the
 * header lines (level, hash, seed, size), one line per input, the end line if the attempt has
 * ended, and last a check made from a hash of all the text before it. Parse goes the other way: it
 * settles length, version and check on the whole text first, and only then reads line by line,
 * handing its local Fail to ParseLevel, ParseEnd and Count so that each error names its line. The
 * words and their order are spelled out separately in both directions, so a change to one needs
 * the same change in the other. Counts of taps, boosters and offers are not stored but worked out
 * from the inputs.
 */
using System.Security.Cryptography;
using System.Text;

namespace GridlockDrive.Game.Replay;

/// <summary>What a recorded input did.</summary>
public enum AttemptInputKind
{
    /// <summary>A tap that counted as a move.</summary>
    Tap,

    /// <summary>The helicopter lifted a vehicle.</summary>
    Heli,

    /// <summary>The hint marked a vehicle.</summary>
    Hint,

    /// <summary>Five more moves after running out.</summary>
    Moves,

    /// <summary>A revive after a pedestrian was hit.</summary>
    Revive,
}

/// <summary>One input at its frame (counted from the level's start); the vehicle for taps and boosters, else −1.</summary>
public readonly record struct AttemptInput(int frame, AttemptInputKind kind, int vehicle, bool withCoins = false);

/// <summary>How an attempt ended.</summary>
public enum AttemptEnd
{
    Won,
    OutOfMoves,
    PedestrianHit,

    /// <summary>Restarted, went home or quit while still playing.</summary>
    Left,
}

/// <summary>Which level an attempt was made on.</summary>
public enum AttemptLevelKind
{
    Main,
    Hard,
    SuperHard,
    File,
}

/// <summary>
/// One attempt at a level: the level and what its play depends on, each input at its frame, and the end.
/// Its text is small, line by line and versioned; a last line checks the rest, so a damaged or edited file
/// is told apart from an attempt that plays out differently.
/// </summary>
public sealed class AttemptRecord
{
    public const string Magic = "gridlock-replay";
    /// <summary>
    /// Parse takes only this exact number, so raising it makes every text written before
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>Above this a file is not read at all.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>An attempt with more inputs stops being recorded (it is far past any real play).</summary>
    public const int MaxInputs = 5000;

    /// <summary>
    /// Decides which of levelNumber and levelFile counts; Format writes only the one that belongs
    /// to the kind.
    /// </summary>
    public AttemptLevelKind levelKind;

    /// <summary>The main level or challenge number; 0 for a file.</summary>
    public int levelNumber;

    /// <summary>The full path of a level file; empty otherwise.</summary>
    public string levelFile = "";

    /// <summary>SHA-256 of the level file's text, in hex.</summary>
    public string levelHash = "";

    /// <summary>What the random numbers started from when the level was built.</summary>
    public int seed;

    public int width;
    public int height;

    /// <summary>
    /// Must be in frame order, several on one frame being allowed: Format writes the list as it
    /// stands, and Parse refuses a frame lower than the one before it.
    /// </summary>
    public readonly List<AttemptInput> inputs = new();

    /// <summary>
    /// While this is false Format leaves out the end line, and Parse refuses such a text.
    /// </summary>
    public bool ended;
    public AttemptEnd end;

    /// <summary>The frame the attempt was decided on (won, lost), or left.</summary>
    public int frames;
    /// <summary>
    /// May be read back with a minus sign, unlike the frame, crash and red-light counts.
    /// </summary>
    public int movesLeft;
    public int crashes;
    public int redLights;

    public int taps => inputs.Count(i => i.kind == AttemptInputKind.Tap);

    /// <summary>
    /// AttemptRating gives a won attempt at most two stars when this is true.
    /// </summary>
    public bool usedBooster => inputs.Any(i => i.kind is AttemptInputKind.Heli or AttemptInputKind.Hint);

    /// <summary>
    /// AttemptRating gives a won attempt one star when this is true, whatever the faults.
    /// </summary>
    public bool tookOffer => inputs.Any(i => i.kind is AttemptInputKind.Moves or AttemptInputKind.Revive);

    /// <summary>How the level is named on the replay's line: "L12", "hard 5", or the file's name.</summary>
    public string levelName => levelKind switch
    {
        AttemptLevelKind.Main => "L" + Num(levelNumber),
        AttemptLevelKind.Hard => "hard " + Num(levelNumber),
        AttemptLevelKind.SuperHard => "super-hard " + Num(levelNumber),
        _ => Path.GetFileNameWithoutExtension(levelFile),
    };

    /// <summary>A name fit for a file: "main-12", "hard-5", "file-turns-3fa2c1d0".</summary>
    public string storeKey => levelKind switch
    {
        AttemptLevelKind.Main => "main-" + Num(levelNumber),
        AttemptLevelKind.Hard => "hard-" + Num(levelNumber),
        AttemptLevelKind.SuperHard => "super-hard-" + Num(levelNumber),
        _ => "file-" + SafeName(Path.GetFileNameWithoutExtension(levelFile)) + "-" + levelHash[..Math.Min(8, levelHash.Length)],
    };

    /// <summary>
    /// Gives 64 lower-case hex digits. The check line compares them letter for letter, so the case
    /// matters.
    /// </summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Wording for people; the text format has its own words for the same outcomes, such as
    /// "out-of-moves".
    /// </summary>
    public static string EndWords(AttemptEnd end) => end switch
    {
        AttemptEnd.Won => "won",
        AttemptEnd.OutOfMoves => "failed (out of moves)",
        AttemptEnd.PedestrianHit => "failed (pedestrian hit)",
        _ => "failed (left)",
    };

    // ---- text ----

    public string Format()
    {
        // Lines end in a plain '\n' rather than the platform's line end, so the same attempt gives
        // the same text and check everywhere.
        var b = new StringBuilder();
        b.Append(Magic).Append(' ').Append(Num(Version)).Append('\n');
        b.Append("level ").Append(levelKind switch
        {
            AttemptLevelKind.Main => "main " + Num(levelNumber),
            AttemptLevelKind.Hard => "hard " + Num(levelNumber),
            AttemptLevelKind.SuperHard => "super-hard " + Num(levelNumber),
            _ => "file " + levelFile,
        }).Append('\n');
        b.Append("hash ").Append(levelHash).Append('\n');
        b.Append("seed ").Append(Num(seed)).Append('\n');
        b.Append("size ").Append(Num(width)).Append('x').Append(Num(height)).Append('\n');
        foreach (var i in inputs)
        {
            b.Append(i.kind switch
            {
                AttemptInputKind.Tap => "tap",
                AttemptInputKind.Heli => "heli",
                AttemptInputKind.Hint => "hint",
                AttemptInputKind.Moves => "moves",
                _ => "revive",
            }).Append(' ').Append(Num(i.frame)).Append(' ');
            // The third word depends on the kind: "tap 120 4" names vehicle 4, while "moves 300
            // coins" says how the offer was paid for, since it has no vehicle.
            b.Append(i.kind is AttemptInputKind.Moves or AttemptInputKind.Revive ? (i.withCoins ? "coins" : "video") : Num(i.vehicle)).Append('\n');
        }
        if (ended)
        {
            b.Append("end ").Append(end switch
            {
                AttemptEnd.Won => "won",
                AttemptEnd.OutOfMoves => "out-of-moves",
                AttemptEnd.PedestrianHit => "pedestrian-hit",
                _ => "left",
            });
            b.Append(" frames ").Append(Num(frames)).Append(" moves ").Append(Num(movesLeft))
                .Append(" crashes ").Append(Num(crashes)).Append(" red-lights ").Append(Num(redLights)).Append('\n');
        }
        // The hashed part includes the '\n' before the check line; Parse has to rebuild exactly
        // this.
        var body = b.ToString();
        return body + "check " + Hash(body)[..16] + "\n";
    }

    /// <summary>Reads a record; a file that is not one, or was changed by hand, throws with the reason.</summary>
    public static AttemptRecord Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxBytes)
        {
            throw new FormatException($"it is larger than {MaxBytes / 1024} KB");
        }
        // Windows line ends are folded back first, so a file that only had its line ends converted
        // still matches its check.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // A final '\n' leaves an empty last piece: "a\nb\n" splits into three, and n becomes 2. A
        // text without that final '\n' is read just the same.
        var n = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (n == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new FormatException("it is not a replay (no \"" + Magic + "\" line)");
        }
        // The first word is already known to be right here, so a replay of another version gets
        // its own message instead of being called no replay.
        if (lines[0] != Magic + " " + Num(Version))
        {
            throw new FormatException($"its version '{lines[0][(Magic.Length + 1)..]}' is not {Num(Version)}");
        }
        // With a single line this is the version line itself, which then fails as cut short.
        var last = lines[n - 1];
        if (!last.StartsWith("check ", StringComparison.Ordinal))
        {
            throw new FormatException("it is cut short (no check line)");
        }
        // Every line but the check, each with its '\n' put back, which is the body Format hashed.
        var body = string.Concat(lines.Take(n - 1).Select(l => l + "\n"));
        if (last[6..] != Hash(body)[..16])
        {
            throw new FormatException("it was changed after it was written (its check does not match)");
        }

        var r = new AttemptRecord();
        var expect = new[] { "level", "hash", "seed", "size" };
        // Skips the version line at 0 and the check line at n - 1, both dealt with above.
        for (var i = 1; i < n - 1; i++)
        {
            var line = lines[i];
            var words = line.Split(' ');
            // Never returns; it is typed int so that it can stand as the other branch of an
            // expression that yields a number. The line index starts at 0, hence i + 1 in the
            // message.
            int Fail(string why) => throw new FormatException($"line {i + 1} '{Cut(line)}': {why}");
            if (i <= expect.Length && words[0] != expect[i - 1])
            {
                Fail($"expected the {expect[i - 1]} line");
            }
            if (r.ended)
            {
                Fail("nothing may follow the end line");
            }
            switch (words[0])
            {
                case "level":
                    ParseLevel(r, line, words, Fail);
                    break;
                case "hash":
                    // Asked of every kind of level, so levelHash has to be filled before Format if
                    // the text is to be read back.
                    if (words.Length != 2 || words[1].Length != 64 || !words[1].All(Uri.IsHexDigit))
                    {
                        Fail("needs 64 hex digits");
                    }
                    r.levelHash = words[1];
                    break;
                case "seed":
                    r.seed = words.Length == 2 && int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : Fail("needs a whole number");
                    break;
                case "size":
                    var wh = words.Length == 2 ? words[1].Split('x') : [];
                    if (wh.Length != 2)
                    {
                        Fail("needs WIDTHxHEIGHT");
                    }
                    r.width = Count(wh[0], Fail);
                    r.height = Count(wh[1], Fail);
                    // Both limits are allowed themselves. As no accepted width is 0, a width of 0
                    // after the loop means no size line was read.
                    if (r.width < 200 || r.height < 200 || r.width > 8192 || r.height > 8192)
                    {
                        Fail("needs a size from 200 to 8192 each way");
                    }
                    break;
                case "tap" or "heli" or "hint" or "moves" or "revive":
                    if (words.Length != 3)
                    {
                        Fail("needs a frame and a vehicle (or coins|video)");
                    }
                    var frame = Count(words[1], Fail);
                    if (r.inputs.Count > 0 && frame < r.inputs[^1].frame)
                    {
                        Fail("its frame is before the one above");
                    }
                    // Tested before adding: input 5000 still fits, the next one fails.
                    if (r.inputs.Count >= MaxInputs)
                    {
                        Fail($"more than {MaxInputs} inputs");
                    }
                    var kind = words[0] switch
                    {
                        "tap" => AttemptInputKind.Tap,
                        "heli" => AttemptInputKind.Heli,
                        "hint" => AttemptInputKind.Hint,
                        "moves" => AttemptInputKind.Moves,
                        _ => AttemptInputKind.Revive,
                    };
                    if (kind is AttemptInputKind.Moves or AttemptInputKind.Revive)
                    {
                        if (words[2] is not ("coins" or "video"))
                        {
                            Fail("needs coins or video");
                        }
                        var coins = words[2] == "coins";
                        r.inputs.Add(new AttemptInput(frame, kind, -1, coins));
                    }
                    else
                    {
                        // Count takes digits only, so a tap or booster with vehicle -1 is refused.
                        r.inputs.Add(new AttemptInput(frame, kind, Count(words[2], Fail)));
                    }
                    break;
                case "end":
                    ParseEnd(r, words, Fail);
                    break;
                default:
                    Fail("not a line a replay has");
                    break;
            }
        }
        if (r.width == 0)
        {
            throw new FormatException("it is cut short (no size line)");
        }
        if (!r.ended)
        {
            throw new FormatException("it has no end line");
        }
        // Frames never fall along the list, so the last input stands for all of them. An input on
        // the deciding frame itself is fine.
        if (r.inputs.Count > 0 && r.inputs[^1].frame > r.frames)
        {
            throw new FormatException("an input comes after the end");
        }
        return r;
    }

    private static void ParseLevel(AttemptRecord r, string line, string[] words, Func<string, int> fail)
    {
        // A path may contain spaces and so split into more than three words; it is cut from the
        // whole line instead of taken from words. The level number stays 0.
        if (words.Length >= 3 && words[1] == "file")
        {
            r.levelKind = AttemptLevelKind.File;
            r.levelFile = line["level file ".Length..];
            return;
        }
        if (words.Length != 3)
        {
            fail("needs main|hard|super-hard and a number, or file and a path");
        }
        // The cast only satisfies the compiler, as fail throws before there is a value.
        r.levelKind = words[1] switch
        {
            "main" => AttemptLevelKind.Main,
            "hard" => AttemptLevelKind.Hard,
            "super-hard" => AttemptLevelKind.SuperHard,
            _ => (AttemptLevelKind)fail("needs main|hard|super-hard and a number, or file and a path"),
        };
        r.levelNumber = Count(words[2], fail);
        if (r.levelNumber < 1)
        {
            fail("needs a level number of 1 or more");
        }
    }

    private static void ParseEnd(AttemptRecord r, string[] words, Func<string, int> fail)
    {
        // Names and values alternate after the outcome, as in "end won frames 900 moves 3 crashes
        // 0 red-lights 1": ten words, with the numbers at 3, 5, 7 and 9.
        if (words.Length != 10 || words[2] != "frames" || words[4] != "moves" || words[6] != "crashes" || words[8] != "red-lights")
        {
            fail("needs: end OUTCOME frames N moves N crashes N red-lights N");
        }
        r.end = words[1] switch
        {
            "won" => AttemptEnd.Won,
            "out-of-moves" => AttemptEnd.OutOfMoves,
            "pedestrian-hit" => AttemptEnd.PedestrianHit,
            "left" => AttemptEnd.Left,
            _ => (AttemptEnd)fail("the outcome is won, out-of-moves, pedestrian-hit or left"),
        };
        r.frames = Count(words[3], fail);
        r.movesLeft = int.TryParse(words[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var m) ? m : fail("moves need a whole number");
        r.crashes = Count(words[7], fail);
        r.redLights = Count(words[9], fail);
        // Set last, once every field has been read; from here on Parse refuses any further line
        // before the check.
        r.ended = true;
    }

    /// <summary>
    /// One to nine digits without a sign. The largest, 999999999, is below int's limit of
    /// 2147483647, so int.Parse cannot overflow.
    /// </summary>
    private static int Count(string word, Func<string, int> fail) =>
        word.Length is > 0 and < 10 && word.All(char.IsAsciiDigit) ? int.Parse(word, CultureInfo.InvariantCulture) : fail($"'{Cut(word)}' is not a count");

    /// <summary>
    /// Keeps an overlong line from flooding the error message.
    /// </summary>
    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string SafeName(string s)
    {
        // Anything but ASCII letters, digits and '-' becomes '_': "my level.v2" gives
        // "my_level_v2". Different names can end up alike, and storeKey adds the start of the
        // level's hash after it.
        var clean = new string(s.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_').ToArray());
        return clean.Length > 40 ? clean[..40] : clean;
    }

    /// <summary>
    /// The invariant culture keeps a minus sign the same under every system language, which Parse
    /// relies on for the seed and the moves.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
