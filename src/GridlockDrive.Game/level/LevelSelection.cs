namespace GridlockDrive.Game.Level;

/// <summary>Which level file a game scene plays.</summary>
public static class LevelSelection
{
    public const int levelCount = 676;
    public const int loopStart = 347;
    public const int loopLength = levelCount - loopStart + 1; // 330
    public const int challengeCount = 75;
    public const int challengeFileBase = 1000000;

    /// <summary>A main level to play instead of the stored one (the --level option); the stored progress is left alone.</summary>
    public static int? overrideLevel { get; set; }

    /// <summary>A level file on disk to play instead of any numbered level (the --level-file option).</summary>
    public static string? overrideFile { get; set; }

    internal static void ResetForNewRun()
    {
        overrideLevel = null;
        overrideFile = null;
    }

    /// <summary>The main level number this run plays: the override, else the stored progress.</summary>
    public static int CurrentMainLevel() => overrideLevel ?? PersistenceManager.GetLevelIndex();

    /// <summary>The file number of a main level; from 677 on, files 347–676 repeat in a cycle of 330.</summary>
    public static int MainFileNumber(int level) =>
        level <= levelCount ? level : loopStart + (level - loopStart) % loopLength;

    /// <summary>The file number of a challenge level; past 75 the list starts again at 1.</summary>
    public static int ChallengeFileNumber(int challengeIndex) =>
        challengeFileBase + (challengeIndex <= challengeCount ? challengeIndex : 1 + (challengeIndex - 1) % challengeCount);

    /// <summary>The file the next game scene plays, from the stored level or the chosen challenge.</summary>
    public static int CurrentFileNumber() =>
        GameStartParameters.levelStartType == LevelStartType.Normal
            ? MainFileNumber(CurrentMainLevel())
            : ChallengeFileNumber(GameStartParameters.challengeIndex);

    public static string CurrentFilePath() => LevelGeneratorHelper.GetRootPathForLevels() + "L" + CurrentFileNumber();
}

public static class Util
{
    public const string GameSceneName = "Game";

    /// <summary>The level identifier of every level report: challenge index + 1000000 (hard) or + 2000000 (super hard) in a challenge level.</summary>
    public static int GetLevelIndexForAnalytics()
    {
        if (SceneManager.activeScene?.name == GameSceneName)
        {
            switch (GameStartParameters.levelStartType)
            {
                case LevelStartType.SuperHard:
                    return GameStartParameters.challengeIndex + 2000000;
                case LevelStartType.Hard:
                    return GameStartParameters.challengeIndex + 1000000;
                default:
                    // A level opened from the command line reports what is being played.
                    return LevelSelection.CurrentMainLevel();
            }
        }
        return PersistenceManager.GetLevelIndex();
    }
}
