namespace LevelForge.Tests;

/// <summary>Small levels, each broken in one way, through the same checks the shipped files pass.</summary>
public sealed class VerifierTests : IDisposable
{
    private readonly Bench _bench = new(Bench.FindAssets());

    public void Dispose() => _bench.Dispose();

    /// <summary>A level file from rows of space-separated codes, top row first.</summary>
    private static string Level(string grid, int? limit = null)
    {
        var lines = grid.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select((l, i) => string.Join(',', l.Split(' ', StringSplitOptions.RemoveEmptyEntries)) + ",---," + (i == 0 && limit != null ? limit.ToString() : ""));
        return string.Join('\n', lines) + "\n---\n";
    }

    // One vertical two-lane road crossed by a horizontal road in row 2; cars mostly drive straight out.
    private const string Sound = """
        E V         C-U-S-V E E
        E V         V       E E
        E C-D-S-V   V       E E
        H J         J       H H
        E V         C-U-S-V E E
        E C-D-S-V   V       E E
        """;

    [Fact]
    public void A_sound_level_has_no_fault_and_a_winning_order()
    {
        var level = _bench.Build(Level(Sound, 2), "sound");
        Assert.Empty(Verifier.Check(level));
        var solution = Verifier.Solve(level);
        Assert.True(solution.solved);
        Assert.Equal(4, solution.order.Count);
        // Each lane's inner car waits for the one at the border ahead of it: two rounds, two free at the start.
        Assert.Equal(2, solution.depth);
        Assert.Equal(2, solution.freeAtStart);
        Assert.Null(Verifier.ReplayFault(level, solution.order));
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        {
            "a truck's back half on a car",
            """
            E V         E E E
            E T-U-S-V   E E E
            E C-U-S-V   E E E
            E V         E E E
            """,
            "overlap"
        },
        {
            "a car across a vertical road",
            """
            E V         E E E
            E C-L-S-V   E E E
            E V         E E E
            """,
            "faces Left on Vertical road"
        },
        {
            "a truck whose back half is off the grid",
            """
            E V         E E E
            E V         E E E
            E T-U-S-V   E E E
            """,
            "back half off a vertical road"
        },
        {
            "two cars nose to nose",
            """
            E V         E E E
            E C-D-S-V   E E E
            E C-U-S-V   E E E
            E V         E E E
            """,
            "unsolvable: vehicles 0,1 can never leave"
        },
        {
            "a cycle across a junction, and a car stuck behind it",
            """
            E V         E E         E
            E C-D-S-V   E E         E
            H C-R-S-J   H C-L-S-H   H
            E V         E E         E
            E V         E E         E
            """,
            "unsolvable: vehicles 0,1,2 can never leave"
        },
        {
            "a crossing with one end",
            """
            E      V         E E E
            P-1-S  CW-V      E E E
            E      C-U-S-V   E E E
            """,
            "does not build: crossing 1 has no end"
        },
        {
            "stones no bulldozer lifts",
            """
            E V         E E E
            E O-V       E E E
            E C-U-S-V   E E E
            E V         E E E
            """,
            "lie on no bulldozer's path"
        },
        {
            "a car that turns off the road",
            """
            E       V         E E E
            E       C-U-S-V   E E E
            C-R-S-H J         E E E
            E       V         E E E
            """,
            "drives off the road at 1,2"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_file_gets_one_line_naming_its_fault(string what, string grid, string fault)
    {
        var assets = Path.Combine(Path.GetTempPath(), "forge-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Levels CSV"));
            File.WriteAllText(Path.Combine(assets, "Levels CSV", "L7"), Level(grid));
            File.WriteAllText(Path.Combine(assets, "Levels CSV", "L8"), Level(Sound));
            var report = Shipped.Verify(_bench, assets, which: [(LevelSet.Main, 7, "Levels CSV/L7"), (LevelSet.Main, 8, "Levels CSV/L8")]);
            var line = Assert.Single(report.failures);
            Assert.StartsWith("Levels CSV/L7: ", line, StringComparison.Ordinal);
            Assert.True(line.Contains(fault, StringComparison.Ordinal), $"{what}: expected \"{fault}\" in \"{line}\"");
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void A_bulldozer_clears_the_stones_for_the_car_behind_them()
    {
        var level = _bench.Build(Level("""
            E V         E E E
            E O-V       E E E
            E B-U-S-V   E E E
            E V         E E E
            E C-U-S-V   E E E
            """), "bulldozer");
        Assert.Empty(Verifier.Check(level));
        var solution = Verifier.Solve(level);
        // The car waits for the bulldozer, which lifts the heap on its way out.
        Assert.Equal(new[] { 1, 0 }, solution.order);
        Assert.Equal(2, solution.depth);
    }

    [Fact]
    public void A_replay_names_the_first_blocked_tap_and_the_vehicles_never_tapped()
    {
        var level = _bench.Build(Level(Sound), "sound");
        var blocked = Verifier.ReplayFault(level, [0, 1, 2, 3]);
        Assert.NotNull(blocked);
        Assert.Contains("while its way is blocked", blocked);
        var short1 = Verifier.ReplayFault(level, Verifier.Solve(level).order.Take(2).ToList());
        Assert.Contains("never tapped", short1);
        Assert.Contains("names vehicle 9", Verifier.ReplayFault(level, [9]));
    }

    [Fact]
    public void A_file_that_cannot_be_read_raises_the_game_s_error()
    {
        var e = Assert.Throws<GridlockDrive.Game.Level.LevelFileException>(() => _bench.Build("E,V,Q-U-S-V,---,\n---\n", "bad"));
        Assert.Contains("unknown vehicle type", e.Message);
    }
}
