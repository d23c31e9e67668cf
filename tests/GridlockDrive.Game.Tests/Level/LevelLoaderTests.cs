using System.Text;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Level;

public sealed class LevelLoaderTests : LevelTest
{
    private sealed class Hud : ILevelHud
    {
        public readonly List<int> shown = new();

        public void SetLevelText(int level) => shown.Add(level);
    }

    [Theory]
    [InlineData(677, null, LevelStartType.Normal, 0, "Levels CSV/L347", 677)]
    [InlineData(12, null, LevelStartType.Normal, 0, "Levels CSV/L12", 12)]
    [InlineData(3, 676, LevelStartType.Normal, 0, "Levels CSV/L676", 676)]
    [InlineData(5, null, LevelStartType.Hard, 76, "CHALLENGEHARD/L1000001", 5)]
    [InlineData(5, 9, LevelStartType.SuperHard, 4, "CHALLENGESUPERHARD/L1000004", 9)]
    public void TheLoaderBuildsTheChosenFileAndShowsTheUnwrappedLevel(int stored, int? overrideLevel, LevelStartType startType, int challenge, string path, int shown)
    {
        PersistenceManager.SetLevelIndex(stored);
        LevelSelection.overrideLevel = overrideLevel;
        GameStartParameters.levelStartType = startType;
        GameStartParameters.challengeIndex = challenge;
        files[path] = LevelText("E V E\nE C-U-S-V E\nE V E", moveLimit: 7);
        var hud = new Hud();

        var (moveLimit, _) = new LevelLoader(hud).LoadLevel();

        Assert.Equal(7, moveLimit);
        Assert.Equal(new[] { shown }, hud.shown);
        Assert.Single(SceneManager.activeScene!.rootObjects, g => g.name == "Level " + path[(path.LastIndexOf('L') + 1)..]);
        // Playing another level from the command line never touches the stored progress.
        Assert.Equal(stored, PersistenceManager.GetLevelIndex());
    }

    [Fact]
    public void WithoutAHudTheLoaderStillBuilds()
    {
        files["Levels CSV/L1"] = LevelText("E V E\nE V E");
        var loader = new LevelLoader(null);
        var (moveLimit, _) = loader.LoadLevel();
        Assert.Equal(-1, moveLimit);
        Assert.NotNull(loader.generator!.levelParent);
    }

    [Theory]
    [InlineData("straight-lanes", 3, 8, 0, 0)]
    [InlineData("turns-and-uturn", 4, 5, 0, 0)]
    [InlineData("crossings-and-lights", -1, 5, 2, 3)]
    public void TheFixtureLevelsBuildFromDisk(string name, int moveLimit, int vehicles, int pedestrians, int lights)
    {
        LevelSelection.overrideFile = FixtureLevel(name);
        var loader = new LevelLoader(null);
        var (limit, _) = loader.LoadLevel();
        var root = loader.generator!.levelParent!;
        Assert.Equal("Level " + name, root.name);
        Assert.Equal(moveLimit, limit);
        Assert.Equal(vehicles, root.GetComponentsInChildren<Vehicle>().Count);
        Assert.Equal(pedestrians, root.GetComponentsInChildren<Pedestrian>().Count);
        Assert.Equal(lights, root.GetComponentsInChildren<TrafficLight>().Count);
        // Every path leaves the grid: its end lies past the border cells.
        var g = loader.generator;
        foreach (var v in root.GetComponentsInChildren<Vehicle>())
        {
            var end = v.spline.GetPoint(1f);
            var outside = end.X < g.CellCentre(0, 0).X || end.X > g.CellCentre(0, g.cols - 1).X || end.Z < 0f || end.Z > g.CellCentre(g.rows - 1, 0).Z;
            Assert.True(outside, $"{v.transform.parent!.gameObject.name} ends inside the grid at {end}");
        }
    }

    [Theory]
    [InlineData("utf-8", false, 0)]
    [InlineData("utf-8", true, 0)]
    [InlineData("utf-16", true, 0)]
    [InlineData("utf-16BE", true, 0)]
    [InlineData("utf-32", true, 0)]
    [InlineData("utf-8", true, 9000)] // longer than one read of the file: a character may straddle two
    public void AFileOnDiskReadsAsItsByteOrderMarkSays(string encoding, bool mark, int trailingNotes)
    {
        // After the grid's "---" a file may carry anything; here it carries more than one buffer of it.
        var text = "E,C-U-S-V,E,---,4\r\nE,V,E,---,\r\n---\r\n" + new string('é', trailingNotes);
        var e = Encoding.GetEncoding(encoding);
        var path = Path.Combine(Path.GetTempPath(), "level-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllBytes(path, (mark ? e.GetPreamble() : []).Concat(e.GetBytes(text)).ToArray());
        try
        {
            LevelSelection.overrideFile = path;
            var loader = new LevelLoader(null);
            var (limit, _) = loader.LoadLevel();
            Assert.Equal(4, limit);
            Assert.Equal("C-U-S-V", loader.generator!.levelData[1][1]);
            Assert.Single(loader.generator.levelParent!.GetComponentsInChildren<Vehicle>());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AMissingFileOnDiskNamesItsPath()
    {
        var path = Path.Combine(Path.GetTempPath(), "no-such-level-" + Guid.NewGuid().ToString("N") + ".txt");
        LevelSelection.overrideFile = path;
        var e = Assert.Throws<LevelFileException>(() => new LevelLoader(null).LoadLevel());
        Assert.Equal($"{path}: the level file is missing", e.Message);
        Assert.Equal($"level {path} could not be built: {path}: the level file is missing", LevelLoader.BuildFailureLine(e));
    }
}
