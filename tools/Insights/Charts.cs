using ScottPlot;

namespace Insights;

/// <summary>The funnel as ScottPlot charts over the main levels: who reached each level and stopped there, how attempts ended, what helped.</summary>
public static class Charts
{
    private static readonly Color Reached = Color.FromHex("#2F6FD6");
    private static readonly Color Stopped = Color.FromHex("#E0452B");
    private static readonly Color Win = Color.FromHex("#2DA44E");
    private static readonly Color OutOfMoves = Color.FromHex("#E0452B");
    private static readonly Color Pedestrian = Color.FromHex("#8E3FB5");
    private static readonly Color Restart = Color.FromHex("#9AA0A6");
    private static readonly Color Skip = Color.FromHex("#D98E04");
    private static readonly Color Left = Color.FromHex("#D8DCE0");

    /// <summary>Writes funnel.png, outcomes.png and help.png into <paramref name="dir"/>; returns their paths.</summary>
    public static List<string> WriteAll(QueryResult funnel, string dir, int width = 1400, int height = 600)
    {
        ArgumentNullException.ThrowIfNull(funnel);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (name, plot) in new[] { ("funnel", Players(funnel)), ("outcomes", Outcomes(funnel)), ("help", Help(funnel)) })
        {
            var path = Path.Combine(dir, name + ".png");
            plot.SavePng(path, width, height);
            written.Add(path);
        }
        return written;
    }

    /// <summary>The main levels' rows (challenges are in the table only): level number and the row.</summary>
    public static List<(int level, object?[] row)> MainRows(QueryResult funnel)
    {
        var level = funnel.Column("level");
        var main = new List<(int, object?[])>();
        foreach (var row in funnel.rows)
        {
            if (int.TryParse(QueryResult.Text(row[level]), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                main.Add((n, row));
            }
        }
        return main;
    }

    /// <summary>Players who started each level, and those for whom it was the last.</summary>
    public static Plot Players(QueryResult funnel)
    {
        var rows = MainRows(funnel);
        var plot = NewPlot("Players per level", "main level", "players");
        var players = funnel.Column("players");
        var stopped = funnel.Column("stopped");
        plot.Add.Bars(rows.Select(r => new Bar { Position = r.level, Value = QueryResult.Number(r.row[players]), FillColor = Reached.WithAlpha(0.55), LineWidth = 0, Size = 0.8 }).ToList());
        // Narrower, in front: the part of each level's players who went no further.
        plot.Add.Bars(rows.Select(r => new Bar { Position = r.level, Value = QueryResult.Number(r.row[stopped]), FillColor = Stopped, LineWidth = 0, Size = 0.45 }).ToList());
        Legend(plot, ("started the level", Reached.WithAlpha(0.55)), ("stopped there (their last level)", Stopped));
        Frame(plot, rows, rows.Select(r => QueryResult.Number(r.row[players])));
        return plot;
    }

    /// <summary>How the attempts of each level ended, stacked: wins, skips, the fails by cause and those never ended.</summary>
    public static Plot Outcomes(QueryResult funnel)
    {
        var rows = MainRows(funnel);
        var plot = NewPlot("How attempts ended", "main level", "attempts");
        var parts = new (string column, string label, Color colour)[]
        {
            ("wins", "won", Win), ("skips", "skipped", Skip), ("out_of_moves", "out of moves", OutOfMoves),
            ("pedestrian", "hit a pedestrian", Pedestrian), ("restarts", "restarted", Restart), ("left", "left unfinished", Left),
        };
        var bars = new List<Bar>();
        var tops = new List<double>();
        foreach (var (level, row) in rows)
        {
            var bottom = 0.0;
            foreach (var (column, _, colour) in parts)
            {
                var v = QueryResult.Number(row[funnel.Column(column)]);
                if (v > 0)
                {
                    bars.Add(new Bar { Position = level, ValueBase = bottom, Value = bottom + v, FillColor = colour, LineWidth = 0, Size = 0.8 });
                    bottom += v;
                }
            }
            tops.Add(bottom);
        }
        plot.Add.Bars(bars);
        Legend(plot, parts.Select(p => (p.label, p.colour)).ToArray());
        Frame(plot, rows, tops);
        return plot;
    }

    /// <summary>Attempts per win, and boosters and videos per attempt started.</summary>
    public static Plot Help(QueryResult funnel)
    {
        var rows = MainRows(funnel);
        var plot = NewPlot("Effort and help per level", "main level", "attempts per win");
        var starts = funnel.Column("starts");
        double PerStart(object?[] row, string column) => QueryResult.Number(row[starts]) is var s && s > 0 ? QueryResult.Number(row[funnel.Column(column)]) / s : 0;
        var xs = rows.Select(r => (double)r.level).ToArray();
        var attempts = rows.Select(r => QueryResult.Number(r.row[funnel.Column("attempts_per_win")])).ToArray();
        var lines = new (string label, Color colour, double[] ys)[]
        {
            ("attempts per win", Stopped, attempts),
            ("boosters per start", Pedestrian, rows.Select(r => PerStart(r.row, "boosters")).ToArray()),
            ("videos watched per start", Skip, rows.Select(r => PerStart(r.row, "ads")).ToArray()),
        };
        // Over many levels a line per level is noise: the levels as faint points, a moving mean as the line.
        var smooth = rows.Count > SmoothAbove;
        for (var i = 0; i < lines.Length; i++)
        {
            if (smooth)
            {
                var points = plot.Add.ScatterPoints(xs, lines[i].ys, lines[i].colour.WithAlpha(0.35));
                points.MarkerSize = 3;
                if (i > 0)
                {
                    points.Axes.YAxis = plot.Axes.Right;
                }
            }
            var s = plot.Add.Scatter(xs, smooth ? MovingMean(lines[i].ys, SmoothWindow) : lines[i].ys, lines[i].colour);
            s.LineWidth = 2;
            s.MarkerSize = smooth ? 0 : 5;
            if (i == 2)
            {
                // Dashed, so it shows where it runs on top of the boosters' line.
                s.LinePattern = LinePattern.Dashed;
            }
            if (i > 0)
            {
                // Boosters and videos per start are fractions beside attempts in the tens: their own scale, on the right.
                s.Axes.YAxis = plot.Axes.Right;
            }
        }
        Legend(plot, lines.Select(l => (smooth ? l.label + $" ({SmoothWindow}-level mean)" : l.label, l.colour)).ToArray());
        Frame(plot, rows, attempts);
        var perStart = lines.Skip(1).SelectMany(l => l.ys).Where(double.IsFinite).DefaultIfEmpty(0).Max();
        plot.Axes.Right.Label.Text = "per start (boosters, videos)";
        plot.Axes.Right.Min = 0;
        plot.Axes.Right.Max = Math.Max(0.1, perStart * 1.1);
        plot.Axes.Left.Label.Text = "attempts per win";
        return plot;
    }

    /// <summary>Levels shown before the help chart draws moving means.</summary>
    public const int SmoothAbove = 60;

    public const int SmoothWindow = 11;

    /// <summary>The mean of each value and its neighbours, <paramref name="window"/> wide and centred; values that are not numbers are left out.</summary>
    public static double[] MovingMean(double[] ys, int window)
    {
        ArgumentNullException.ThrowIfNull(ys);
        ArgumentOutOfRangeException.ThrowIfLessThan(window, 1);
        var half = window / 2;
        var means = new double[ys.Length];
        for (var i = 0; i < ys.Length; i++)
        {
            var near = ys[Math.Max(0, i - half)..Math.Min(ys.Length, i + half + 1)].Where(double.IsFinite).ToList();
            means[i] = near.Count == 0 ? double.NaN : near.Average();
        }
        return means;
    }

    // The forge's chart look (its file is compiled in here too): one font, frame and legend for every chart.
    private static Plot NewPlot(string title, string xLabel, string yLabel) => LevelForge.ChartLook.NewPlot(title, xLabel, yLabel);

    private static void Legend(Plot plot, params (string label, Color colour)[] items)
    {
        foreach (var (label, colour) in items)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = colour, LineColor = colour, LineWidth = 2 });
        }
    }

    /// <summary>The levels shown from the first to the last, the values from zero with room above.</summary>
    private static void Frame(Plot plot, List<(int level, object?[] row)> rows, IEnumerable<double> values)
    {
        var finite = values.Where(double.IsFinite).DefaultIfEmpty(0).ToList();
        var top = Math.Max(1, finite.Max()) * 1.1;
        if (rows.Count == 0)
        {
            plot.Axes.SetLimits(0, 10, 0, top);
            return;
        }
        plot.Axes.SetLimits(rows.Min(r => r.level) - 1, rows.Max(r => r.level) + 1, 0, top);
        // Levels are whole numbers, however few are shown.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
    }
}
