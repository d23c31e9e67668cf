namespace LevelForge;

/// <summary>One vehicle the composer put down, and the round in which it expects it to leave.</summary>
public sealed class Placement
{
    public Placement(Slot slot, VehicleType type, int round)
    {
        this.slot = slot;
        this.type = type;
        this.round = round;
    }

    public Slot slot { get; }

    public VehicleType type { get; }

    public int round { get; }
}

/// <summary>
/// Lays out a level for a plan: a road network, its crossings and lights, then the vehicles one by one in
/// the order they will leave. A vehicle never stands on the path of one placed before it, so the order
/// the composer meant always works; its path may run into earlier ones, which is what makes the level deep.
/// The game builds the result and its oracle has the last word.
/// </summary>
public sealed class Designer
{
    private readonly Bench _bench;

    public Designer(Bench bench) => _bench = bench;

    public sealed class Result
    {
        public Result(Layout layout, List<Placement> placements)
        {
            this.layout = layout;
            this.placements = placements;
        }

        public Layout layout { get; }

        public List<Placement> placements { get; }
    }

    public Result? Design(Plan plan, Rand rng)
    {
        var net = Network.Make(rng, plan.rows, plan.cols, plan.crossRoads, plan.twoLaneShare, plan.pattern);
        var layout = net.ToLayout();
        var g = _bench.BuildRoads(layout.ToText());
        var slots = Slots.Probe(g, net);
        var reserved = new bool[plan.rows * plan.cols];
        var zones = new List<int[]>();
        for (var i = 0; i < plan.crossings; i++)
        {
            var cells = PlaceCrossing(layout, net, slots, reserved, i + 1, rng);
            if (cells == null)
            {
                return null;
            }
            zones.Add(cells);
        }
        for (var i = 0; i < plan.lights; i++)
        {
            var cells = PlaceLight(layout, net, slots, reserved, rng);
            if (cells == null)
            {
                return null;
            }
            zones.Add(cells);
        }

        var composer = new Composer(plan, net, slots, reserved, rng);
        composer.Run();
        var placed = composer.placed;
        if (placed.Count < Math.Max(plan.vehicles / 2, Math.Min(plan.vehicles, 3)))
        {
            return null;
        }
        if (placed.Count(p => p.slot.turns && !p.slot.uTurn) < plan.minTurns
            || placed.Count(p => p.type == VehicleType.Truck) < plan.minTrucks
            || placed.Count(p => p.slot.uTurn) < plan.minUTurns
            || (plan.bulldozers > 0 && composer.stones.Count == 0))
        {
            return null;
        }
        // A crossing or a light that no path passes would only be scenery.
        foreach (var zone in zones)
        {
            if (!placed.Any(p => p.slot.path.Any(zone.Contains)))
            {
                return null;
            }
        }

        foreach (var p in placed)
        {
            var s = p.slot;
            var type = p.type switch { VehicleType.Truck => "T", VehicleType.Bulldozer => "B", _ => "C" };
            layout.codes[s.row, s.col] = $"{type}-{s.facing}-{s.direction}-{net.RoadCode(s.row, s.col)}";
        }
        foreach (var k in composer.stones)
        {
            var (r, c) = (k / plan.cols, k % plan.cols);
            layout.codes[r, c] = "O-" + net.RoadCode(r, c);
        }
        layout.moveLimit = plan.spare;
        return new Result(layout, placed);
    }

    /// <summary>How many candidate paths run over each cell: where an element will matter.</summary>
    private static int[] Traffic(Network net, List<Slot> slots)
    {
        var t = new int[net.rows * net.cols];
        foreach (var s in slots)
        {
            foreach (var k in s.path)
            {
                t[k]++;
            }
        }
        return t;
    }

    private static bool Ground(Layout layout, bool[] reserved, int r, int c) =>
        r >= 0 && r < layout.rows && c >= 0 && c < layout.cols && layout.codes[r, c] == "E" && !reserved[r * layout.cols + c];

