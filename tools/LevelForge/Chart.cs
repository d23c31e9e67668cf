using ScottPlot;

namespace LevelForge;

/// <summary>One level's difficulty as the simulated players found it.</summary>
public sealed record PlayedDifficulty(int level, double difficulty, bool boss, LevelSet set = LevelSet.Main);

/// <summary>The figures of one band of levels: its span on the chart and the mean and spread of one measure.</summary>
public readonly record struct Band(string name, double from, double to, int count, double mean, double sd, double min, double max);

/// <summary>The difficulty charts (drawn with ScottPlot) and the same figures as a table.</summary>
public static class Chart
{
    public const int BandSize = 50;

    private static readonly Color VehicleColour = Color.FromHex("#2F6FD6");
    private static readonly Color DepthColour = Color.FromHex("#E0452B");
    private static readonly Color FreeColour = Color.FromHex("#2DA44E");
    private static readonly Color BossColour = Color.FromHex("#8E3FB5");
    private static readonly Color DifficultyColour = Color.FromHex("#D98E04");
    private static readonly Color BreatherColour = Color.FromHex("#2DA44E");

    /// <summary>Where a level sits on the chart's x axis: main levels by number, then each challenge set after the one before.</summary>
    public static double Position(LevelSet set, int number) => set switch
    {
        LevelSet.Main => number,
        LevelSet.Hard => Curve.MainLevels + number,
        _ => Curve.MainLevels + Curve.ChallengeLevels + number,
    };

    /// <summary>Bands of <see cref="BandSize"/> levels within each set, in chart order; sets never share a band.</summary>
    public static List<Band> Bands<T>(IReadOnlyList<T> rows, Func<T, LevelSet> set, Func<T, int> number, Func<T, double> measure)
    {
        var bands = new List<Band>();
        foreach (var group in rows.GroupBy(r => (set: set(r), band: (number(r) - 1) / BandSize)).OrderBy(g => g.Key.set).ThenBy(g => g.Key.band))
        {
            var values = group.Select(measure).ToList();
            var mean = values.Average();
            var sd = Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
            var first = group.Min(number);
            var last = group.Max(number);
            var prefix = group.Key.set switch { LevelSet.Main => "", LevelSet.Hard => "hard ", _ => "super-hard " };
            bands.Add(new Band(string.Create(CultureInfo.InvariantCulture, $"{prefix}{first}-{last}"),
                Position(group.Key.set, first) - 0.5, Position(group.Key.set, last) + 0.5, values.Count, mean, sd, values.Min(), values.Max()));
        }
        return bands;
    }

