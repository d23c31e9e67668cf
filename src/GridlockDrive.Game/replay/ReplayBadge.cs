using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Replay;

/// <summary>
/// What a watched replay shows over the level: a "Replay" tag under the title, and a clear cover over the
/// whole window that takes every press, so the watcher cannot change the attempt being shown.
/// </summary>
public static class ReplayBadge
{
    /// <summary>Above the HUD's panels.</summary>
    public const int SortingOrder = 300;

    public const string CanvasName = "Replay Canvas";

    public static Text Build()
    {
        var canvas = new GameObject(CanvasName).AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var root = canvas.rectTransform;
        var cover = RectTransform.Create("Cover", root);
        cover.StretchToParent();
        GameUi.Img(cover, UiPalette.PaintWhite with { a = 0f }, blocksPointer: true);

        // Under the title band, clear of the moves counter and the corner buttons.
        var tag = GameUi.Box("Replay Tag", root, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(300f, 96f));
        tag.pivot = new Vector2(0.5f, 0.5f);
        var face = GameUi.Img(tag, UiPalette.AlertRed, 48f, blocksPointer: false);
        face.shadowColor = UiPalette.AlertRedLip;
        face.shadowOffset = new Vector2(0f, -8f);
        var dot = GameUi.Box("Dot", tag, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(30f, 30f));
        dot.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(dot, UiPalette.PaintWhite, 15f, blocksPointer: false);
        var label = GameUi.ChildLabel(tag, "Label", ReplayPlayer.Label, 54f, Color.white, left: 60f);
        label.outlineColor = UiPalette.AlertRedLip;
        label.outlineWidth = 4f;
        return label;
    }
}
