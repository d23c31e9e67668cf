/*
 * Runs a small text language of level edits against an EditedLevel. ApplyFile reads the text and
 * Apply runs it twice, first on a copy and then on the real level, so a fault shows up before the
 * real level is touched. Run splits the text into lines and words, Command carries out one line,
 * and Code turns the words after a cell position into a cell code, mostly through CellTool. The
 * parsing helpers report bad input as FormatException, which Run rethrows as EditScriptException
 * with the script's name and line number.
 */
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>A line of an edit script that cannot be applied; the message names the script and the line.</summary>
public sealed class EditScriptException : Exception
{
    /// <summary>
    /// Script name and fault both go through LevelFileException.Printable before they enter the
    /// message, since both can hold text taken from outside.
    /// </summary>
    public EditScriptException(string script, int line, string fault)
        : base($"{LevelFileException.Printable(script)} line {line.ToString(CultureInfo.InvariantCulture)}: {LevelFileException.Printable(fault)}")
    {
        this.line = line;
    }

    public EditScriptException()
    {
    }

    /// <summary>
    /// Serves faults that belong to no single line, such as a missing script; line then stays 0.
    /// </summary>
    public EditScriptException(string message)
        : base(message)
    {
    }

    public EditScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// Counted from 1, as text editors do; 0 means the exception was made without a line.
    /// </summary>
    public int line { get; }
}

/// <summary>
/// Edit commands, one a line, applied to the level as the editor's own tools apply them (README beside this file).
/// Either every line applies or the level is left as it was.
/// </summary>
public static class EditScript
{
    public static void ApplyFile(EditedLevel level, string path)
    {
        ArgumentNullException.ThrowIfNull(level);
        // Checked up front so that a wrong path is reported as a script fault, in the same
        // exception type as a bad line.
        if (!File.Exists(path))
        {
            throw new EditScriptException($"{path}: the edit script is missing");
        }
        Apply(level, File.ReadAllText(path), path);
    }

