namespace GridlockDrive.Game.Shell;

/// <summary>
/// The old names of a few <see cref="GameUi"/> builders, kept only for the probe programs under tests/ that
/// still call them; the game itself builds with <see cref="GameUi"/>. Goes when those programs go.
/// </summary>
public static class GiftUi
{
    public static readonly Color Green = UiPalette.FaceGreen;
    public static readonly Color DarkGreen = UiPalette.LipGreen;

    public static RectTransform Layer(Transform parent, string name, float dim = 0.62f) => GameUi.Layer(parent, name, dim);

    public static RectTransform Panel(RectTransform parent, Vector2 position, Vector2 size) => GameUi.Panel(parent, position, size);

    public static Text Ribbon(RectTransform panel, string title, Color face, Color lip, float width = 820f) => GameUi.Ribbon(panel, title, face, lip, width);

    public static InventoryTracker CounterPill(RectTransform parent, InventoryItemType type, Vector2 anchor, Vector2 position, float width = 330f) =>
        GameUi.CounterPill(parent, type, anchor, position, width);
}
