using Raylib_cs;
using ScottPlot;
using ScottPlot.Plottables;

namespace LevelForge.Tests;

public sealed class ChartTests
{
    private static Metrics M(int vehicles, int depth, int free = 1, int trucks = 0, int lights = 0) =>
        new(vehicles, depth, free, trucks, 0, 0, lights, 0, 0, 0, -1, 6, 5);

    // Levels either side of the 50/51 edge, and a challenge level 1 that must not join main band 1-50.
    private static readonly (LevelSet set, int number, Metrics metrics)[] Rows =
    [
        (LevelSet.Main, 11, M(4, 2)),
        (LevelSet.Main, 12, M(6, 4)),
        (LevelSet.Main, 50, M(8, 3, trucks: 1)),
        (LevelSet.Main, 51, M(10, 5, lights: 2)),
        (LevelSet.Main, 52, M(14, 7)),
        (LevelSet.Hard, 1, M(20, 9)),
    ];

    [Fact]
    public void BandsSplitAtFiftyAndKeepEachSetApart()
    {
        var bands = Chart.Bands(Rows, r => r.set, r => r.number, r => r.metrics.vehicles);

        Assert.Equal(["11-50", "51-52", "hard 1-1"], bands.Select(b => b.name));
        Assert.Equal([3, 2, 1], bands.Select(b => b.count));
        Assert.Equal([6.0, 12.0, 20.0], bands.Select(b => b.mean));
        // Population spread: {4, 6, 8} around 6 is sqrt(8/3); {10, 14} around 12 is 2; one level has none.
        Assert.Equal(Math.Sqrt(8.0 / 3), bands[0].sd, 9);
        Assert.Equal(2.0, bands[1].sd, 9);
        Assert.Equal(0.0, bands[2].sd);
        Assert.Equal((4.0, 8.0), (bands[0].min, bands[0].max));
        // Each band spans its own levels on the chart; the hard set starts after the last main level.
        Assert.Equal((10.5, 50.5), (bands[0].from, bands[0].to));
        Assert.Equal((Curve.MainLevels + 0.5, Curve.MainLevels + 1.5), (bands[2].from, bands[2].to));
    }

    [Fact]
    public void TheCurveMarksEveryBossAndEveryIntroduction()
    {
        var plot = Chart.Draw(Rows);

        // Levels 11 and 53 are bosses, 12, 50, 51 and 52 are not; the boss marks sit on the boss's depth.
        var boss = plot.GetPlottables().OfType<Scatter>().Single(s => s.MarkerShape == MarkerShape.OpenCircle);
        Assert.Equal([(11.0, 2.0)], boss.Data.GetScatterPoints().Select(p => (p.X, p.Y)));
        var labels = plot.GetPlottables().OfType<Text>().Select(t => t.LabelText).ToList();
        Assert.Contains("Trucks 50", labels);
        Assert.Contains("Lights 51", labels);
        Assert.DoesNotContain(labels, l => l.StartsWith("Stones", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayedDifficultyMarksTheBossesItIsGivenAndTheLevelAfterEach()
    {
        var rows = new[]
        {
            new PlayedDifficulty(10, 0.3, false),
            new PlayedDifficulty(11, 0.9, true),
            new PlayedDifficulty(12, 0.2, false),
            new PlayedDifficulty(3, 1.4, false, LevelSet.SuperHard),
        };

        var plot = Chart.Difficulty(rows);

        var boss = plot.GetPlottables().OfType<Scatter>().Single(s => s.MarkerShape == MarkerShape.OpenCircle);
        Assert.Equal([(11.0, 0.9)], boss.Data.GetScatterPoints().Select(p => (p.X, p.Y)));
        var breather = plot.GetPlottables().OfType<Scatter>().Single(s => s.MarkerShape == MarkerShape.OpenTriangleDown);
        Assert.Equal([(12.0, 0.2)], breather.Data.GetScatterPoints().Select(p => (p.X, p.Y)));
        var limits = plot.Axes.GetLimits();
        Assert.True(limits.Top >= 1.4 && limits.Right >= Chart.Position(LevelSet.SuperHard, 3), $"the frame {limits} leaves out a level");
    }

    [Fact]
    public void ASimulatedTableChartsEachLevelInItsSetWithOnlyTheMainBossesCircled()
    {
        // Challenge 11 and 17 share a boss's number but are not bosses; each set sits in its own part of the axis.
        var csv = Path.Combine(Directory.CreateTempSubdirectory("simchart-").FullName, "sim.csv");
        File.WriteAllText(csv, SimulatedLevel.CsvHeader + "\n" + """
            main,10,0,30.00,1.000,0.00,8.00,10.0,6,6,6
            main,11,1,45.50,0.500,2.00,40.00,60.0,6,12,6
            main,12,0,28.00,1.000,0.00,7.00,9.0,6,6,6
            hard,11,0,50.00,0.400,3.00,60.00,80.0,6,15,6
            super-hard,17,0,61.25,0.200,5.00,90.00,120.0,6,18,3

            """);

        var played = SimulatedLevel.ReadCsv(csv).Select(r => r.Played).ToList();

        Assert.Equal(
            [
                new PlayedDifficulty(10, 30, false),
                new PlayedDifficulty(11, 45.5, true),
                new PlayedDifficulty(12, 28, false),
                new PlayedDifficulty(11, 50, false, LevelSet.Hard),
                new PlayedDifficulty(17, 61.25, false, LevelSet.SuperHard),
            ],
            played);
        var plot = Chart.Difficulty(played);
        var boss = plot.GetPlottables().OfType<Scatter>().Single(s => s.MarkerShape == MarkerShape.OpenCircle);
        Assert.Equal([(11.0, 45.5)], boss.Data.GetScatterPoints().Select(p => (p.X, p.Y)));
        var breather = plot.GetPlottables().OfType<Scatter>().Single(s => s.MarkerShape == MarkerShape.OpenTriangleDown);
        Assert.Equal([(12.0, 28.0)], breather.Data.GetScatterPoints().Select(p => (p.X, p.Y)));
        var png = Path.Combine(Path.GetDirectoryName(csv)!, "sim.png");
        Assert.Equal(png, SimulatedLevel.ChartBeside(csv));
        SimulatedLevel.SaveChart(SimulatedLevel.ReadCsv(csv), png);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
        Directory.Delete(Path.GetDirectoryName(csv)!, recursive: true);
    }

    [Fact]
    public void NoLevelsIsAnError()
    {
        Assert.Throws<ArgumentException>(() => Chart.Draw([]));
        Assert.Throws<ArgumentException>(() => Chart.Difficulty([]));
    }

    [Fact]
    public void ASavedChartIsAPngOfTheSizeAsked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "forge-chart-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "deeper", "curve.png");
        try
        {
            ChartLook.Save(Chart.Draw(Rows), path, 640, 360);

            var image = Raylib.LoadImage(path);
            try
            {
                Assert.True(Raylib.IsImageValid(image), $"{path} did not decode");
                Assert.Equal((640, 360), (image.Width, image.Height));
                // Something was drawn: the picture is not one flat colour.
                var colours = new HashSet<uint>();
                for (var y = 0; y < image.Height; y += 7)
                {
                    for (var x = 0; x < image.Width; x += 7)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    }
                }
                Assert.True(colours.Count > 5, $"only {colours.Count} colours in the chart");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
