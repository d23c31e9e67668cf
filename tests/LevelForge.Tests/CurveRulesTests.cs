namespace LevelForge.Tests;

/// <summary>The curve's rules on made-up figures, and on the shipped files' own.</summary>
public sealed class CurveRulesTests
{
    /// <summary>A curve that holds: a steady rise, each boss cycle breathing after its boss and climbing to the next, the challenges above.</summary>
    private static double Good(int n) => n * 0.01 + (n > Curve.GentleStart ? Curve.CyclePosition(n) * 0.3 : 0);

    private static List<(LevelSet, int, double)> Rows(Func<int, double> main, Func<int, double>? hard = null, Func<int, double>? superHard = null)
    {
        var rows = Enumerable.Range(1, Curve.MainLevels).Select(n => (LevelSet.Main, n, main(n))).ToList();
        hard ??= k => 20 + k * 0.1;
        superHard ??= k => hard(k) + 1;
        rows.AddRange(Enumerable.Range(1, Curve.ChallengeLevels).Select(k => (LevelSet.Hard, k, hard(k))));
        rows.AddRange(Enumerable.Range(1, Curve.ChallengeLevels).Select(k => (LevelSet.SuperHard, k, superHard(k))));
        return rows;
    }

    [Fact]
    public void A_curve_that_rises_in_boss_waves_passes() =>
        Assert.Empty(CurveRules.Check("depth", Rows(Good)));

    public static TheoryData<string, Func<int, double>, string> Broken => new()
    {
        // Flat from 351 on, as the levels were before: the plateau is named by its first band.
        { "plateau", n => n <= 350 ? Good(n) : Good(350), "levels 401-450" },
        // One band falling back a little below the one before it.
        { "dip", n => n is >= 501 and <= 550 ? Good(n) - 0.6 : Good(n), "levels 501-550" },
        // The level after each boss as hard as the boss.
        { "no breather", n => n > Curve.GentleStart && Curve.CyclePosition(n) == 0 ? Good(n) + 1.6 : Good(n), "no breather" },
        // The boss no higher than the level before it.
        { "flat boss", n => n > Curve.GentleStart && Curve.CyclePosition(n) == 5 ? Good(n) - 0.35 : Good(n), "the boss is not above" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_curve_is_named_where_it_breaks(string what, Func<int, double> main, string expected)
    {
        var faults = CurveRules.Check("depth", Rows(main));
        Assert.True(faults.Any(f => f.Contains(expected, StringComparison.Ordinal)), $"{what}: {string.Join(" / ", faults)}");
    }

    [Fact]
    public void Challenges_must_sit_above_the_main_levels_they_unlock_beside_and_super_hard_above_hard()
    {
        // Hard level k is met last beside main level 313 + 2k: a hard level as hard as that main level is not above it.
        var level = Rows(Good, hard: k => Good(CurveRules.LastUnlockBeside(k)) - 0.5);
        Assert.Contains(CurveRules.Check("depth", level), f => f.Contains("hard 1-25 average", StringComparison.Ordinal));
        var swapped = Rows(Good, superHard: k => 19);
        Assert.Contains(CurveRules.Check("depth", swapped), f => f.Contains("super-hard 51-75", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_levels_hold_the_curve_by_depth_and_by_vehicles()
    {
        using var bench = new Bench(Bench.FindAssets());
        var rows = Shipped.Measure(bench, Bench.FindAssets());
        var faults = CurveRules.Check("depth", rows.Select(r => (r.set, r.number, (double)r.metrics.depth)).ToList());
        faults.AddRange(CurveRules.Check("vehicles", rows.Select(r => (r.set, r.number, (double)r.metrics.vehicles)).ToList()));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