    public static void Apply(EditedLevel level, string text, string name)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(text);
        // A bad line anywhere leaves nothing half done: the lines run on a copy first.
        var trial = EditedLevel.From(new LevelData(Rows(level), level.moveLimit));
        // The copy gets only the cells and the move limit, not the level's undo history, so an
        // undo in the script is tried here without the edits made before it. A fault thrown here
        // leaves the real level untouched.
        Run(trial, text, name);
        // Repeats the same text on the real level, which starts with the same cells and move limit
        // as the copy did. A new command must depend on nothing else, or passing the trial no
        // longer means that it will pass here.
        Run(level, text, name);
    }

    /// <summary>
    /// Builds new lists of rows, each read cell by cell through the indexer, so the trial level
    /// shares no list with the real one.
    /// </summary>
    private static List<List<string>> Rows(EditedLevel level) =>
        Enumerable.Range(0, level.rows).Select(r => Enumerable.Range(0, level.cols).Select(c => level[r, c]).ToList()).ToList();

    private static void Run(EditedLevel level, string text, string name)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trim also drops the carriage return left by Windows line ends, and the null
            // separator splits on any run of white space.
            var words = lines[i].Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Blank lines and comments are skipped but still counted in i, which keeps reported
            // line numbers true to the text. A # opens a comment only at the start of a line;
            // after a command it counts as another word.
            if (words.Length == 0 || words[0].StartsWith('#'))
            {
                continue;
            }
            try
            {
                Command(level, words);
            }
            catch (FormatException e)
            {
                // Only FormatException and ArgumentException gain a line number; other exception
                // types pass through unchanged, so a new command should report bad input as one of
                // these two.
                throw new EditScriptException(name, i + 1, e.Message);
            }
            catch (ArgumentException e)
            {
                // Catches argument checks that fail inside the level's own methods,
                // ArgumentOutOfRangeException included.
                throw new EditScriptException(name, i + 1, FirstSentence(e.Message));
            }
        }
    }

    // An argument check's message ends with "(Parameter 'x')", which says nothing to whoever wrote the script.
    private static string FirstSentence(string message)
    {
        // "too large (Parameter 'rows')" becomes "too large"; whatever follows the marker, such as
        // the actual value, is dropped with it.
        var cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    private static void Command(EditedLevel level, string[] w)
    {
        switch (w[0].ToLowerInvariant())
        {
            case "rows":
                Count(w, 2, "rows N");
                // The other dimension is passed back unchanged, so one command alters one side of
                // the grid.
                level.Resize(Number(w[1], "a row count"), level.cols);
                break;
            case "cols":
            case "columns":
                Count(w, 2, "cols N");
                level.Resize(level.rows, Number(w[1], "a column count"));
                break;
            case "moves":
                Count(w, 2, "moves N or moves none");
                // Unlike command names, "none" must be in lower case; other spellings go to Number
                // and are refused there.
                level.SetMoveLimit(w[1] == "none" ? EditedLevel.NoLimit : Number(w[1], "a move limit"));
                break;
            case "undo":
                Count(w, 1, "undo");
                if (!level.Undo())
                {
                    throw new FormatException("nothing to undo");
                }
                break;
            case "redo":
                Count(w, 1, "redo");
                if (!level.Redo())
                {
                    throw new FormatException("nothing to redo");
                }
                break;
            case "set":
                // Four words is the least that leaves something for Code to read, which takes its
                // first word without checking the length.
                if (w.Length < 4)
                {
                    throw new FormatException("set needs a row, a column and what goes there (set ROW COL car up)");
                }
                var row = Number(w[1], "a row");
                var col = Number(w[2], "a column");
                // Rows and columns count from 0, so in a 5 x 4 grid the last cell is row 4, column
                // 3. The check must come before level[row, col] is read below.
                if (!level.Contains(row, col))
                {
                    throw new FormatException($"row {row}, column {col} is outside the {level.rows} x {level.cols} grid");
                }
                // The old code is passed along so that a vehicle, stones or a crosswalk can keep
                // the road already there.
                level.Set(row, col, Code(w[3..], level[row, col]));
                break;
            default:
                throw new FormatException($"unknown command \"{w[0]}\" (set, rows, cols, moves, undo, redo)");
        }
    }

    /// <summary>The code that the words after "set ROW COL" put on a cell holding <paramref name="current"/>.</summary>
    public static string Code(string[] w, string current)
    {
        ArgumentNullException.ThrowIfNull(w);
        var what = w[0].ToLowerInvariant();
        switch (what)
        {
            case "code":
                Count(w, 2, "code TEXT");
                // Returned exactly as typed, with its case kept and without going through
                // CellTool.
                return w[1];
            case "empty":
                Count(w, 1, "empty");
                return EditedLevel.Empty;
            case "road":
                Count(w, 2, "road v|h|junction");
                return new CellTool { kind = CellKind.Road, road = Road(w[1]) }.CodeFor(current);
            case "stones":
            case "crosswalk":
                // The road word is optional. "stones h" passes empty ground as the old cell, which
                // leaves no road to keep and gives "O-H" even on a vertical road.
                if (w.Length > 2)
                {
                    throw new FormatException($"{what} takes at most the road under it (v, h or junction)");
                }
                var kind = what == "stones" ? CellKind.Stones : CellKind.Crosswalk;
                // Named road wins; otherwise the cell's own road, else a vertical one.
                return w.Length == 2
                    ? new CellTool { kind = kind, road = Road(w[1]) }.CodeFor(EditedLevel.Empty)
                    : new CellTool { kind = kind }.CodeFor(current);
            case "car":
            case "truck":
            case "bulldozer":
                // The second word is the facing and the third the path, so "car up left" faces up
                // and turns left. No road can be named: it comes from the old cell or else from
                // the facing.
                if (w.Length is < 2 or > 3)
                {
                    throw new FormatException($"{what} needs its facing (up, down, left, right) and may take its path (straight, left, right, u-left, u-right)");
                }
                return new CellTool
                {
                    kind = CellKind.Vehicle,
                    vehicle = what switch { "car" => VehicleType.Car, "truck" => VehicleType.Truck, _ => VehicleType.Bulldozer },
                    facing = Facing(w[1]),
                    path = w.Length == 3 ? Path(w[2]) : VehicleDirection.Straight,
                }.CodeFor(current);
            case "light":
                if (w.Length is < 2 or > 3)
                {
                    throw new FormatException("light needs its facing (down, left, right) and may take its lanes (1 or 2)");
                }
                return new CellTool
                {
                    kind = CellKind.Light,
                    lightFacing = w[1].ToLowerInvariant() switch
                    {
                        "down" => TrafficLightDirection.Down,
                        "left" => TrafficLightDirection.Left,
                        "right" => TrafficLightDirection.Right,
                        _ => throw new FormatException($"\"{w[1]}\" is not a light's facing (down, left, right)"),
                    },
                    lightLength = w.Length < 3 ? TrafficLightLength.SingleLane : w[2] switch
                    {
                        "1" => TrafficLightLength.SingleLane,
                        "2" => TrafficLightLength.DoubleLane,
                        _ => throw new FormatException($"\"{w[2]}\" is not a number of lanes (1 or 2)"),
                    },
                }.CodeFor(current);
            case "crossing":
                Count(w, 3, "crossing N start|end");
                return new CellTool
                {
                    kind = CellKind.Crossing,
                    crossing = Number(w[1], "a crossing number"),
                    crossingStart = w[2].ToLowerInvariant() switch
                    {
                        "start" => true,
                        "end" => false,
                        _ => throw new FormatException($"\"{w[2]}\" is not an end of a crossing (start, end)"),
                    },
                }.CodeFor(current);
            default:
                throw new FormatException($"\"{w[0]}\" is nothing a cell can take (empty, road, car, truck, bulldozer, stones, crosswalk, light, crossing, code)");
        }
    }

    /// <summary>
    /// The command word is included in n, so "rows 5" has a count of 2.
    /// </summary>
    private static void Count(string[] w, int n, string usage)
    {
        if (w.Length != n)
        {
            throw new FormatException($"expected \"{usage}\"");
        }
    }

    /// <summary>
    /// Accepts a sign but no spaces, decimals or thousands separators; a number too big for an int
    /// fails like any other bad text. Negative values pass, so limits are up to the caller or the
    /// level.
    /// </summary>
    private static int Number(string text, string what) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"\"{text}\" is not {what} (a whole number)");

    /// <summary>
    /// A junction is the Generic direction, which RoadLetter writes as "J".
    /// </summary>
    private static RoadDirection Road(string text) => text.ToLowerInvariant() switch
    {
        "v" or "vertical" => RoadDirection.Vertical,
        "h" or "horizontal" => RoadDirection.Horizontal,
        "j" or "junction" => RoadDirection.Generic,
        _ => throw new FormatException($"\"{text}\" is not a road (v, h or junction)"),
    };

    private static VehicleAlignment Facing(string text) => text.ToLowerInvariant() switch
    {
        "up" => VehicleAlignment.Up,
        "down" => VehicleAlignment.Down,
        "left" => VehicleAlignment.Left,
        "right" => VehicleAlignment.Right,
        _ => throw new FormatException($"\"{text}\" is not a facing (up, down, left, right)"),
    };

    /// <summary>
    /// Inside this class the bare name Path means this method, so System.IO.Path has to be written
    /// in full here.
    /// </summary>
    private static VehicleDirection Path(string text) => text.ToLowerInvariant() switch
    {
        "straight" => VehicleDirection.Straight,
        "left" => VehicleDirection.Left,
        "right" => VehicleDirection.Right,
        "u-left" => VehicleDirection.U_Left,
        "u-right" => VehicleDirection.U_Right,
        _ => throw new FormatException($"\"{text}\" is not a path (straight, left, right, u-left, u-right)"),
    };
}
