using System.Text;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>
/// The level being edited: a grid of cell codes (row 0 at the bottom, as the reader builds it) and a move
/// limit, with undo and redo. Codes are kept as written, so a loaded file saves back unchanged.
/// </summary>
public sealed class EditedLevel
{
    public const string Empty = "E";
    public const int NoLimit = -1;

    private List<List<string>> _rows;
    private int _moveLimit;
    private readonly Stack<Snapshot> _undo = new();
    private readonly Stack<Snapshot> _redo = new();

    private readonly record struct Snapshot(List<List<string>> rows, int moveLimit);

    public EditedLevel(int rows, int cols, int moveLimit = NoLimit)
    {
        CheckSize(rows, cols);
        _rows = Enumerable.Range(0, rows).Select(_ => Enumerable.Repeat(Empty, cols).ToList()).ToList();
        _moveLimit = moveLimit;
    }

    private EditedLevel(List<List<string>> rows, int moveLimit)
    {
        _rows = rows;
        _moveLimit = moveLimit;
    }

    /// <summary>What the reader made of a file, ready to edit.</summary>
    public static EditedLevel From(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new EditedLevel(data.rows.Select(r => r.ToList()).ToList(), data.moveLimit);
    }

    /// <summary>Reads a level file with the game's reader; a bad file raises <see cref="LevelFileException"/>.</summary>
    public static EditedLevel Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new LevelFileException(path, "the level file is missing");
        }
        var size = new FileInfo(path).Length;
        if (size > LevelGeneratorHelper.MAX_FILE_BYTES)
        {
            throw LevelGeneratorHelper.TooBig(path, size);
        }
        return From(LevelGeneratorHelper.ParseLevelText(File.ReadAllText(path), path));
    }

    public int rows => _rows.Count;

    public int cols => _rows[0].Count;

    public int moveLimit => _moveLimit;

    /// <summary>Bumped on every change, undo and redo: the check and the board follow it.</summary>
    public int version { get; private set; }

    public bool canUndo => _undo.Count > 0;

    public bool canRedo => _redo.Count > 0;

    public string this[int row, int col] => _rows[row][col];

    public bool Contains(int row, int col) => row >= 0 && row < rows && col >= 0 && col < cols;

    /// <summary>Puts <paramref name="code"/> on a cell; false (and no undo step) when it was there already.</summary>
    public bool Set(int row, int col, string code)
    {
        ArgumentException.ThrowIfNullOrEmpty(code);
        if (!Contains(row, col))
        {
            throw new ArgumentOutOfRangeException(nameof(row), $"row {row}, column {col} is outside the {rows} x {cols} grid");
        }
        if (code.Contains(',', StringComparison.Ordinal) || code.Contains('\n', StringComparison.Ordinal) || code.Contains(LevelGeneratorHelper.GridTerminator, StringComparison.Ordinal))
        {
            // Such a code would change the file's lines and fields, not just its cell.
            throw new ArgumentException($"\"{LevelFileException.Printable(code)}\" cannot be a cell code", nameof(code));
        }
        if (_rows[row][col] == code)
        {
            return false;
        }
        Change(() => _rows[row][col] = code);
        return true;
    }

    /// <summary>Rows are added or taken at the top and columns at the right, so every other cell keeps its place.</summary>
    public bool Resize(int newRows, int newCols)
    {
        CheckSize(newRows, newCols);
        if (newRows == rows && newCols == cols)
        {
            return false;
        }
        Change(() =>
        {
            var grown = new List<List<string>>(newRows);
            for (var r = 0; r < newRows; r++)
            {
                var row = new List<string>(newCols);
                for (var c = 0; c < newCols; c++)
                {
                    row.Add(r < _rows.Count && c < _rows[r].Count ? _rows[r][c] : Empty);
                }
                grown.Add(row);
            }
            _rows = grown;
        });
        return true;
    }

    public bool SetMoveLimit(int limit)
    {
        if (limit < NoLimit)
        {
            throw new ArgumentOutOfRangeException(nameof(limit), limit, "a move limit is a number of moves, or none");
        }
        if (limit == _moveLimit)
        {
            return false;
        }
        Change(() => _moveLimit = limit);
        return true;
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private bool Step(Stack<Snapshot> from, Stack<Snapshot> to)
    {
        if (from.Count == 0)
        {
            return false;
        }
        to.Push(Take());
        Restore(from.Pop());
        version++;
        return true;
    }

    private void Change(Action edit)
    {
        // Grids are a few hundred short strings: a whole copy per step is simpler than inverse edits and cheap.
        _undo.Push(Take());
        _redo.Clear();
        edit();
        version++;
    }

    private Snapshot Take() => new(_rows.Select(r => r.ToList()).ToList(), _moveLimit);

    private void Restore(Snapshot s)
    {
        _rows = s.rows;
        _moveLimit = s.moveLimit;
    }

    private static void CheckSize(int rows, int cols)
    {
        if (rows < 1 || rows > LevelGeneratorHelper.MAX_ROWS || cols < 1 || cols > LevelGeneratorHelper.MAX_COLUMNS)
        {
            throw new ArgumentOutOfRangeException(nameof(rows), $"a level has 1 to {LevelGeneratorHelper.MAX_ROWS} rows and 1 to {LevelGeneratorHelper.MAX_COLUMNS} columns, not {rows} x {cols}");
        }
    }

    /// <summary>
    /// The level file: top row first, each cell followed by a comma, then "---," and the move limit on the
    /// top line only (the reader takes the topmost), and the "---" line that ends the grid.
    /// </summary>
    public string ToText()
    {
        var b = new StringBuilder(rows * (cols * 8 + 8));
        for (var r = rows - 1; r >= 0; r--)
        {
            foreach (var code in _rows[r])
            {
                b.Append(code).Append(',');
            }
            b.Append(LevelGeneratorHelper.GridTerminator).Append(',');
            if (r == rows - 1 && _moveLimit != NoLimit)
            {
                b.Append(_moveLimit.ToString(CultureInfo.InvariantCulture));
            }
            b.Append('\n');
        }
        b.Append(LevelGeneratorHelper.GridTerminator).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// Writes the file next to its place and moves it in, so a crash mid-save leaves the old file whole.
    /// </summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(ToText());
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, full, true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