    /// <summary>A crossing over one road of one or two lanes, between two patches of ground.</summary>
    private static int[]? PlaceCrossing(Layout layout, Network net, List<Slot> slots, bool[] reserved, int id, Rand rng)
    {
        var traffic = Traffic(net, slots);
        var options = new List<(int r0, int c0, int dr, int dc, int width)>();
        foreach (var (a, b) in net.VerticalRoads())
        {
            for (var r = 2; r < net.rows - 2 && b - a < 2; r++)
            {
                if (!net.laneRows[r] && !net.laneRows[r - 1] && !net.laneRows[r + 1] && Ground(layout, reserved, r, a - 1) && Ground(layout, reserved, r, b + 1))
                {
                    options.Add((r, a - 1, 0, 1, b - a + 1));
                }
            }
        }
        foreach (var (a, b) in net.HorizontalRoads())
        {
            for (var c = 0; c < net.cols && b - a < 2; c++)
            {
                if (!net.laneColumns[c] && Ground(layout, reserved, a - 1, c) && Ground(layout, reserved, b + 1, c))
                {
                    options.Add((a - 1, c, 1, 0, b - a + 1));
                }
            }
        }
        var weights = options.Select(o => (double)Enumerable.Range(1, o.width).Sum(i => traffic[(o.r0 + i * o.dr) * net.cols + o.c0 + i * o.dc])).ToList();
        var pick = rng.Weighted(weights);
        if (pick < 0)
        {
            return null;
        }
        var (r0, c0, dr, dc, width) = options[pick];
        var n = id.ToString(CultureInfo.InvariantCulture);
        var (startEnd, finishEnd) = rng.Chance(0.5) ? ("S", "E") : ("E", "S");
        layout.codes[r0, c0] = $"P-{n}-{startEnd}";
        layout.codes[r0 + (width + 1) * dr, c0 + (width + 1) * dc] = $"P-{n}-{finishEnd}";
        reserved[r0 * net.cols + c0] = true;
        reserved[(r0 + (width + 1) * dr) * net.cols + c0 + (width + 1) * dc] = true;
        var cells = new int[width];
        for (var i = 1; i <= width; i++)
        {
            var (r, c) = (r0 + i * dr, c0 + i * dc);
            layout.codes[r, c] = "CW-" + net.RoadCode(r, c);
            reserved[r * net.cols + c] = true;
            cells[i - 1] = r * net.cols + c;
        }
        return cells;
    }

    /// <summary>A light on the ground beside a road of one or two lanes, its stop line across all of them.</summary>
    private static int[]? PlaceLight(Layout layout, Network net, List<Slot> slots, bool[] reserved, Rand rng)
    {
        var traffic = Traffic(net, slots);
        var options = new List<(int r, int c, string code, int[] zone)>();
        foreach (var (a, b) in net.VerticalRoads())
        {
            var w = b - a + 1;
            if (w > 2)
            {
                continue;
            }
            for (var r = 2; r < net.rows - 2; r++)
            {
                if (net.laneRows[r])
                {
                    continue;
                }
                var zone = Enumerable.Range(a, w).Select(c => r * net.cols + c).ToArray();
                if (zone.Any(k => reserved[k]))
                {
                    continue;
                }
                if (Ground(layout, reserved, r, b + 1))
                {
                    options.Add((r, b + 1, $"TL-L-{w}", zone));
                }
                if (Ground(layout, reserved, r, a - 1))
                {
                    options.Add((r, a - 1, $"TL-R-{w}", zone));
                }
            }
        }
        foreach (var (a, b) in net.HorizontalRoads())
        {
            var w = b - a + 1;
            if (w > 2)
            {
                continue;
            }
            for (var c = 0; c < net.cols; c++)
            {
                var zone = Enumerable.Range(a, w).Select(r => r * net.cols + c).ToArray();
                if (!net.laneColumns[c] && !zone.Any(k => reserved[k]) && Ground(layout, reserved, b + 1, c))
                {
                    options.Add((b + 1, c, $"TL-D-{w}", zone));
                }
            }
        }
        var pick = rng.Weighted(options.Select(o => (double)o.zone.Sum(k => traffic[k])).ToList());
        if (pick < 0)
        {
            return null;
        }
        var (lr, lc, code, cells) = options[pick];
        layout.codes[lr, lc] = code;
        reserved[lr * net.cols + lc] = true;
        foreach (var k in cells)
        {
            reserved[k] = true;
        }
        return cells;
    }
}