    /// <summary>The structural curve: vehicles, depth and free at start per level, each band's mean and spread, bosses and element introductions.</summary>
    public static Plot Draw(IReadOnlyList<(LevelSet set, int number, Metrics metrics)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count == 0)
        {
            throw new ArgumentException("no levels to chart", nameof(rows));
        }
        var plot = ChartLook.NewPlot("Difficulty curve by structure", "level (then hard and super-hard challenges)", "count");
        Measure(plot, rows, "vehicles", VehicleColour, r => r.metrics.vehicles);
        Measure(plot, rows, "tap-order depth", DepthColour, r => r.metrics.depth);
        Measure(plot, rows, "free at start", FreeColour, r => r.metrics.freeAtStart);
        var bosses = rows.Where(r => r.set == LevelSet.Main && Curve.IsBoss(r.number)).ToList();
        var boss = plot.Add.ScatterPoints(bosses.Select(r => Position(r.set, r.number)).ToArray(), bosses.Select(r => (double)r.metrics.depth).ToArray(), BossColour);
        boss.MarkerShape = MarkerShape.OpenCircle;
        boss.MarkerSize = 5;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "boss (its depth)", MarkerShape = MarkerShape.OpenCircle, MarkerLineColor = BossColour, MarkerSize = 8 });
        var top = Math.Max(10, rows.Max(r => r.metrics.vehicles) + 6);
        Introductions(plot, rows, top);
        SetSeparators(plot, rows.Select(r => r.set));
        plot.Axes.SetLimits(0, rows.Max(r => Position(r.set, r.number)) + 5, 0, top);
        return plot;
    }

    /// <summary>Difficulty by the simulated players: every level, each band's mean and spread, bosses marked.</summary>
    public static Plot Difficulty(IReadOnlyList<PlayedDifficulty> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count == 0)
        {
            throw new ArgumentException("no levels to chart", nameof(rows));
        }
        var plot = ChartLook.NewPlot("Difficulty by the simulated players", "level (then hard and super-hard challenges)", "difficulty");
        var points = plot.Add.ScatterPoints(rows.Select(r => Position(r.set, r.level)).ToArray(), rows.Select(r => r.difficulty).ToArray(), DifficultyColour.WithAlpha(0.45));
        points.MarkerSize = 3;
        DrawBands(plot, Bands(rows, r => r.set, r => r.level, r => r.difficulty), DifficultyColour, "level, band mean ± sd");
        var bosses = rows.Where(r => r.boss).ToList();
        var boss = plot.Add.ScatterPoints(bosses.Select(r => Position(r.set, r.level)).ToArray(), bosses.Select(r => r.difficulty).ToArray(), BossColour);
        boss.MarkerShape = MarkerShape.OpenCircle;
        boss.MarkerSize = 6;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "boss", MarkerShape = MarkerShape.OpenCircle, MarkerLineColor = BossColour, MarkerSize = 8 });
        // The level after each boss should be a breather: marked, so a designer sees whether it dips.
        var bossAt = bosses.Select(r => (r.set, r.level)).ToHashSet();
        var after = rows.Where(r => bossAt.Contains((r.set, r.level - 1))).ToList();
        var breather = plot.Add.ScatterPoints(after.Select(r => Position(r.set, r.level)).ToArray(), after.Select(r => r.difficulty).ToArray(), BreatherColour);
        breather.MarkerShape = MarkerShape.OpenTriangleDown;
        breather.MarkerSize = 6;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "after a boss", MarkerShape = MarkerShape.OpenTriangleDown, MarkerLineColor = BreatherColour, MarkerSize = 8 });
        SetSeparators(plot, rows.Select(r => r.set));
        var top = rows.Max(r => r.difficulty);
        plot.Axes.SetLimits(0, rows.Max(r => Position(r.set, r.level)) + 5, Math.Min(0, rows.Min(r => r.difficulty)), top <= 0 ? 1 : top * 1.15);
        return plot;
    }

    private static void Measure(Plot plot, IReadOnlyList<(LevelSet set, int number, Metrics metrics)> rows, string name, Color colour, Func<(LevelSet set, int number, Metrics metrics), int> value)
    {
        var points = plot.Add.ScatterPoints(rows.Select(r => Position(r.set, r.number)).ToArray(), rows.Select(r => (double)value(r)).ToArray(), colour.WithAlpha(0.35));
        points.MarkerSize = 2.5f;
        DrawBands(plot, Bands(rows, r => r.set, r => r.number, r => value(r)), colour, name + ": level, band mean ± sd");
    }

    /// <summary>Each band as its mean (a bold step) over a shaded mean ± one standard deviation.</summary>
    private static void DrawBands(Plot plot, List<Band> bands, Color colour, string? legend)
    {
        foreach (var b in bands)
        {
            var fill = plot.Add.FillY([b.from, b.to], [b.mean - b.sd, b.mean - b.sd], [b.mean + b.sd, b.mean + b.sd]);
            fill.FillStyle.Color = colour.WithAlpha(0.18);
            fill.LineStyle.Width = 0;
            var mean = plot.Add.Line(b.from, b.mean, b.to, b.mean);
            mean.LineColor = colour;
            mean.LineWidth = 2.5f;
        }
        if (legend != null && bands.Count > 0)
        {
            plot.Legend.ManualItems.Add(new LegendItem
            {
                LabelText = legend, LineColor = colour, LineWidth = 2.5f,
                MarkerShape = MarkerShape.FilledCircle, MarkerFillColor = colour.WithAlpha(0.5), MarkerLineColor = colour.WithAlpha(0.5), MarkerSize = 6,
            });
        }
    }

    /// <summary>A dashed line at the first main level that holds each element, its name staggered down from the top so close ones stay apart.</summary>
    private static void Introductions(Plot plot, IReadOnlyList<(LevelSet set, int number, Metrics metrics)> rows, double top)
    {
        var k = 0;
        foreach (var e in Enum.GetValues<Element>())
        {
            var first = rows.FirstOrDefault(r => r.set == LevelSet.Main && r.metrics.Has(e));
            if (first.metrics == null)
            {
                continue;
            }
            plot.Add.VerticalLine(first.number, 1, Colors.Gray.WithAlpha(0.7), LinePattern.Dashed);
            var label = plot.Add.Text(string.Create(CultureInfo.InvariantCulture, $"{e} {first.number}"), first.number + 2, top * (0.97 - 0.05 * k++));
            label.LabelFontSize = 12;
            label.LabelFontColor = Colors.DimGray;
            label.LabelAlignment = Alignment.UpperLeft;
        }
    }

    /// <summary>A solid line where the hard and the super-hard challenges begin.</summary>
    private static void SetSeparators(Plot plot, IEnumerable<LevelSet> sets)
    {
        foreach (var set in sets.Distinct().Where(s => s != LevelSet.Main))
        {
            var line = plot.Add.VerticalLine(Position(set, 1) - 0.5, 1.5f, Colors.Black);
            line.LabelText = set == LevelSet.Hard ? "hard" : "super-hard";
            line.LabelFontSize = 12;
            line.LabelOppositeAxis = true;
        }
    }

    /// <summary>Means per band of 50 main levels, then the bosses against their neighbours and each challenge set.</summary>
    public static void Table(IReadOnlyList<(LevelSet set, int number, Metrics metrics)> rows, TextWriter o)
    {
        o.WriteLine("band        levels  vehicles  depth  free  limited  trucks  U-turns  stones  lights  crossings");
        void Line(string name, IReadOnlyList<Metrics> ms)
        {
            if (ms.Count == 0)
            {
                return;
            }
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-11} {ms.Count,6}  {ms.Average(m => m.vehicles),8:F1}  {ms.Average(m => m.depth),5:F1}  {ms.Average(m => m.freeAtStart),4:F1}  {ms.Count(m => m.moveLimit >= 0),7}  {ms.Count(m => m.trucks > 0),6}  {ms.Count(m => m.uTurns > 0),7}  {ms.Count(m => m.stones > 0),6}  {ms.Count(m => m.lights > 0),6}  {ms.Count(m => m.crossings > 0),9}"));
        }
        var main = rows.Where(r => r.set == LevelSet.Main).ToList();
        for (var from = 1; from <= Curve.MainLevels; from += 50)
        {
            var to = Math.Min(Curve.MainLevels, from + 49);
            Line($"{from}-{to}", main.Where(r => r.number >= from && r.number <= to).Select(r => r.metrics).ToList());
        }
        Line("bosses", main.Where(r => Curve.IsBoss(r.number)).Select(r => r.metrics).ToList());
        Line("boss+-1", main.Where(r => Curve.IsBoss(r.number - 1) || Curve.IsBoss(r.number + 1)).Select(r => r.metrics).ToList());
        Line("hard", rows.Where(r => r.set == LevelSet.Hard).Select(r => r.metrics).ToList());
        Line("super-hard", rows.Where(r => r.set == LevelSet.SuperHard).Select(r => r.metrics).ToList());
        foreach (var e in Enum.GetValues<Element>())
        {
            var first = main.FirstOrDefault(r => r.metrics.Has(e));
            o.WriteLine($"first {e}: level {(first.metrics == null ? "none" : first.number.ToString(CultureInfo.InvariantCulture))}");
        }
    }
}
