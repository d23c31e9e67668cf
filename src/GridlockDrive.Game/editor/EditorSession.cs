using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>
/// The editor's state across scenes: the level and its history outlive a play-test in the level scene.
/// </summary>
public static class EditorSession
{
    public const string SceneName = "Editor";

    /// <summary>The level being edited; null when the run has no editor.</summary>
    public static EditedLevel? level { get; private set; }

    /// <summary>Where Save writes; null for a level not yet saved anywhere.</summary>
    public static string? path { get; set; }

    /// <summary>The level scene is playing the edited level; its way back to the menu leads to the editor.</summary>
    public static bool playTesting { get; private set; }

    internal static void ResetForNewRun()
    {
        level = null;
        path = null;
        playTesting = false;
    }

    /// <summary>A new empty grid of the shipped levels' usual size, or the given file read by the game's reader.</summary>
    public static EditedLevel Open(string? file)
    {
        level = string.IsNullOrEmpty(file) ? new EditedLevel(DefaultRows, DefaultCols) : EditedLevel.Load(file);
        path = string.IsNullOrEmpty(file) ? null : Path.GetFullPath(file);
        playTesting = false;
        return level;
    }

    public const int DefaultRows = 12;
    public const int DefaultCols = 7;

    /// <summary>The file the play-test reads: the level as it stands, not as last saved.</summary>
    public static string PlayTestFile => Path.Combine(Path.GetTempPath(), $"gridlock-editor-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.txt");

    /// <summary>Writes the level where the level scene reads it and opens that scene.</summary>
    public static void StartPlayTest()
    {
        var current = level ?? throw new InvalidOperationException("no level is open in the editor");
        current.Save(PlayTestFile);
        LevelSelection.overrideFile = PlayTestFile;
        GameStartParameters.levelStartType = LevelStartType.Normal;
        playTesting = true;
        SceneManager.LoadScene(Util.GameSceneName);
    }

    /// <summary>Back from the level scene, the edits as they were.</summary>
    public static void EndPlayTest()
    {
        playTesting = false;
        LevelSelection.overrideFile = null;
        SceneManager.LoadScene(SceneName);
    }
}
