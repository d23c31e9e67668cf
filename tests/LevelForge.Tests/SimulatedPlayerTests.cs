namespace LevelForge.Tests;

/// <summary>The simulated players play through the real level scene: small level files show what they do.</summary>
public sealed class SimulatedPlayerTests : IDisposable
{
    private static readonly string Assets = Bench.FindAssets();
    private static readonly string Fixtures = Path.Combine(Path.GetDirectoryName(Assets)!, "tests", "fixtures", "levels");
    private readonly PlayHost _host = new(Assets);
    private readonly string _dir = Directory.CreateTempSubdirectory("sim-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Two cars, each free to drive straight out.</summary>
    private const string TwoFreeCars = """
        E,V,E,V,E,---,
        E,C-U-S-V,E,C-U-S-V,E,---,
        E,V,E,V,E,---,
        ---

        """;

    /// <summary>Three cars and no spare move: one is free, the other two face each other in one lane.</summary>
    private const string HeadOn = """
        E,V,E,V,E,---,0
        E,C-D-S-V,E,V,E,---,
        E,V,E,V,E,---,
        E,C-U-S-V,E,C-U-S-V,E,---,
        E,V,E,V,E,---,
        ---

        """;

    private string File(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private Attempt Play(string file, PlayerTraits traits, long seed = 1, int attempt = 1) =>
        _host.Play(LevelSet.Main, 1, 0, attempt, traits, Rand.For(seed, "test", 0, attempt), (int)seed, file);

    [Fact]
    public void A_trivial_level_is_won_with_one_tap_a_car_and_no_crash()
    {
        var a = Play(File("free", TwoFreeCars), SimulatedPlayers.Traits(1, 0));
        Assert.True(a.won, a.end);
        Assert.Equal(2, a.taps);
        Assert.Equal(0, a.crashes);
        // Two looks of at least half a second each, though nothing in the level needed the frames played.
        Assert.True(a.seconds >= 1.0, $"{a.seconds} s");
    }

    [Fact]
    public void A_level_that_cannot_be_won_within_its_moves_is_lost_for_the_moves()
    {
        var a = Play(File("head-on", HeadOn), PlayerTraits.Flawless);
        Assert.False(a.won);
        Assert.Equal("out_of_moves", a.end);
        // The free car, then, seeing no way out, each of the two into the other.
        Assert.Equal(3, a.taps);
        Assert.Equal(2, a.crashes);
    }

    [Fact]
    public void The_same_seed_plays_the_same_attempt_and_another_seed_a_different_one()
    {
        // Lights and walkers keep time, so here every frame of thinking is played out.
        var file = Path.Combine(Fixtures, "lights-and-walkers.txt");
        var traits = SimulatedPlayers.Traits(7, 3);
        var first = Play(file, traits, seed: 7);
        var second = Play(file, traits, seed: 7);
        Assert.Equal(first, second);
        var others = Enumerable.Range(8, 4).Select(s => Play(file, SimulatedPlayers.Traits(s, 3), seed: s)).ToList();
        Assert.Contains(others, o => o.frames != first.frames || o.taps != first.taps);
    }

    [Fact]
    public void A_flawless_player_wins_lights_and_walkers_without_a_crash_or_a_hit()
    {
        foreach (var name in new[] { "lights-and-walkers.txt", "crossings-and-lights.txt", "bulldozer-and-stones.txt" })
        {
            var a = Play(Path.Combine(Fixtures, name), PlayerTraits.Flawless);
            Assert.True(a.won, $"{name}: {a.end} after {a.taps} taps, {a.frames} frames");
            Assert.Equal(0, a.crashes);
        }
    }

    [Fact]
    public void Misjudging_grows_with_the_crossings_and_shrinks_with_care_and_practice()
    {
        var traits = SimulatedPlayers.Traits(1, 0);
        var previous = -1.0;
        foreach (var crossings in new[] { 0, 1, 2, 4, 8, 16, 32 })
        {
            var p = traits.Misjudging(crossings, careful: false, attempt: 1);
            Assert.InRange(p, 0, 1);
            Assert.True(p > previous, $"{crossings} crossings: {p} after {previous}");
            Assert.True(traits.Misjudging(crossings, careful: true, attempt: 1) < p || crossings == 0);
            Assert.True(traits.Misjudging(crossings, careful: false, attempt: 3) < p || crossings == 0);
            previous = p;
        }
        Assert.Equal(0, traits.Misjudging(0, careful: false, attempt: 1));
    }

    /// <summary>A car drives right across two lanes; in the left lane two cars queue, in the right one stands alone.</summary>
    private const string OneAcrossThree = """
        E,V,E,V,E,---,
        E,V,E,V,E,---,
        C-R-S-H,X,H,X,H,---,
        E,C-U-S-V,E,C-U-S-V,E,---,
        E,C-U-S-V,E,V,E,---,
        E,V,E,V,E,---,
        ---

        """;

    [Fact]
    public void Crossings_count_the_paths_that_cross_but_not_a_queue_in_one_lane()
    {
        var context = _host.Load(LevelSet.Main, 1, 1, File("across", OneAcrossThree));
        var player = new SimulatedPlayer(PlayerTraits.Flawless, new Rand(1));
        player.Start(context);
        var vehicles = GridlockDrive.Game.Play.GameController.instance!.vehicles;
        var across = vehicles.Single(v => v.transform.forward.X > 0.5f);
        Assert.Equal(3, player.Crossings(across, vehicles));
        // Each upright car crosses only the one driving across, not the car queued behind or ahead of it.
        Assert.All(vehicles.Where(v => v != across), v => Assert.Equal(1, player.Crossings(v, vehicles)));
        // Once the car across has gone, nothing crosses anything.
        var left = vehicles.Where(v => v != across).ToList();
        Assert.All(left, v => Assert.Equal(0, player.Crossings(v, left)));
    }

    [Theory]
    [InlineData("1-3", 3)]
    [InlineData("h1-75", 75)]
    [InlineData("5,s2,h7-8", 4)]
    [InlineData("all", 826)]
    public void Level_lists_name_the_levels(string list, int count) =>
        Assert.Equal(count, Simulation.ParseLevels(list).Count);

    [Theory]
    [InlineData("0-3")]
    [InlineData("5-4")]
    [InlineData("677")]
    [InlineData("h76")]
    [InlineData("x")]
    public void A_bad_level_list_is_refused_with_its_text(string list) =>
        Assert.Contains(list, Assert.Throws<ArgumentException>(() => Simulation.ParseLevels(list)).Message);

    [Fact]
    public void The_table_reads_back_what_it_wrote_and_names_a_bad_line()
    {
        var rows = new[]
        {
            SimulatedLevel.Of(LevelSet.Main, 17, [new Attempt(LevelSet.Main, 17, 0, 1, false, "out_of_moves", 9, 3, 12.5, 700), new Attempt(LevelSet.Main, 17, 0, 2, true, "won", 8, 1, 10, 600)]),
            SimulatedLevel.Of(LevelSet.SuperHard, 3, [new Attempt(LevelSet.SuperHard, 3, 1, 1, false, "pedestrian", 4, 0, 3, 200)]),
        };
        Assert.True(rows[0].boss);
        Assert.Equal(17, rows[0].tapsPerWin);
        Assert.Equal(0.5, rows[0].winRate);
        // No win: the taps count as if half an attempt had been won, so a level nobody wins is still the hardest.
        Assert.Equal(8, rows[1].tapsPerWin);
        // Ten points a doubling: 17 taps a win against 8.
        Assert.Equal(10 * Math.Log2(17 / 8.0), rows[0].difficulty - rows[1].difficulty, 6);
        var path = Path.Combine(_dir, "sim.csv");
        SimulatedLevel.WriteCsv(path, rows);
        Assert.Equal(rows.Select(r => r.ToCsv()), SimulatedLevel.ReadCsv(path).Select(r => r.ToCsv()));
        System.IO.File.AppendAllText(path, "main,x,0,1,1,1,1,1,1,1,1\n");
        Assert.Contains("line 4", Assert.Throws<InvalidDataException>(() => SimulatedLevel.ReadCsv(path)).Message);
    }
}
