namespace LevelForge;

/// <summary>The difficulty curve drawn over the level number, and the same figures as a table.</summary>
public static class Chart
{
    private const uint VehicleColour = 0x2F6FD6;
    private const uint DepthColour = 0xE0452B;
    private const uint FreeColour = 0x2DA44E;

    public static Canvas Draw(IReadOnlyList<(LevelSet set, int number, Metrics metrics)> rows)
    {
        const int left = 40;
        const int top = 30;
        const int plotH = 300;
        const int stripH = 12;
        var elements = Enum.GetValues<Element>();
        var width = left + rows.Count + 20;
        var height = top + plotH + 20 + elements.Length * stripH + 30;
        var c = new Canvas(width, height, 0xFFFFFF);
        var maxY = Math.Max(10, rows.Max(r => r.metrics.vehicles) + 2);
        int Y(double v) => top + plotH - (int)Math.Round(v / maxY * plotH);
        for (var v = 0; v <= maxY; v += 5)
        {
            c.Fill(left, Y(v), rows.Count, 1, 0xE4E4E4);
            c.Text(v.ToString(CultureInfo.InvariantCulture), 4, Y(v) - 3, 1, 0x555555);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var (set, number, m) = rows[i];
            var x = left + i;
            if (set == LevelSet.Main && Curve.IsBoss(number))
            {
                c.Fill(x, top, 1, plotH, 0xF3E3F7);
            }
            if (i > 0 && rows[i - 1].set != set)
            {
                c.Fill(x, top - 10, 1, plotH + 10, 0x444444);
                c.Text(set == LevelSet.Hard ? "HARD" : "SUPER", x + 3, top - 10, 1, 0x444444);
            }
            if (set == LevelSet.Main && number % 50 == 0)
            {
                c.Fill(x, top + plotH, 1, 4, 0x444444);
                c.Text(number.ToString(CultureInfo.InvariantCulture), x - 6, top + plotH + 6, 1, 0x444444);
            }
            c.Disc(x + 0.5, Y(m.vehicles), 1.2, VehicleColour);
            c.Disc(x + 0.5, Y(m.depth), 1.2, DepthColour);
            c.Disc(x + 0.5, Y(m.freeAtStart), 0.9, FreeColour);
            for (var k = 0; k < elements.Length; k++)
            {
                if (m.Has(elements[k]))
                {
                    c.Fill(x, top + plotH + 20 + k * stripH, 1, stripH - 3, 0x7A5AC8);
                }
            }
        }
        for (var k = 0; k < elements.Length; k++)
        {
            c.Text(elements[k].ToString()[..2], 4, top + plotH + 21 + k * stripH, 1, 0x333333);
        }
        c.Text("VEHICLES", left, 6, 2, VehicleColour);
        c.Text("DEPTH", left + 90, 6, 2, DepthColour);
        c.Text("FREE AT START", left + 150, 6, 2, FreeColour);
        c.Text("BOSS", left + 290, 6, 2, 0xC9A0DC);
        return c;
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
