using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Level;

/// <summary>A level that cannot be built leaves nothing behind and says why, naming the file.</summary>
public sealed class MalformedLevelTests : LevelTest
{
    [Theory]
    [InlineData(null, null, "the level file is missing")]
    [InlineData("E V E\nE Q-U-S-V E\nE V E", 2, "column 2: \"Q-U-S-V\" has the unknown vehicle type \"Q\"")]
    [InlineData("E V P-x-S\nE C-U-S-V E\nE V E", 1, "column 3: the crossing end \"P-x-S\" has no whole crossing number")]
    [InlineData("P E E\nE V E", 1, "column 1: the crossing end \"P\" has no whole crossing number")]
    [InlineData("E V P-4-S\nE C-U-S-V E\nE V E", null, "crossing 4 has no end (P-4-E)")]
    [InlineData("E V E\nE C-U-S-V P-4-E\nE V E", null, "crossing 4 has no start (P-4-S)")]
    public void ABadFileLeavesNoLevelAndOneErrorNamingFileAndLine(string? grid, int? line, string fault)
    {
        if (grid != null)
        {
            files["Levels CSV/L1"] = LevelText(grid);
        }
        var e = AssertBuildFails();
        Assert.Equal("Levels CSV/L1", e.path);
        Assert.Equal(line, e.line);
        Assert.Equal(fault, e.fault);
    }

    [Fact]
    public void ATemplateThatFailsMidBuildIsReportedForTheFileInThePlayersWordsKeepingWhatFailed()
    {
        var stones = Templates.Get(ContentLibrary.Stones);
        Templates.Register(ContentLibrary.Stones, () => throw new InvalidOperationException("the stones fell apart"));
        try
        {
            files["Levels CSV/L1"] = LevelText("E V E\nE C-U-S-V E\nE O-V E\nE V E");
            var e = AssertBuildFails();
            // The engine's own wording stays inside, for whoever debugs; the player reads a plain reason.
            Assert.Equal("Levels CSV/L1: the level could not be laid out from this file", e.Message);
            Assert.Equal("the stones fell apart", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        }
        finally
        {
            Templates.Register(ContentLibrary.Stones, () => GameObject.Instantiate(stones));
        }
    }

    private LevelFileException AssertBuildFails()
    {
        var position = camera.transform.position;
        var fov = camera.fieldOfView;
        var e = Assert.Throws<LevelFileException>(() => new LevelGenerator().GenerateLevel(1));
        host.RunFrame();
        Assert.DoesNotContain(SceneManager.activeScene!.rootObjects, g => g.name.StartsWith("Level ", StringComparison.Ordinal));
        Assert.Empty(GameObject.FindObjectsOfType<Vehicle>(true));
        Assert.Empty(GameObject.FindObjectsOfType<Obstacle>(true));
        Assert.Empty(GameObject.FindObjectsOfType<Pedestrian>(true));
        foreach (var type in Enum.GetValues<PoolObjectType>())
        {
            Assert.Equal(0, pool.CountInUse(type));
        }
        Assert.Empty(GameObject.FindObjectsOfType<PoolObject>());
        Assert.Equal(position, camera.transform.position);
        Assert.Equal(fov, camera.fieldOfView);
        return e;
    }
}