/// <summary>Puts vehicles down one at a time, each weighed by how well it serves the plan.</summary>
internal sealed class Composer
{
    private readonly Plan _plan;
    private readonly Network _net;
    private readonly List<Slot> _slots;
    private readonly bool[] _reserved;
    private readonly Rand _rng;
    private readonly int[] _occupant;
    private readonly int[] _roundAt;
    private readonly int[] _onPath;
    private readonly int[] _onCarPath;
    private readonly bool[] _stone;

    public readonly List<Placement> placed = new();
    public readonly List<int> stones = new();

    public Composer(Plan plan, Network net, List<Slot> slots, bool[] reserved, Rand rng)
    {
        _plan = plan;
        _net = net;
        _slots = slots;
        _reserved = reserved;
        _rng = rng;
        var n = net.rows * net.cols;
        _occupant = Enumerable.Repeat(-1, n).ToArray();
        _roundAt = new int[n];
        _onPath = new int[n];
        _onCarPath = new int[n];
        _stone = new bool[n];
    }

    private int Key(int r, int c) => r * _net.cols + c;

    public void Run()
    {
        var bulldozersLeft = _plan.bulldozers;
        var bulldozerAt = new Queue<int>();
        for (var i = 0; i < bulldozersLeft; i++)
        {
            bulldozerAt.Enqueue((int)Math.Round(_plan.vehicles * (0.15 + 0.4 * (i + 1) / (bulldozersLeft + 1.0))));
        }
        var maxRound = 0;
        var free = 0;
        while (placed.Count < _plan.vehicles)
        {
            var type = VehicleType.Car;
            if (bulldozerAt.Count > 0 && placed.Count >= bulldozerAt.Peek())
            {
                type = VehicleType.Bulldozer;
            }
            else if (_plan.truckShare > 0 && _rng.Chance(_plan.truckShare))
            {
                type = VehicleType.Truck;
            }
            var choice = Choose(type, maxRound, free) ?? (type != VehicleType.Car ? Choose(VehicleType.Car, maxRound, free) : null);
            if (choice == null)
            {
                break;
            }
            var (slot, chosenType, round) = choice.Value;
            if (chosenType == VehicleType.Bulldozer)
            {
                bulldozerAt.Dequeue();
            }
            Place(slot, chosenType, round);
            maxRound = Math.Max(maxRound, round);
            if (round == 1)
            {
                free++;
            }
        }
    }

    private (Slot slot, VehicleType type, int round)? Choose(VehicleType type, int maxRound, int free)
    {
        var candidates = new List<(Slot, int)>();
        var weights = new List<double>();
        foreach (var s in _slots)
        {
            if (!Fits(s, type))
            {
                continue;
            }
            var round = 1;
            var cross = 0;
            var stoneHit = false;
            var fresh = 0;
            foreach (var k in s.path)
            {
                var o = _occupant[k];
                if (o < 0 && _onPath[k] == 0 && !_stone[k])
                {
                    fresh++;
                }
                if (o >= 0)
                {
                    round = Math.Max(round, _roundAt[k] + 1);
                    if (placed[o].slot.facing != s.facing)
                    {
                        cross++;
                    }
                }
                else if (_stone[k] && type != VehicleType.Bulldozer)
                {
                    round = Math.Max(round, _roundAt[k] + 1);
                    stoneHit = true;
                }
            }
            var w = Weight(s, type, round, cross, stoneHit, maxRound, free);
            // Paths over ground already given up pack the jam tighter than paths that claim new road.
            w *= Math.Exp(-_plan.packing * fresh);
            if (w > 0)
            {
                candidates.Add((s, round));
                weights.Add(w);
            }
        }
        var pick = _rng.Weighted(weights);
        if (pick < 0)
        {
            return null;
        }
        return (candidates[pick].Item1, type, candidates[pick].Item2);
    }

