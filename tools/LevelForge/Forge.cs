using System.Text;

namespace LevelForge;

/// <summary>What the oracle makes of a level: its size, how deep the order runs, how much is free at the start.</summary>
public sealed record Metrics(int vehicles, int depth, int freeAtStart, int trucks, int bulldozers, int stones, int lights, int crossings, int turns, int uTurns, int moveLimit, int rows, int cols)
{
    public static Metrics Of(BuiltLevel level, Solution solution)
    {
        var vs = level.vehicles;
        var cells = vs.Select(level.CellOf).ToList();
        return new Metrics(
            vs.Count,
            solution.depth,
            solution.freeAtStart,
            vs.Count(v => v.vehicleType == VehicleType.Truck),
            vs.Count(v => v.vehicleType == VehicleType.Bulldozer),
            level.obstacles.Count,
            level.lights.Count,
            level.pedestrians.Count,
            cells.Count(c => c.vehicleDirection is VehicleDirection.Left or VehicleDirection.Right),
            cells.Count(c => c.vehicleDirection is VehicleDirection.U_Left or VehicleDirection.U_Right),
            level.moveLimit,
            level.generator.rows,
            level.generator.cols);
    }

    public bool Has(Element e) => e switch
    {
        Element.Turns => turns > 0,
        Element.Trucks => trucks > 0,
        Element.UTurns => uTurns > 0,
        Element.Stones => stones > 0,
        Element.Lights => lights > 0,
        _ => crossings > 0,
    };
}

/// <summary>Designs every shipped level for a seed, keeping for each the candidate that fits its plan best.</summary>
public sealed class Forge
{
    public const int Attempts = 24;

    private readonly Bench _bench;
    private readonly Designer _designer;
    private readonly long _seed;

    public Forge(Bench bench, long seed)
    {
        _bench = bench;
        _designer = new Designer(bench);
        _seed = seed;
    }

    public sealed record Made(Plan plan, string text, Metrics metrics, IReadOnlyList<int> order, int attempts, string key);

    /// <summary>Every plan of the game, main levels first, then the hard and super-hard challenges.</summary>
    public static IEnumerable<Plan> AllPlans(long seed)
    {
        for (var n = 1; n <= Curve.MainLevels; n++)
        {
            yield return Curve.For(LevelSet.Main, n, seed);
        }
        foreach (var set in new[] { LevelSet.Hard, LevelSet.SuperHard })
        {
            for (var n = 1; n <= Curve.ChallengeLevels; n++)
            {
                yield return Curve.For(set, n, seed);
            }
        }
    }

    /// <summary>
    /// The best of up to <see cref="Attempts"/> designs for the plan. Each level depends only on the seed and its
    /// own plan, so levels can be made in any order or process; <paramref name="taken"/> holds layouts already
    /// shipped, which a repeat must avoid.
    /// </summary>
    public Made Make(Plan plan, IReadOnlySet<string>? taken = null, int firstAttempt = 0)
    {
        Made? best = null;
        var bestError = double.MaxValue;
        var attempts = 0;
        for (var attempt = firstAttempt; attempt < firstAttempt + Attempts; attempt++)
        {
            attempts++;
            var rng = Rand.For(_seed, "design-" + plan.set, plan.number, attempt);
            var result = _designer.Design(plan, rng);
            if (result == null)
            {
                continue;
            }
            var text = result.layout.ToText();
            var key = Shipped.LayoutKey(text);
            if (taken != null && taken.Contains(key))
            {
                continue;
            }
            var level = _bench.Build(text, plan.FilePath);
            if (Verifier.Check(level).Count > 0)
            {
                continue;
            }
            var solution = Verifier.Solve(level);
            var metrics = Metrics.Of(level, solution);
            if (plan.intro is { } intro && !metrics.Has(intro))
            {
                continue;
            }
            var error = Error(plan, metrics);
            if (error < bestError)
            {
                bestError = error;
                best = new Made(plan, text, metrics, solution.order, attempts, key);
            }
            if (error <= 1.0)
            {
                break;
            }
        }
        if (best == null)
        {
            throw new InvalidOperationException($"no layout for level {plan.Label} after {Attempts} attempts");
        }
        return best with { attempts = attempts };
    }

    /// <summary>How far a level is from its plan: vehicles by the tenth, depth by the round, free vehicles past the most allowed.</summary>
    public static double Error(Plan plan, Metrics m)
    {
        var e = Math.Abs(m.vehicles - plan.vehicles) / Math.Max(1.0, plan.vehicles * 0.1);
        e += Math.Abs(m.depth - plan.depth);
        e += Math.Max(0, m.freeAtStart - plan.freeMax) + Math.Max(0, plan.freeMin - m.freeAtStart);
        return e;
    }

    /// <summary>The tutorial steps: the vehicles of a winning order, by the game's numbering.</summary>
    public static string TutorialJson(IReadOnlyList<int> order)
    {
        var sb = new StringBuilder("{\"items\":[");
        for (var i = 0; i < order.Count; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("{\"vehicleId\":").Append(order[i].ToString(CultureInfo.InvariantCulture))
                .Append(",\"tutorialStep\":").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        return sb.Append("]}\n").ToString();
    }

    public static string ElementListJson()
    {
        var sb = new StringBuilder("{\"items\":[");
        for (var i = 0; i < Curve.Unlocks.Count; i++)
        {
            var (_, first, name) = Curve.Unlocks[i];
            sb.Append(i == 0 ? "" : ",").Append("{\"firstLevel\":").Append(first.ToString(CultureInfo.InvariantCulture))
                .Append(",\"elementName\":\"").Append(name).Append("\"}");
        }
        return sb.Append("]}\n").ToString();
    }
}
