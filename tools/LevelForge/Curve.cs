namespace LevelForge;

/// <summary>
/// The difficulty curve: a rise over all the main levels in waves of one boss cycle (the level after a boss
/// breathes, the next four climb to the boss, which stands well above them), the late levels still climbing
/// to the last, with more of them under a move limit and tighter ones; the hard challenges above the main
/// levels they unlock beside, the super-hard above those. Each element comes first in an easy level of its
/// own, and the first fifty keep the gentle waves of nine they were made with.
/// </summary>
public static class Curve
{
    public const int MainLevels = 676;
    public const int ChallengeLevels = 75;
    public const int LoopStart = 347;

    /// <summary>Where each element first appears, in the order players meet them.</summary>
    public static readonly IReadOnlyList<(Element element, int firstLevel, string name)> Unlocks =
    [
        (Element.Turns, 3, "Turns"),
        (Element.Trucks, 5, "Trucks"),
        (Element.UTurns, 8, "U-turns"),
        (Element.Stones, 12, "Stones and bulldozers"),
        (Element.Lights, 18, "Traffic lights"),
        (Element.Pedestrians, 25, "Pedestrians"),
    ];

    public static bool IsBoss(int level) => level >= 11 && (level - 11) % 6 == 0;

    public static int FirstLevel(Element e) => Unlocks.First(u => u.element == e).firstLevel;

    private static readonly int[] DensePatterns = [0, 5, 6];
    private static readonly double[] Wave = [-0.05, -0.02, 0.0, 0.02, 0.04, 0.06, 0.08, -0.08, -0.07];

    /// <summary>One boss cycle, from the level after a boss to the level before the next: breathe, then climb.</summary>
    private static readonly double[] CycleWave = [-0.12, -0.06, -0.02, 0.02, 0.06];

    /// <summary>The levels that keep the curve they were first made with.</summary>
    public const int GentleStart = 50;

    /// <summary>How much more often than the band's share a level carries a limit, by its place in the boss cycle (not the boss).</summary>
    private static readonly double[] LimitRamp = [0.4, 0.8, 1.0, 1.2, 1.6];

    /// <summary>An even spread over [0, 1) by level number (the golden ratio's multiples).</summary>
    private static double Spread(int number) => number * 0.6180339887498949 % 1.0;

    /// <summary>Where a boss cycle puts a level: 0 the level after a boss, 5 the boss itself.</summary>
    public static int CyclePosition(int level) => ((level - 12) % 6 + 6) % 6;

    /// <summary>Where the quick early rise gives way to a straight climb to the last level.</summary>
    private const int ClimbFrom = 150;

    private static double EarlyBase(int number) => 0.04 + 0.64 * (1 - Math.Exp(-(number - 1) / 120.0));

    /// <summary>0 for the first level, 0.5 by level 150 and 1 by the last, up to 1.2 for the hardest challenge.</summary>
    public static double Difficulty(LevelSet set, int number, Rand rng)
    {
        switch (set)
        {
            case LevelSet.Hard:
                // Hard level k unlocks beside main levels 13 + 2k, 163 + 2k and 313 + 2k: above the last of them.
                return MainBase(Math.Min(MainLevels, 330 + 2 * number)) + 0.12 + 0.06 * rng.Next();
            case LevelSet.SuperHard:
                return MainBase(Math.Min(MainLevels, 330 + 2 * number)) + 0.26 + 0.06 * rng.Next();
        }
        if (number <= GentleStart)
        {
            // Early waves are gentle: the base is still low and a breather must not fall below the last peak's start.
            var wave = Wave[(number - 1) % Wave.Length] * Math.Min(1, 0.3 + number / 120.0);
            var early = EarlyBase(number) + wave;
            return Math.Clamp(IsBoss(number) ? early + 0.2 : early, 0, 0.98);
        }
        var d = MainBase(number) + 0.03 * (rng.Next() - 0.5);
        var position = CyclePosition(number);
        d += position == 5 ? (number < LoopStart ? 0.16 : 0.12) : CycleWave[position];
        return Math.Clamp(d, 0, 1.2);
    }

