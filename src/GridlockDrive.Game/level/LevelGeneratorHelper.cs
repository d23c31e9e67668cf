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

    // The same tables looked up by a slice of a cell code, so reading a level makes no string for each part.
    internal static readonly Dictionary<string, VehicleType>.AlternateLookup<ReadOnlySpan<char>> VehicleTypeByCode =
        ((Dictionary<string, VehicleType>)vehicleTypeMap).GetAlternateLookup<ReadOnlySpan<char>>();

    internal static readonly Dictionary<string, VehicleDirection>.AlternateLookup<ReadOnlySpan<char>> VehicleDirectionByCode =
        ((Dictionary<string, VehicleDirection>)vehicleDirectionMap).GetAlternateLookup<ReadOnlySpan<char>>();

    internal static readonly Dictionary<string, VehicleAlignment>.AlternateLookup<ReadOnlySpan<char>> VehicleAlignmentByCode =
        ((Dictionary<string, VehicleAlignment>)vehicleAlignmentMap).GetAlternateLookup<ReadOnlySpan<char>>();

    internal static readonly Dictionary<string, Quaternion>.AlternateLookup<ReadOnlySpan<char>> VehicleRotationByCode =
        ((Dictionary<string, Quaternion>)vehicleRotationMap).GetAlternateLookup<ReadOnlySpan<char>>();

    internal static readonly Dictionary<string, Vector3>.AlternateLookup<ReadOnlySpan<char>> VehiclePosOffsetByCode =
        ((Dictionary<string, Vector3>)vehiclePosOffsetMap).GetAlternateLookup<ReadOnlySpan<char>>();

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
        // The grid's lines are read as slices of the text: only the cell codes become strings.
        Span<Range> gridLines = stackalloc Range[MAX_ROWS];
        var gridLineCount = 0;
        for (var start = 0; ;)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            if (text.AsSpan(start, end - start).StartsWith(GridTerminator, StringComparison.Ordinal))
            {
                break;
            }
            if (gridLineCount < MAX_ROWS)
            {
                gridLines[gridLineCount] = start..end;
            }
            gridLineCount++;
            if (newline < 0)
            {
                break;
            }
            start = newline + 1;
        }
        if (gridLineCount == 0 || text.AsSpan().Trim().IsEmpty)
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
            var line = text.AsSpan()[gridLines[i]];
            if (line.Length < 3)
            {
                throw new LevelFileException(path, line.Trim().IsEmpty ? "an empty line inside the grid" : $"the grid line \"{line.Trim().ToString()}\" is too short", lineNo);
            }
            var sep = line.IndexOf(GridTerminator, StringComparison.Ordinal);
            if (sep < 0)
            {
                throw new LevelFileException(path, "the grid line has no \"---\" separator", lineNo);
            }
            // After "---" the fields are split at commas; the second is the move limit.
            var tail = line[(sep + GridTerminator.Length)..];
            var firstComma = tail.IndexOf(',');
            if (firstComma < 0)
            {
                throw new LevelFileException(path, "the grid line has no move-limit field after \"---,\"", lineNo);
            }
            var limitField = tail[(firstComma + 1)..];
            var secondComma = limitField.IndexOf(',');
            if (secondComma >= 0)
            {
                limitField = limitField[..secondComma];
            }
            // A file saved with CR LF leaves "\r" in the field: white space only counts as empty.
            if (!limitField.Trim().IsEmpty)
            {
                if (!int.TryParse(limitField, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var limit))
                {
                    throw new LevelFileException(path, $"the move limit \"{limitField.Trim().ToString()}\" is not a whole number", lineNo);
                }
                moveLimit = limit;
            }

            // Every piece before the last comma ahead of "---" is a cell; what follows that comma is not.
            var codes = line[..sep];
            var cellCount = codes.Count(',');
            if (cellCount == 0)
            {
                throw new LevelFileException(path, "the grid line has no cells", lineNo);
            }
            if (cellCount > MAX_COLUMNS)
            {
                throw new LevelFileException(path, $"the row has {cellCount.ToString(CultureInfo.InvariantCulture)} cells; a level has at most {MAX_COLUMNS.ToString(CultureInfo.InvariantCulture)} columns", lineNo);
            }
            var rest = codes;
            for (var c = 0; c < cellCount; c++)
            {
                var comma = rest.IndexOf(',');
                var fault = CheckCellCode(rest[..comma]);
                if (fault != null)
                {
                    throw new LevelFileException(path, $"column {c + 1}: {fault}", lineNo);
                }
                rest = rest[(comma + 1)..];
            }
            if (rows.Count > 0 && cellCount != rows[0].Count)
            {
                throw new LevelFileException(path, $"the row has {cellCount} cells but the bottom row has {rows[0].Count}", lineNo);
            }
            var cells = new List<string>(cellCount);
            rest = codes;
            for (var c = 0; c < cellCount; c++)
            {
                var comma = rest.IndexOf(',');
                cells.Add(rest[..comma].ToString());
                rest = rest[(comma + 1)..];
            }
            rows.Add(cells);
        }
        return new LevelData(rows, moveLimit);
    }

    /// <summary>The refusal of a file past <see cref="MAX_FILE_BYTES"/>.</summary>
    public static LevelFileException TooBig(string path, long size) =>
        new(path, $"the file is {size.ToString(CultureInfo.InvariantCulture)} bytes; a level file is at most {MAX_FILE_BYTES.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Null when the code is usable; otherwise what is wrong with it.</summary>
    private static string? CheckCellCode(ReadOnlySpan<char> code)
    {
        if (code.IsEmpty)
        {
            return "an empty cell code";
        }
        var parts = new CellCodeParts(code);
        if (parts.first is "TL" or "P" || code is "E" || parts.count < 3)
        {
            return null;
        }
        if (!VehicleTypeByCode.ContainsKey(parts.first))
        {
            return $"\"{code.ToString()}\" has the unknown vehicle type \"{parts.first.ToString()}\"";
        }
        if (!VehicleAlignmentByCode.ContainsKey(parts.second))
        {
            return $"\"{code.ToString()}\" has the unknown facing \"{parts.second.ToString()}\"";
        }
        if (!VehicleDirectionByCode.ContainsKey(parts.third))
        {
            return $"\"{code.ToString()}\" has the unknown direction \"{parts.third.ToString()}\"";
        }
        return null;
    }

    /// <summary>A road cell's direction from the code's last part.</summary>
    public static RoadDirection GetRoadDirection(string code) => new CellCodeParts(code).last switch
    {
        "V" => RoadDirection.Vertical,
        "H" => RoadDirection.Horizontal,
        _ => RoadDirection.Generic,
    };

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

/// <summary>
/// A cell code split at its dashes as <see cref="string.Split(char, StringSplitOptions)"/> would, but into slices of
/// the code: the first three parts (empty when missing), the last and how many there are.
/// </summary>
internal readonly ref struct CellCodeParts
{
    public CellCodeParts(ReadOnlySpan<char> code)
    {
        count = code.Count('-') + 1;
        var dash = code.LastIndexOf('-');
        last = code[(dash + 1)..];
        var rest = code;
        first = Next(ref rest);
        second = count > 1 ? Next(ref rest) : default;
        third = count > 2 ? Next(ref rest) : default;
    }

    public int count { get; }

    public ReadOnlySpan<char> first { get; }

    public ReadOnlySpan<char> second { get; }

    public ReadOnlySpan<char> third { get; }

    public ReadOnlySpan<char> last { get; }

    private static ReadOnlySpan<char> Next(scoped ref ReadOnlySpan<char> rest)
    {
        var dash = rest.IndexOf('-');
        if (dash < 0)
        {
            var whole = rest;
            rest = default;
            return whole;
        }
        var part = rest[..dash];
        rest = rest[(dash + 1)..];
        return part;
    }
}
