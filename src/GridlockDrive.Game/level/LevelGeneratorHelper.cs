using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Level;

/// <summary>A level file read into rows of cell codes (row 0 = bottom of the screen) and its move limit.</summary>
public sealed class LevelData
{
    public LevelData(List<List<string>> rows, int moveLimit)
    {
        this.rows = rows;
        this.moveLimit = moveLimit;
    }

    public List<List<string>> rows { get; }

    /// <summary>Moves allowed beyond one tap per vehicle; −1 = no limit.</summary>
    public int moveLimit { get; }

    public int rowCount => rows.Count;

    public int columnCount => rows.Count == 0 ? 0 : rows[0].Count;

    public void Deconstruct(out List<List<string>> r, out int limit)
    {
        r = rows;
        limit = moveLimit;
    }
}

/// <summary>The level file format, its code tables and the turn rules.</summary>
public static class LevelGeneratorHelper
{
    public const string NormalRoot = "Levels CSV/";
    public const string HardRoot = "CHALLENGEHARD/";
    public const string SuperHardRoot = "CHALLENGESUPERHARD/";
    public const string GridTerminator = "---";

    // The shipped levels are at most 17 rows by 7 columns in well under a kilobyte; past these a file is
    // refused up front instead of failing somewhere deep in the build (a taller grid widens the camera).
    public const int MAX_FILE_BYTES = 65_536;
    public const int MAX_ROWS = 30;
    public const int MAX_COLUMNS = 15;

    public static readonly IReadOnlyDictionary<string, VehicleType> vehicleTypeMap = new Dictionary<string, VehicleType>
    {
        ["C"] = VehicleType.Car,
        ["T"] = VehicleType.Truck,
        ["B"] = VehicleType.Bulldozer,
    };

    public static readonly IReadOnlyDictionary<string, VehicleDirection> vehicleDirectionMap = new Dictionary<string, VehicleDirection>
    {
        ["S"] = VehicleDirection.Straight,
        ["L"] = VehicleDirection.Left,
        ["R"] = VehicleDirection.Right,
        ["UL"] = VehicleDirection.U_Left,
        ["UR"] = VehicleDirection.U_Right,
    };

    public static readonly IReadOnlyDictionary<string, VehicleAlignment> vehicleAlignmentMap = new Dictionary<string, VehicleAlignment>
    {
        ["U"] = VehicleAlignment.Up,
        ["L"] = VehicleAlignment.Left,
        ["R"] = VehicleAlignment.Right,
        ["D"] = VehicleAlignment.Down,
    };

    public static readonly IReadOnlyDictionary<string, Quaternion> vehicleRotationMap = new Dictionary<string, Quaternion>
    {
        ["U"] = Quaternion.Identity,
        ["L"] = Quat.Euler(0f, -90f, 0f),
        ["R"] = Quat.Euler(0f, 90f, 0f),
        ["D"] = Quat.Euler(0f, 180f, 0f),
    };

    /// <summary>Two units back along the facing, from the cell centre (a truck doubles it).</summary>
    public static readonly IReadOnlyDictionary<string, Vector3> vehiclePosOffsetMap = new Dictionary<string, Vector3>
    {
        ["U"] = new(0f, 0f, -2f),
        ["L"] = new(2f, 0f, 0f),
        ["R"] = new(-2f, 0f, 0f),
        ["D"] = new(0f, 0f, 2f),
    };

    public static readonly IReadOnlyDictionary<VehicleAlignment, Coord> alignmentDirectionMap = new Dictionary<VehicleAlignment, Coord>
    {
        [VehicleAlignment.Up] = Coord.Up,
        [VehicleAlignment.Left] = Coord.Left,
        [VehicleAlignment.Right] = Coord.Right,
        [VehicleAlignment.Down] = Coord.Down,
    };

    /// <summary>Where the text of a level file comes from; the game reads resources, tools and tests may read elsewhere.</summary>
    public static Func<string, string?> textSource { get; set; } = Resources.LoadText;

