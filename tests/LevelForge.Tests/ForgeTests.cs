using System.Text.Json;
using GridlockDrive.Game.Level;

namespace LevelForge.Tests;

public sealed class ForgeTests : IDisposable
{
    private static readonly string Assets = Bench.FindAssets();
    private readonly Bench _bench = new(Assets);

    public void Dispose() => _bench.Dispose();

    [Fact]
    public void The_same_seed_makes_the_same_bytes_and_they_are_the_shipped_ones()
    {
        // A sample across the curve: the tutorial levels, element intros, a boss, a late level, both challenge sets.
        var plans = new[]
        {
            Curve.For(LevelSet.Main, 1, 1), Curve.For(LevelSet.Main, 2, 1), Curve.For(LevelSet.Main, 12, 1),
            Curve.For(LevelSet.Main, 17, 1), Curve.For(LevelSet.Main, 500, 1), Curve.For(LevelSet.Hard, 3, 1),
            Curve.For(LevelSet.SuperHard, 9, 1),
        };
        var first = Shipped.Generate(_bench, 1, plans: plans).Select(m => m.text).ToList();
        var second = Shipped.Generate(_bench, 1, plans: plans).Select(m => m.text).ToList();
        Assert.Equal(first, second);
        for (var i = 0; i < plans.Length; i++)
        {
            Assert.Equal(File.ReadAllText(Path.Combine(Assets, plans[i].FilePath)), first[i]);
        }
        var other = Shipped.Generate(_bench, 2, plans: plans[..3]).Select(m => m.text).ToList();
        Assert.NotEqual(first[2], other[2]);
    }

    [Fact]
    public void Generated_files_are_in_the_exact_level_format()
    {
        var text = File.ReadAllText(Path.Combine(Assets, "Levels CSV", "L9"));
        var lines = text.Split('\n');
        Assert.Equal("---", lines[^2]);
        Assert.Equal("", lines[^1]);
        var grid = lines[..^2];
        Assert.All(grid, l => Assert.Contains(",---,", l, StringComparison.Ordinal));
        var data = LevelGeneratorHelper.ParseLevelText(text, "L9");
        Assert.Equal(grid.Length, data.rowCount);
        // Only the top line carries a limit; the game reads it as moves beyond one a vehicle.
        Assert.All(grid[1..], l => Assert.EndsWith(",---,", l, StringComparison.Ordinal));
    }

    private sealed class Steps
    {
        public List<Step> items { get; set; } = new();
    }

    private sealed class Step
    {
        public int vehicleId { get; set; }

        public int tutorialStep { get; set; }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_tutorial_names_the_game_s_vehicle_numbers_in_a_winning_order(int levelNumber)
    {
        var text = File.ReadAllText(Path.Combine(Assets, "Levels CSV", "L" + levelNumber));
        var level = _bench.Build(text, "L" + levelNumber);
        var steps = JsonSerializer.Deserialize<Steps>(File.ReadAllText(Path.Combine(Assets, Shipped.TutorialFile(levelNumber))))!.items;
        Assert.Equal(level.vehicles.Count, steps.Count);
        Assert.Equal(Enumerable.Range(1, steps.Count), steps.Select(s => s.tutorialStep).Order());

        // The numbering worked out from the file alone: bodies by world x, then height, ties bottom row first.
        var data = LevelGeneratorHelper.ParseLevelText(text, "L" + levelNumber);
        var byFile = new List<(float x, int row, int col)>();
        for (var r = 0; r < data.rowCount; r++)
        {
            for (var c = 0; c < data.columnCount; c++)
            {
                var parts = data.rows[r][c].Split('-');
                if (parts.Length >= 3 && LevelGeneratorHelper.vehicleTypeMap.ContainsKey(parts[0]))
                {
                    var x = (c - (data.columnCount - 1) / 2f) * LevelGenerator.cellOffset;
                    byFile.Add((x, r, c));
                }
            }
        }
        var expected = byFile.OrderBy(v => v.x).ThenBy(v => v.row).Select(v => new Coord(v.row, v.col).ToString()).ToList();
        Assert.Equal(expected, level.vehicles.Select(v => level.CellOf(v).coord.ToString()).ToList());

        var order = steps.OrderBy(s => s.tutorialStep).Select(s => s.vehicleId).ToList();
        Assert.Null(Verifier.ReplayFault(level, order));
        if (levelNumber == 2)
        {
            // Level 2 teaches the order: its steps cannot be taken the other way round.
            var reversed = Enumerable.Reverse(order).ToList();
            Assert.NotNull(Verifier.ReplayFault(level, reversed));
        }
    }

    [Fact]
    public void The_element_list_names_the_first_level_of_each_element()
    {
        var firstWith = new Dictionary<Element, int>();
        for (var n = 1; n <= 30 && firstWith.Count < Curve.Unlocks.Count; n++)
        {
            var level = _bench.Build(File.ReadAllText(Path.Combine(Assets, "Levels CSV", "L" + n)), "L" + n);
            var m = Metrics.Of(level, Verifier.Solve(level));
            foreach (var e in Enum.GetValues<Element>())
            {
                if (m.Has(e))
                {
                    firstWith.TryAdd(e, n);
                }
            }
        }
        Assert.Null(Shipped.CheckElementList(Assets, firstWith));
        // One element a level, in the order players meet them, each first shown in an easy level.
        Assert.Equal(firstWith.Values.Order(), firstWith.Values);
        Assert.Equal(firstWith.Count, firstWith.Values.Distinct().Count());
        var shifted = firstWith.ToDictionary(kv => kv.Key, kv => kv.Value + 1);
        Assert.Contains("first appears on level", Shipped.CheckElementList(Assets, shifted));
    }

    [Fact]
    public void A_vehicle_s_cell_is_found_from_its_pose_a_truck_by_its_front_half()
    {
        var level = _bench.Build("E,V,E,V,---,\nH,J,T-R-S-H,T-U-S-J,---,\nE,C-D-L-V,E,V,---,\n---\n", "cells");
        var cells = level.vehicles.Select(v => (level.CellOf(v).coord.ToString(), v.vehicleType)).Order().ToList();
        Assert.Equal(new[] { ("0,1", VehicleType.Car), ("1,2", VehicleType.Truck), ("1,3", VehicleType.Truck) }, cells);
    }
}