    /// <summary>The main levels' rise without waves: quick at first, then a straight climb from level 150 to 1 at the last.</summary>
    public static double MainBase(int number) =>
        number <= ClimbFrom ? EarlyBase(number) : EarlyBase(ClimbFrom) + (1 - EarlyBase(ClimbFrom)) * (number - ClimbFrom) / (MainLevels - ClimbFrom);

    public static Plan For(LevelSet set, int number, long seed)
    {
        var rng = Rand.For(seed, "plan-" + set, number);
        var d = Difficulty(set, number, rng);
        var plan = new Plan { set = set, number = number, difficulty = d, boss = set == LevelSet.Main && IsBoss(number) };
        var level = set == LevelSet.Main ? number : 1000;
        foreach (var (element, first, _) in Unlocks)
        {
            if (level >= first)
            {
                plan.elements.Add(element);
            }
        }

        plan.vehicles = (int)Math.Round(4 + 36 * d);
        plan.depth = Math.Max(1, (int)Math.Round(1.5 + 9 * d));
        plan.freeMax = Math.Max(1, (int)Math.Round(plan.vehicles * (0.3 - 0.18 * Math.Min(1, d))));
        plan.freeMin = 1;
        // The hardest levels get two more rows of play than the rest: room for more vehicles and crossings.
        plan.rows = Math.Clamp(8 + (int)Math.Round(plan.vehicles * 0.42), 8, d > 0.9 ? 19 : 17);
        plan.cols = plan.vehicles <= 7 ? 5 : plan.vehicles <= 13 ? (rng.Chance(0.5) ? 6 : 7) : plan.rows < 12 ? 6 : 7;
        plan.crossRoads = plan.rows <= 10 ? 1 : plan.rows <= 14 ? rng.Range(1, 3) : d > 0.6 ? rng.Range(3, 5) : rng.Range(2, 4);
        plan.twoLaneShare = 0.3 + 0.4 * Math.Min(1, d);
        plan.packing = Math.Max(0, d - 0.3) * 0.6;
        if (plan.cols == 7 && d > 0.6 && rng.Chance(0.7))
        {
            // The dense patterns: four lanes.
            plan.pattern = rng.Pick(DensePatterns);
        }
        plan.junctionWeight = 0.1 + 0.4 * Math.Min(1, d);

        plan.turnWeight = 0.5 + 0.9 * d;
        plan.uTurnWeight = plan.elements.Contains(Element.UTurns) ? 0.15 + 0.35 * d : 0;
        if (plan.elements.Contains(Element.Trucks) && rng.Chance(0.45 + 0.4 * d))
        {
            plan.truckShare = 0.08 + 0.12 * rng.Next() + 0.1 * Math.Max(0, d - 0.8);
        }
        if (plan.elements.Contains(Element.Stones) && rng.Chance(0.2 + 0.3 * d))
        {
            plan.bulldozers = d > 0.7 && rng.Chance(0.4) ? 2 : 1;
            plan.stonesPerBulldozer = rng.Chance(0.4 + 0.3 * d) ? 2 : 1;
        }
        if (plan.elements.Contains(Element.Lights) && rng.Chance(0.25 + 0.15 * d))
        {
            plan.lights = d > 0.7 && rng.Chance(0.3) ? 2 : 1;
        }
        if (plan.elements.Contains(Element.Pedestrians) && rng.Chance(0.2 + 0.15 * d))
        {
            plan.crossings = 1;
        }
        var late = set == LevelSet.Main && number > GentleStart;

        // Move limits: not before the player knows the game, then a few levels carry a tight one.
        // Later on more levels carry a limit, and tighter ones, more often towards each boss. Which ones is spread
        // evenly rather than drawn, so no band of fifty gets many more than its share.
        var limited = late
            ? Spread(number) < (plan.boss ? 0.5 + 0.35 * number / MainLevels : (0.12 + 0.4 * number / MainLevels) * LimitRamp[CyclePosition(number)])
            : rng.Chance(set switch
            {
                LevelSet.Hard => 0.5,
                LevelSet.SuperHard => 0.7,
                _ => number < 9 ? 0 : plan.boss ? 0.6 : 0.3,
            });
        if (limited)
        {
            plan.spare = set switch
            {
                LevelSet.SuperHard => rng.Range(0, 2),
                LevelSet.Hard => rng.Range(0, 3),
                _ when late => rng.Range(0, Math.Max(2, 5 - number / 150)),
                _ => number < 60 ? rng.Range(2, 5) : rng.Range(0, 4),
            };
        }
        if (set == LevelSet.Main)
        {
            Early(plan);
        }
        return plan;
    }

