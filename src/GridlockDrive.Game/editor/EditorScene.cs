using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Editor;

/// <summary>The editor's scene: the level scene's camera, light and road pool, the board, and the editor's panel.</summary>
public static class EditorScene
{
    public static void Register() => SceneManager.Register(EditorSession.SceneName, Build);

    /// <summary>Opens the editor on <paramref name="file"/> (null: a new empty grid); a bad file raises <see cref="LevelFileException"/>.</summary>
    public static void Open(string? file, bool newIfMissing = false)
    {
        EditorSession.Open(file, newIfMissing);
        SceneManager.LoadSceneImmediate(EditorSession.SceneName);
    }

    public static void Build(Scene scene)
    {
        GameScenes.BuildWorld();
        var editor = new GameObject("Level Editor").AddComponent<LevelEditor>();
        editor.level = EditorSession.level ?? EditorSession.Open(null);
        editor.hud = EditorPanel.Build(editor);
    }
}