    private bool Free(int r, int c)
    {
        if (r < 0 || r >= _net.rows || c < 0 || c >= _net.cols)
        {
            return false;
        }
        var k = Key(r, c);
        return _occupant[k] < 0 && _onPath[k] == 0 && !_stone[k] && !_reserved[k];
    }

    private bool Fits(Slot s, VehicleType type)
    {
        if (!Free(s.row, s.col))
        {
            return false;
        }
        if (s.direction != "S" && !_plan.elements.Contains(Element.Turns))
        {
            return false;
        }
        if (s.uTurn && !_plan.elements.Contains(Element.UTurns))
        {
            return false;
        }
        if (type != VehicleType.Truck)
        {
            return true;
        }
        // The back half stands on the same road, on a plain lane cell, never on a junction.
        var (br, bc) = s.Behind();
        return !s.junction && Free(br, bc) && !_net.IsJunction(br, bc)
            && (s.vertical ? _net.IsVertical(br, bc) : _net.IsHorizontal(br, bc));
    }

    private double Weight(Slot s, VehicleType type, int round, int cross, bool stoneHit, int maxRound, int free)
    {
        var p = _plan;
        var w = s.uTurn ? p.uTurnWeight : s.turns ? p.turnWeight : p.straightWeight;
        if (w <= 0)
        {
            return 0;
        }
        if (s.junction)
        {
            w *= p.junctionWeight;
        }
        if (round == 1)
        {
            w *= free < p.freeMin ? 6 : free < p.freeMax ? 0.5 : 0.01;
        }
        else if (round > p.depth)
        {
            w *= 0.01;
        }
        else if (round == maxRound + 1)
        {
            w *= 4;
        }
        else
        {
            w *= 1 + 0.2 * round;
        }
        w *= 1 + 0.7 * cross;
        if (stoneHit)
        {
            w *= 5;
        }
        if (type == VehicleType.Bulldozer && !PathHasStoneRoom(s))
        {
            return 0;
        }
        // A jam: vehicles gather beside each other rather than scatter.
        var near = 0;
        foreach (var (dr, dc) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var (r, c) = (s.row + dr, s.col + dc);
            if (r >= 0 && r < _net.rows && c >= 0 && c < _net.cols && _occupant[Key(r, c)] >= 0)
            {
                near++;
            }
        }
        w *= 1 + 0.3 * near;
        return w * (0.5 + _rng.Next());
    }

    private bool StoneRoom(int k) =>
        _occupant[k] < 0 && _onCarPath[k] == 0 && !_stone[k] && !_reserved[k] && !_net.IsJunction(k / _net.cols, k % _net.cols);

    private bool PathHasStoneRoom(Slot s) => s.path.Length > 2 && s.path.Skip(1).Any(StoneRoom);

    private void Place(Slot s, VehicleType type, int round)
    {
        var index = placed.Count;
        placed.Add(new Placement(s, type, round));
        Occupy(Key(s.row, s.col), index, round);
        if (type == VehicleType.Truck)
        {
            var (br, bc) = s.Behind();
            Occupy(Key(br, bc), index, round);
        }
        foreach (var k in s.path)
        {
            _onPath[k]++;
            if (type != VehicleType.Bulldozer)
            {
                _onCarPath[k]++;
            }
        }
        if (type == VehicleType.Bulldozer)
        {
            // Heaps on the bulldozer's way, where many other paths would run: they gate what comes after.
            var room = s.path.Skip(1).Where(StoneRoom).ToList();
            var traffic = room.Select(k => 1.0 + _slots.Count(o => o.path.Contains(k))).ToList();
            for (var i = 0; i < _plan.stonesPerBulldozer && room.Count > 0; i++)
            {
                var pick = _rng.Weighted(traffic);
                var k = room[pick];
                _stone[k] = true;
                _roundAt[k] = round;
                stones.Add(k);
                room.RemoveAt(pick);
                traffic.RemoveAt(pick);
            }
        }
    }

    private void Occupy(int k, int index, int round)
    {
        _occupant[k] = index;
        _roundAt[k] = round;
    }
}
