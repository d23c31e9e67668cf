namespace GridlockDrive.Scenes;

/// <summary>Every main level by number, "level/1" … "level/676", opened at once on a fresh store at that level.</summary>
public sealed class LevelScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        for (var n = 1; n <= LevelSelection.levelCount; n++)
        {
            yield return new Scene($"level/{n}", $"main level {n} a second after it opens", new SceneSetup { start = SceneStart.Level, level = n },
                Do.Until("the level start", () => GameController.instance is { oracle: not null }, 10f),
                Do.Seconds(1f),
                Do.Shot());
        }
    }
}