    /// <summary>The first levels are written out by hand: each teaches one thing.</summary>
    private static void Early(Plan p)
    {
        void Intro(Element e, int vehicles, int depth)
        {
            p.intro = e;
            p.vehicles = vehicles;
            p.depth = depth;
            p.freeMax = Math.Max(2, vehicles / 3);
            p.rows = Math.Clamp(8 + vehicles / 2, 8, 12);
            p.cols = vehicles <= 7 ? 5 : 6;
            p.crossRoads = 1;
            p.spare = -1;
            p.bulldozers = 0;
            p.lights = 0;
            p.crossings = 0;
            p.truckShare = 0;
            p.uTurnWeight = 0;
            p.turnWeight = p.elements.Contains(Element.Turns) ? 0.6 : 0;
        }
        switch (p.number)
        {
            case 1:
                // One tap: a few cars, each free to drive straight out.
                Intro(Element.Turns, 3, 1);
                p.intro = null;
                p.freeMax = 3;
                p.freeMin = 3;
                p.crossRoads = 0;
                p.junctionWeight = 0;
                return;
            case 2:
                // The order: one car stands in another's way.
                Intro(Element.Turns, 3, 2);
                p.intro = null;
                p.freeMax = 2;
                p.crossRoads = 0;
                p.junctionWeight = 0;
                return;
            case 3:
                Intro(Element.Turns, 5, 2);
                p.turnWeight = 3;
                p.minTurns = 2;
                return;
            case 5:
                Intro(Element.Trucks, 6, 3);
                p.truckShare = 0.3;
                p.minTrucks = 1;
                return;
            case 8:
                Intro(Element.UTurns, 7, 3);
                p.uTurnWeight = 1.5;
                p.minUTurns = 1;
                p.cols = 7;
                return;
            case 12:
                Intro(Element.Stones, 8, 3);
                p.bulldozers = 1;
                p.stonesPerBulldozer = 1;
                return;
            case 18:
                Intro(Element.Lights, 9, 3);
                p.lights = 1;
                return;
            case 25:
                Intro(Element.Pedestrians, 10, 4);
                p.crossings = 1;
                return;
        }
        if (p.number <= 10)
        {
            p.vehicles = 4 + p.number / 2 + (p.number % 3 == 0 ? 1 : 0);
            p.depth = 2 + p.number / 4;
            p.freeMax = Math.Max(2, p.vehicles / 3);
            p.rows = Math.Clamp(8 + p.vehicles / 2, 8, 12);
            p.cols = p.vehicles <= 6 ? 5 : 6;
            p.crossRoads = 1;
            p.bulldozers = 0;
            p.lights = 0;
            p.crossings = 0;
        }
        // The level right after an intro keeps its element in play, a little harder.
        foreach (var (element, first, _) in Unlocks)
        {
            if (p.number == first + 1)
            {
                switch (element)
                {
                    case Element.Trucks: p.truckShare = Math.Max(p.truckShare, 0.15); break;
                    case Element.Stones: p.bulldozers = Math.Max(p.bulldozers, 1); break;
                    case Element.Lights: p.lights = Math.Max(p.lights, 1); break;
                    case Element.Pedestrians: p.crossings = Math.Max(p.crossings, 1); break;
                }
            }
        }
    }
}