    internal static void ResetForNewRun() => textSource = Resources.LoadText;

    public static string GetRootPathForLevels() => GameStartParameters.levelStartType switch
    {
        LevelStartType.Hard => HardRoot,
        LevelStartType.SuperHard => SuperHardRoot,
        _ => NormalRoot,
    };

    /// <summary>Reads the level file at the resource path. Any fault raises <see cref="LevelFileException"/>; nothing partial is returned.</summary>
    public static LevelData GetLevelDataFromCSV(string path)
    {
        var text = textSource(path) ?? throw new LevelFileException(path, "the level file is missing");
        return ParseLevelText(text, path);
    }

    public static LevelData ParseLevelText(string text, string path)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MAX_FILE_BYTES)
        {
            throw TooBig(path, text.Length);
        }
        var lines = text.Split('\n');
        var gridLineCount = lines.Length;
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith(GridTerminator, StringComparison.Ordinal))
            {
                gridLineCount = i;
                break;
            }
        }
        if (gridLineCount == 0 || text.Trim().Length == 0)
        {
            throw new LevelFileException(path, "the file has no grid lines before its \"---\" line", 1);
        }

        if (gridLineCount > MAX_ROWS)
        {
            throw new LevelFileException(path, $"the grid has {gridLineCount.ToString(CultureInfo.InvariantCulture)} rows; a level has at most {MAX_ROWS.ToString(CultureInfo.InvariantCulture)}");
        }
        var rows = new List<List<string>>(gridLineCount);
        var moveLimit = -1;
        // Bottom line first: row 0 is the bottom of the screen, and the topmost limit wins.
        for (var i = gridLineCount - 1; i >= 0; i--)
        {
            var lineNo = i + 1;
            var line = lines[i];
            if (line.Length < 3)
            {
                throw new LevelFileException(path, line.Trim().Length == 0 ? "an empty line inside the grid" : $"the grid line \"{line.Trim()}\" is too short", lineNo);
            }
            var sep = line.IndexOf(GridTerminator, StringComparison.Ordinal);
            if (sep < 0)
            {
                throw new LevelFileException(path, "the grid line has no \"---\" separator", lineNo);
            }
            var tail = line[(sep + GridTerminator.Length)..].Split(',');
            if (tail.Length < 2)
            {
                throw new LevelFileException(path, "the grid line has no move-limit field after \"---,\"", lineNo);
            }
            // A file saved with CR LF leaves "\r" in the field: white space only counts as empty.
            var limitField = tail[1];
            if (limitField.Trim().Length > 0)
            {
                if (!int.TryParse(limitField, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var limit))
                {
                    throw new LevelFileException(path, $"the move limit \"{limitField.Trim()}\" is not a whole number", lineNo);
                }
                moveLimit = limit;
            }

            var cells = line[..sep].Split(',').ToList();
            cells.RemoveAt(cells.Count - 1);
            if (cells.Count == 0)
            {
                throw new LevelFileException(path, "the grid line has no cells", lineNo);
            }
            if (cells.Count > MAX_COLUMNS)
            {
                throw new LevelFileException(path, $"the row has {cells.Count.ToString(CultureInfo.InvariantCulture)} cells; a level has at most {MAX_COLUMNS.ToString(CultureInfo.InvariantCulture)} columns", lineNo);
            }
            for (var c = 0; c < cells.Count; c++)
            {
                var fault = CheckCellCode(cells[c]);
                if (fault != null)
                {
                    throw new LevelFileException(path, $"column {c + 1}: {fault}", lineNo);
                }
            }
            if (rows.Count > 0 && cells.Count != rows[0].Count)
            {
                throw new LevelFileException(path, $"the row has {cells.Count} cells but the bottom row has {rows[0].Count}", lineNo);
            }
            rows.Add(cells);
        }
        return new LevelData(rows, moveLimit);
    }

    /// <summary>The refusal of a file past <see cref="MAX_FILE_BYTES"/>.</summary>
    public static LevelFileException TooBig(string path, long size) =>
        new(path, $"the file is {size.ToString(CultureInfo.InvariantCulture)} bytes; a level file is at most {MAX_FILE_BYTES.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Null when the code is usable; otherwise what is wrong with it.</summary>
    private static string? CheckCellCode(string code)
    {
        if (code.Length == 0)
        {
            return "an empty cell code";
        }
        var parts = code.Split('-');
        if (parts[0] is "TL" or "P" || code == "E" || parts.Length < 3)
        {
            return null;
        }
        if (!vehicleTypeMap.ContainsKey(parts[0]))
        {
            return $"\"{code}\" has the unknown vehicle type \"{parts[0]}\"";
        }
        if (!vehicleAlignmentMap.ContainsKey(parts[1]))
        {
            return $"\"{code}\" has the unknown facing \"{parts[1]}\"";
        }
        if (!vehicleDirectionMap.ContainsKey(parts[2]))
        {
            return $"\"{code}\" has the unknown direction \"{parts[2]}\"";
        }
        return null;
    }

    /// <summary>A road cell's direction from the code's last part.</summary>
    public static RoadDirection GetRoadDirection(string code)
    {
        var last = code[(code.LastIndexOf('-') + 1)..];
        return last switch
        {
            "V" => RoadDirection.Vertical,
            "H" => RoadDirection.Horizontal,
            _ => RoadDirection.Generic,
        };
    }

    /// <summary>A quarter turn: left is anticlockwise seen from above (Up → Left → Down → Right).</summary>
    public static Coord GetTurnDirectionForVehicleDirection(VehicleDirection direction, VehicleAlignment alignment) =>
        (direction, alignment) switch
        {
            (VehicleDirection.Left, VehicleAlignment.Up) => Coord.Left,
            (VehicleDirection.Left, VehicleAlignment.Left) => Coord.Down,
            (VehicleDirection.Left, VehicleAlignment.Right) => Coord.Up,
            (VehicleDirection.Left, VehicleAlignment.Down) => Coord.Right,
            (VehicleDirection.Right, VehicleAlignment.Up) => Coord.Right,
            (VehicleDirection.Right, VehicleAlignment.Left) => Coord.Up,
            (VehicleDirection.Right, VehicleAlignment.Right) => Coord.Down,
            (VehicleDirection.Right, VehicleAlignment.Down) => Coord.Left,
            _ => throw new ArgumentException($"no single turn for {direction} facing {alignment}", nameof(direction)),
        };

    /// <summary>The alignment whose travel direction is <paramref name="c"/>.</summary>
    public static VehicleAlignment AlignmentOf(Coord c)
    {
        foreach (var (alignment, dir) in alignmentDirectionMap)
        {
            if (dir.x == c.x && dir.y == c.y)
            {
                return alignment;
            }
        }
        throw new ArgumentException($"{c} is not a unit direction", nameof(c));
    }

    /// <summary>The ordered turns of the vehicle on <paramref name="cell"/>; a fresh list the caller consumes.</summary>
    public static List<Coord> GetTurnDirectionsForVehicle(object? vehicle, Cell cell) =>
        GetTurnDirections(cell.vehicleDirection, cell.vehicleAlignment);

    public static List<Coord> GetTurnDirections(VehicleDirection direction, VehicleAlignment alignment)
    {
        switch (direction)
        {
            case VehicleDirection.Straight:
                return new List<Coord>();
            case VehicleDirection.Left:
            case VehicleDirection.Right:
                return new List<Coord> { GetTurnDirectionForVehicleDirection(direction, alignment) };
            case VehicleDirection.U_Left:
            case VehicleDirection.U_Right:
            {
                var hand = direction == VehicleDirection.U_Left ? VehicleDirection.Left : VehicleDirection.Right;
                var first = GetTurnDirectionForVehicleDirection(hand, alignment);
                var second = GetTurnDirectionForVehicleDirection(hand, AlignmentOf(first));
                return new List<Coord> { first, second };
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(direction), direction, "unknown vehicle direction");
        }
    }
}
