namespace LevelForge;

/// <summary>
/// What the shipped curve must show in any one figure (depth, the simulated players' difficulty): every band of
/// 50 main levels above the band before; over the boss cycles, a rise to the boss with the level after it the
/// lowest; the challenges above the main levels they unlock beside, the super-hard above the hard.
/// </summary>
public static class CurveRules
{
    public const int Band = 50;

    /// <summary>Faults of every rule, each a line naming the figures that break it; empty when the curve holds.</summary>
    public static List<string> Check(string figure, IReadOnlyList<(LevelSet set, int number, double value)> rows)
    {
        var faults = new List<string>();
        var main = rows.Where(r => r.set == LevelSet.Main).ToDictionary(r => r.number, r => r.value);
        faults.AddRange(Bands(figure, main));
        faults.AddRange(Cycles(figure, main));
        faults.AddRange(Challenges(figure, main,
            rows.Where(r => r.set == LevelSet.Hard).ToDictionary(r => r.number, r => r.value),
            rows.Where(r => r.set == LevelSet.SuperHard).ToDictionary(r => r.number, r => r.value)));
        return faults;
    }

    /// <summary>The mean of each band of 50 main levels (the last may be shorter), in order.</summary>
    public static List<(int from, int to, double mean)> BandMeans(IReadOnlyDictionary<int, double> main)
    {
        var bands = new List<(int, int, double)>();
        for (var from = 1; from <= Curve.MainLevels; from += Band)
        {
            var to = Math.Min(Curve.MainLevels, from + Band - 1);
            var values = Enumerable.Range(from, to - from + 1).Where(main.ContainsKey).Select(n => main[n]).ToList();
            if (values.Count > 0)
            {
                bands.Add((from, to, values.Average()));
            }
        }
        return bands;
    }

    public static IEnumerable<string> Bands(string figure, IReadOnlyDictionary<int, double> main)
    {
        var bands = BandMeans(main);
        for (var i = 1; i < bands.Count; i++)
        {
            if (bands[i].mean <= bands[i - 1].mean)
            {
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{figure}: levels {bands[i].from}-{bands[i].to} average {bands[i].mean:F2}, not above {bands[i - 1].mean:F2} of {bands[i - 1].from}-{bands[i - 1].to}");
            }
        }
    }

    /// <summary>
    /// The mean at each place of the boss cycles after the gentle start (0 the level after a boss, 5 the boss):
    /// each place above the one before.
    /// </summary>
    public static double[] CycleMeans(IReadOnlyDictionary<int, double> main)
    {
        var sums = new double[6];
        var counts = new int[6];
        foreach (var (n, v) in main)
        {
            if (n > Curve.GentleStart)
            {
                sums[Curve.CyclePosition(n)] += v;
                counts[Curve.CyclePosition(n)]++;
            }
        }
        return Enumerable.Range(0, 6).Select(i => counts[i] == 0 ? double.NaN : sums[i] / counts[i]).ToArray();
    }

    public static IEnumerable<string> Cycles(string figure, IReadOnlyDictionary<int, double> main)
    {
        var m = CycleMeans(main);
        for (var i = 1; i < 6; i++)
        {
            if (!(m[i] > m[i - 1]))
            {
                var what = i == 1 ? "the level after a boss is no breather" : i == 5 ? "the boss is not above the level before it" : "the cycle does not climb";
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{figure}: {what}: place {i} of the boss cycles averages {m[i]:F2}, place {i - 1} {m[i - 1]:F2}");
            }
        }
    }

    /// <summary>The main level beside which hard level k is met last: it unlocks after main level 13 + 2k, again after 163 + 2k and 313 + 2k.</summary>
    public static int LastUnlockBeside(int hard) => 313 + 2 * hard;

    /// <summary>In blocks of 25: the hard levels above the main levels around their last unlock, the super-hard above the hard.</summary>
    public static IEnumerable<string> Challenges(string figure, IReadOnlyDictionary<int, double> main, IReadOnlyDictionary<int, double> hard, IReadOnlyDictionary<int, double> superHard)
    {
        for (var from = 1; from <= Curve.ChallengeLevels; from += 25)
        {
            var ks = Enumerable.Range(from, 25).Where(hard.ContainsKey).ToList();
            if (ks.Count == 0)
            {
                continue;
            }
            var beside = ks.SelectMany(k => Enumerable.Range(LastUnlockBeside(k) - 5, 11)).Where(main.ContainsKey).Select(n => main[n]).ToList();
            var h = ks.Average(k => hard[k]);
            if (beside.Count > 0 && h <= beside.Average())
            {
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{figure}: hard {from}-{from + 24} average {h:F2}, not above {beside.Average():F2} of the main levels they unlock beside");
            }
            var sk = ks.Where(superHard.ContainsKey).ToList();
            if (sk.Count > 0 && sk.Average(k => superHard[k]) <= sk.Average(k => hard[k]))
            {
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{figure}: super-hard {from}-{from + 24} average {sk.Average(k => superHard[k]):F2}, not above {sk.Average(k => hard[k]):F2} of the hard ones");
            }
        }
    }
}
