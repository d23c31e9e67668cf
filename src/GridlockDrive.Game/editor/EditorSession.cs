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
        SceneManager.sceneLoaded -= AddWayBack;
        level = null;
        path = null;
        playTesting = false;
    }

    /// <summary>
    /// The given file read by the game's reader, or a new empty grid: with no file, or (when
    /// <paramref name="newIfMissing"/>) a file not made yet, which Save then makes.
    /// </summary>
    public static EditedLevel Open(string? file, bool newIfMissing = false)
    {
        var fresh = string.IsNullOrEmpty(file) || (newIfMissing && !File.Exists(file));
        level = fresh ? new EditedLevel(DefaultRows, DefaultCols) : EditedLevel.Load(file!);
        path = string.IsNullOrEmpty(file) ? null : Path.GetFullPath(file);
        playTesting = false;
        return level;
    }

    /// <summary>Where Save puts a new level opened without a file: the current folder.</summary>
    public const string NewLevelFile = "edited-level.txt";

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
        SceneManager.sceneLoaded -= AddWayBack;
        SceneManager.sceneLoaded += AddWayBack;
        SceneManager.LoadScene(Util.GameSceneName);
    }

    /// <summary>The level scene of a play-test gets a button back to the editor, whatever happens in the level.</summary>
    private static void AddWayBack(Scene scene)
    {
        // Kept while the play-test lasts: the level's own restart loads the level scene again.
        if (playTesting && scene.name == Util.GameSceneName)
        {
            PlayTestBar.Build();
        }
    }

    /// <summary>Back from the level scene, the edits as they were.</summary>
    public static void EndPlayTest()
    {
        SceneManager.sceneLoaded -= AddWayBack;
        playTesting = false;
        LevelSelection.overrideFile = null;
        SceneManager.LoadScene(SceneName);
    }
}
