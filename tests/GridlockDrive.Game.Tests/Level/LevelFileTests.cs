namespace GridlockDrive.Game.Tests.Level;

public sealed class LevelFileTests
{
    private static LevelData Parse(string text) => LevelGeneratorHelper.ParseLevelText(text, "Levels CSV/L9");

    [Fact]
    public void RowsAreReadBottomUpAndTheTopmostLimitWins()
    {
        var data = Parse("E,V,E,---,20\nE,C-U-S-V,E,---,\nTL-L-2,V,P-3-Q,---,9\n---\nanything, at all\n\n");
        Assert.Equal(3, data.rowCount);
        Assert.Equal(3, data.columnCount);
        Assert.Equal(new[] { "TL-L-2", "V", "P-3-Q" }, data.rows[0]);
        Assert.Equal(new[] { "E", "C-U-S-V", "E" }, data.rows[1]);
        Assert.Equal(20, data.moveLimit);
    }

    [Theory]
    [InlineData("E,V,---,\nE,V,---,\n---", -1)]
    [InlineData("E,V,---, 7 \n---", 7)]
    [InlineData("E,V,---,-3\n---", -3)]
    [InlineData("E,V,---,12\r\nE,V,---,\r\n---\r\n", 12)] // saved with CR LF
    [InlineData("E,V,---,,extra,fields\nE,V,---,5,x\n---", 5)]
    public void MoveLimitField(string text, int expected) => Assert.Equal(expected, Parse(text).moveLimit);

    [Theory]
    [InlineData("", 1, "no grid lines")]
    [InlineData(" \n\n", 1, "no grid lines")]
    [InlineData("---\nE,V,---,", 1, "no grid lines")]
    [InlineData("E,V,---,\n\nE,V,---,\n---", 2, "empty line")]
    [InlineData("E,V,---,\nE,\n---", 2, "too short")]
    [InlineData("E,V,---,\nE,V,V,\n---", 2, "no \"---\" separator")]
    [InlineData("E,V,---\n---", 1, "no move-limit field")]
    [InlineData("E,V,---,x4\n---", 1, "not a whole number")]
    [InlineData("E,V,---,\nE,V,V,---,\n---", 1, "2 cells but the bottom row has 3")]
    [InlineData("E,Q-U-S-V,---,\n---", 1, "unknown vehicle type \"Q\"")]
    [InlineData("E,C-X-S-V,---,\n---", 1, "unknown facing \"X\"")]
    [InlineData("E,C-U-Z-V,---,\n---", 1, "unknown direction \"Z\"")]
    [InlineData("E,,---,\n---", 1, "empty cell code")]
    public void MalformedFilesRaiseOneErrorNamingFileAndLine(string text, int line, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => Parse(text));
        Assert.Equal(line, e.line);
        Assert.Contains(fault, e.fault, StringComparison.Ordinal);
        Assert.StartsWith($"Levels CSV/L9 line {line}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelGeneratorHelper.GetLevelDataFromCSV("Levels CSV/L99999"));
        Assert.Contains("missing", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("V", RoadDirection.Vertical)]
    [InlineData("O-H", RoadDirection.Horizontal)]
    [InlineData("C-U-S", RoadDirection.Generic)] // three parts: the direction code is also the last part
    [InlineData("C-U-S-V", RoadDirection.Vertical)]
    [InlineData("X", RoadDirection.Generic)]
    public void RoadDirectionComesFromTheLastPart(string code, RoadDirection expected) =>
        Assert.Equal(expected, LevelGeneratorHelper.GetRoadDirection(code));

    [Theory]
    [InlineData(VehicleDirection.Straight, VehicleAlignment.Up, "")]
    [InlineData(VehicleDirection.Left, VehicleAlignment.Up, "0,-1")]
    [InlineData(VehicleDirection.Right, VehicleAlignment.Left, "1,0")]
    [InlineData(VehicleDirection.Left, VehicleAlignment.Down, "0,1")]
    [InlineData(VehicleDirection.U_Left, VehicleAlignment.Up, "0,-1 -1,0")]
    [InlineData(VehicleDirection.U_Left, VehicleAlignment.Right, "1,0 0,-1")]
    [InlineData(VehicleDirection.U_Right, VehicleAlignment.Left, "1,0 0,1")]
    [InlineData(VehicleDirection.U_Right, VehicleAlignment.Down, "0,-1 1,0")]
    public void TurnLists(VehicleDirection direction, VehicleAlignment alignment, string expected)
    {
        var turns = LevelGeneratorHelper.GetTurnDirections(direction, alignment);
        Assert.Equal(expected, string.Join(' ', turns));
        // The lists hold the shared unit directions themselves.
        Assert.All(turns, t => Assert.Contains(t, new[] { Coord.Up, Coord.Down, Coord.Left, Coord.Right }));
    }

    [Fact]
    public void OnlyLeftAndRightHaveASingleTurn() =>
        Assert.Throws<ArgumentException>(() => LevelGeneratorHelper.GetTurnDirectionForVehicleDirection(VehicleDirection.U_Left, VehicleAlignment.Up));

    [Fact]
    public void TrucksReachBackTwiceAsFar()
    {
        var cell = new Cell(default, true, new Coord(2, 3));
        cell.SetVehicleData(VehicleType.Truck, default, VehicleDirection.Straight, LevelGeneratorHelper.vehiclePosOffsetMap["L"], VehicleAlignment.Left);
        Assert.Equal(new System.Numerics.Vector3(4f, 0f, 0f), cell.posOffset);
        Assert.True(cell.hasVehicle);
        Assert.Equal("2,3", cell.coord.ToString());
    }
}

public sealed class LevelSelectionTests : GameTest
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(676, 676)]
    [InlineData(677, 347)]
    [InlineData(1006, 676)]
    [InlineData(1007, 347)]
    public void MainLevelsRepeatTheirLateFiles(int level, int file) => Assert.Equal(file, LevelSelection.MainFileNumber(level));

    [Theory]
    [InlineData(LevelStartType.Hard, 4, "CHALLENGEHARD/L1000004", 1000004)]
    [InlineData(LevelStartType.SuperHard, 4, "CHALLENGESUPERHARD/L1000004", 2000004)]
    [InlineData(LevelStartType.Hard, 75, "CHALLENGEHARD/L1000075", 1000075)]
    [InlineData(LevelStartType.Hard, 76, "CHALLENGEHARD/L1000001", 1000076)]
    [InlineData(LevelStartType.SuperHard, 151, "CHALLENGESUPERHARD/L1000001", 2000151)]
    public void ChallengeFilesAndTheirReportedIndex(LevelStartType type, int index, string path, int reported)
    {
        GridlockDrive.Engine.Core.SceneManager.Register(Util.GameSceneName, _ => { });
        GridlockDrive.Engine.Core.SceneManager.LoadSceneImmediate(Util.GameSceneName);
        GameStartParameters.levelStartType = type;
        GameStartParameters.challengeIndex = index;
        Assert.Equal(path, LevelSelection.CurrentFilePath());
        Assert.Equal(reported, Util.GetLevelIndexForAnalytics());
    }

    [Fact]
    public void OutsideTheGameSceneTheMainLevelIsReported()
    {
        GridlockDrive.Game.State.PersistenceManager.SetLevelIndex(42);
        GameStartParameters.levelStartType = LevelStartType.Hard;
        GameStartParameters.challengeIndex = 3;
        Assert.Equal(42, Util.GetLevelIndexForAnalytics());
        GameStartParameters.levelStartType = LevelStartType.Normal;
        Assert.Equal("Levels CSV/L42", LevelSelection.CurrentFilePath());
    }
}
