namespace GridlockDrive.Game.Level;

/// <summary>Picks the level file of this game scene and has it built. One per game scene.</summary>
public sealed class LevelLoader
{
    public const int levelCount = LevelSelection.levelCount;
    public const int loopStart = LevelSelection.loopStart;

    private readonly ILevelHud? _hud;

    /// <summary><paramref name="uiManager"/> is told the level number; null while no HUD exists.</summary>
    public LevelLoader(ILevelHud? uiManager) => _hud = uiManager;

    public LevelGenerator? generator { get; private set; }

    /// <summary>Builds the level; a file that cannot be built raises <see cref="LevelFileException"/> and leaves nothing behind.</summary>
    public (int moveLimit, Vector3 safeEdgePoint) LoadLevel()
    {
        var level = LevelSelection.CurrentMainLevel();
        _hud?.SetLevelText(level);
        generator = new LevelGenerator { hud = _hud };
        var file = LevelSelection.overrideFile;
        return file != null ? generator.GenerateLevelFromFile(file) : generator.GenerateLevel(LevelSelection.CurrentFileNumber());
    }

    /// <summary>How a level that could not be built is named to the player and in the log: "L12", or the file given.</summary>
    public static string DescribeCurrentLevel() =>
        LevelSelection.overrideFile ?? "L" + LevelSelection.CurrentFileNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The one line that reports a level that could not be built.</summary>
    public static string BuildFailureLine(LevelFileException e) => $"level {DescribeCurrentLevel()} could not be built: {e.Message}";
}
