using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>The editor's panel and the part of the window it leaves to the board.</summary>
public sealed class EditorPanel : ILevelHud
{
    public void SetLevelText(int level)
    {
    }

    public static EditorPanel Build(LevelEditor editor) => new();
}
