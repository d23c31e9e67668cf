/*
 * Holds one query's result in memory and offers it both as a printed table and as single values
 * looked up by name. Column turns a column name into an index, and Values and Get build on it.
 * Text is the one formatting rule: Write prints with it and Get compares keys with it, so a key
 * must be spelled as the table shows it.
 */
namespace Insights;

/// <summary>The rows a query gave, with its column names; printed as an aligned table.</summary>
public sealed class QueryResult
{
    public QueryResult(IReadOnlyList<string> columns, IReadOnlyList<object?[]> rows)
    {
        this.columns = columns;
        this.rows = rows;
    }

    public IReadOnlyList<string> columns { get; }

    public IReadOnlyList<object?[]> rows { get; }

    public int Column(string name)
    {
        // The match is exact, case included, and the first column of that name wins.
        for (var i = 0; i < columns.Count; i++)
        {
            if (columns[i] == name)
            {
                return i;
            }
        }
        throw new KeyNotFoundException($"no column '{name}' (the columns are {string.Join(", ", columns)})");
    }

    /// <summary>One column's values, in row order.</summary>
    public List<object?> Values(string column)
    {
        var c = Column(column);
        return rows.Select(r => r[c]).ToList();
    }

    /// <summary>The value in <paramref name="column"/> of the row whose first column reads <paramref name="key"/>.</summary>
    public object? Get(string key, string column)
    {
        var c = Column(column);
        // The first matching row wins. Keys are compared as text, so an integer 3 in the first
        // column is found with "3".
        var row = rows.FirstOrDefault(r => Text(r[0]) == key) ?? throw new KeyNotFoundException($"no row '{key}'");
        return row[c];
    }

    /// <summary>
    /// Null becomes NaN rather than 0, so a missing value cannot pass for a real zero. BigInteger
    /// needs its own case because it does not implement IConvertible.
    /// </summary>
    public static double Number(object? value) => value switch
    {
        null => double.NaN,
        // DuckDB's sums of counts are 128-bit integers.
        System.Numerics.BigInteger b => (double)b,
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException($"'{value}' is not a number"),
    };

    /// <summary>
    /// The floating and decimal cases must come before IFormattable, which would also match them
    /// and print every digit. With "0.##", 3.14159 reads 3.14 and 2.0 reads 2.
    /// </summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        double d => d.ToString("0.##", CultureInfo.InvariantCulture),
        float f => f.ToString("0.##", CultureInfo.InvariantCulture),
        decimal m => m.ToString("0.##", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The table as text: a header, then one line a row; numbers right-aligned.</summary>
    public void Write(TextWriter o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var cells = rows.Select(r => r.Select(Text).ToArray()).ToList();
        // A column is as wide as its longest cell or its heading. The check for no rows is needed
        // because Max throws on an empty list.
        var widths = columns.Select((c, i) => Math.Max(c.Length, cells.Count == 0 ? 0 : cells.Max(r => r[i].Length))).ToArray();
        // Nulls do not stop a column from counting as numeric, so one that is all null, or has no
        // rows, is right-aligned.
        var numeric = columns.Select((_, i) => rows.All(r => r[i] is null or sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal or System.Numerics.BigInteger)).ToArray();
        string Pad(string s, int i) => numeric[i] ? s.PadLeft(widths[i]) : s.PadRight(widths[i]);
        o.WriteLine(string.Join("  ", columns.Select((c, i) => Pad(c, i))).TrimEnd());
        foreach (var r in cells)
        {
            o.WriteLine(string.Join("  ", r.Select((s, i) => Pad(s, i))).TrimEnd());
        }
        if (rows.Count == 0)
        {
            o.WriteLine("(none)");
        }
    }
}
