namespace GridlockDrive.Game.Shell;

public enum SceneType
{
    Menu = 0,
    Game = 1,
}

/// <summary>Switches between the menu and the level scene.</summary>
public static class SceneHelper
{
    public static string SceneName(SceneType sceneType) => sceneType switch
    {
        SceneType.Menu => GameScenes.Menu,
        SceneType.Game => GameScenes.Game,
        _ => throw new ArgumentOutOfRangeException(nameof(sceneType), sceneType, "a scene is Menu or Game"),
    };

    /// <summary>
    /// The level scene always loads at once. The menu loads at once when <paramref name="ignoreTransition"/>
    /// is set; otherwise the transition covers the screen first and the menu loads behind it.
    /// </summary>
    public static void LoadScene(SceneType sceneType, bool ignoreTransition)
    {
        var name = SceneName(sceneType);
        if (sceneType == SceneType.Menu && Editor.EditorSession.playTesting)
        {
            // A play-test leaves the level scene for the editor, never for the menu.
            Editor.EditorSession.EndPlayTest();
            return;
        }
        if (sceneType == SceneType.Game || ignoreTransition)
        {
            SceneManager.LoadScene(name);
            return;
        }
        var transition = SceneTransition.instance is { isAlive: true } live
            ? live
            : throw new InvalidOperationException($"no {nameof(SceneTransition)} exists to cover the way to '{name}'; the start-up scene makes one");
        transition.Appear(() => SceneManager.LoadScene(name));
    }
}
