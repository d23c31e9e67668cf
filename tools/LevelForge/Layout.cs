using System.Text;

namespace LevelForge;

/// <summary>The level elements, in the order players meet them.</summary>
public enum Element
{
    Turns = 0,
    Trucks = 1,
    UTurns = 2,
    Stones = 3,
    Lights = 4,
    Pedestrians = 5,
}

/// <summary>A level being designed: a grid of cell codes (row 0 at the bottom) and a move limit.</summary>
public sealed class Layout
{
    public Layout(int rows, int cols)
    {
        this.rows = rows;
        this.cols = cols;
        codes = new string[rows, cols];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                codes[r, c] = "E";
            }
        }
    }

    public int rows { get; }

    public int cols { get; }

    public string[,] codes { get; }

    /// <summary>Moves beyond one tap a vehicle; −1 for none.</summary>
    public int moveLimit { get; set; } = -1;

    public Layout Clone()
    {
        var copy = new Layout(rows, cols) { moveLimit = moveLimit };
        Array.Copy(codes, copy.codes, codes.Length);
        return copy;
    }

    /// <summary>
    /// The level file: the top row first, each cell code followed by a comma, then "---," and the move-limit
    /// field, which only the top line fills; a closing "---" line ends the grid.
    /// </summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        for (var r = rows - 1; r >= 0; r--)
        {
            for (var c = 0; c < cols; c++)
            {
                sb.Append(codes[r, c]).Append(',');
            }
            sb.Append("---,");
            if (r == rows - 1 && moveLimit >= 0)
            {
                sb.Append(moveLimit.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        sb.Append("---\n");
        return sb.ToString();
    }
}

/// <summary>The roads of a level: full-length lanes in interior columns and rows, junctions where they cross.</summary>
public sealed class Network
{
    public Network(int rows, int cols, bool[] laneColumns, bool[] laneRows)
    {
        this.rows = rows;
        this.cols = cols;
        this.laneColumns = laneColumns;
        this.laneRows = laneRows;
    }

    public int rows { get; }

    public int cols { get; }

    /// <summary>Columns that carry a vertical lane from the bottom border to the top one.</summary>
    public bool[] laneColumns { get; }

    /// <summary>Rows that carry a horizontal lane from the left border to the right one.</summary>
    public bool[] laneRows { get; }

    public bool IsVertical(int r, int c) => laneColumns[c];

    public bool IsHorizontal(int r, int c) => laneRows[r];

    public bool IsRoad(int r, int c) => laneColumns[c] || laneRows[r];

    public bool IsJunction(int r, int c) => laneColumns[c] && laneRows[r];

    /// <summary>The road's last code part: "V", "H" or the junction "J"; null for ground.</summary>
    public string? RoadCode(int r, int c) =>
        IsJunction(r, c) ? "J" : laneColumns[c] ? "V" : laneRows[r] ? "H" : null;

    public Layout ToLayout()
    {
        var layout = new Layout(rows, cols);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                layout.codes[r, c] = RoadCode(r, c) ?? "E";
            }
        }
        return layout;
    }

    /// <summary>Runs of adjacent lane columns: each run is one road of one, two or three lanes.</summary>
    public List<(int from, int to)> VerticalRoads() => Runs(laneColumns);

    public List<(int from, int to)> HorizontalRoads() => Runs(laneRows);

    private static List<(int, int)> Runs(bool[] lanes)
    {
        var runs = new List<(int, int)>();
        for (var i = 0; i < lanes.Length; i++)
        {
            if (!lanes[i])
            {
                continue;
            }
            var j = i;
            while (j + 1 < lanes.Length && lanes[j + 1])
            {
                j++;
            }
            runs.Add((i, j));
            i = j;
        }
        return runs;
    }

    /// <summary>Vertical road patterns by grid width, as sets of lane columns; the symmetric ones come first.</summary>
    private static readonly Dictionary<int, int[][]> ColumnPatterns = new()
    {
        [5] = [[1, 2], [2, 3], [1, 3], [1, 2, 3], [2]],
        [6] = [[1, 2, 4], [1, 3, 4], [2, 3], [1, 4], [1, 2, 3, 4]],
        [7] = [[1, 2, 4, 5], [1, 3, 5], [2, 3, 4], [1, 2, 4], [2, 4, 5], [1, 2, 3, 5], [1, 3, 4, 5], [2, 4]],
    };

    /// <summary>
    /// A road network for a grid: a vertical pattern for the width and <paramref name="crossRoads"/> horizontal
    /// roads of one or two lanes, at least two rows of vertical lane apart and never on a border row.
    /// </summary>
    public static Network Make(Rand rng, int rows, int cols, int crossRoads, double twoLaneShare, int? pattern = null)
    {
        var patterns = ColumnPatterns[cols];
        var chosen = patterns[pattern ?? rng.Range(0, patterns.Length)];
        var laneColumns = new bool[cols];
        foreach (var c in chosen)
        {
            laneColumns[c] = true;
        }
        var laneRows = new bool[rows];
        for (var attempt = 0; attempt < 40 && !laneRows.Any(x => x) && crossRoads > 0; attempt++)
        {
            var placed = 0;
            Array.Clear(laneRows);
            // Spread the roads over the height, each in its own band, jittered inside it.
            var band = (rows - 4) / (double)crossRoads;
            for (var k = 0; k < crossRoads; k++)
            {
                var width = rng.Chance(twoLaneShare) ? 2 : 1;
                var lo = 2 + (int)Math.Round(k * band);
                var hi = 2 + (int)Math.Round((k + 1) * band) - width;
                if (hi < lo)
                {
                    continue;
                }
                var at = rng.Range(lo, hi + 1);
                if (at + width > rows - 2 || Enumerable.Range(at - 2, width + 4).Any(r => r >= 0 && r < rows && laneRows[r]))
                {
                    continue;
                }
                for (var w = 0; w < width; w++)
                {
                    laneRows[at + w] = true;
                }
                placed++;
            }
            if (placed == 0)
            {
                Array.Clear(laneRows);
            }
        }
        return new Network(rows, cols, laneColumns, laneRows);
    }
}
