using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Editor;

/// <summary>The play-test's way back: a button over the level scene's HUD that returns to the editor.</summary>
public sealed class PlayTestBar : Component
{
    public Button? back { get; private set; }

    public static PlayTestBar Build()
    {
        var go = new GameObject("Play-Test Bar");
        var canvas = go.AddComponent<Canvas>();
        // Over the HUD (50), under the level-end panels (200) so they still read as the top layer.
        canvas.sortingOrder = 60;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var bar = go.AddComponent<PlayTestBar>();
        var rt = GameUi.Box("Back To Editor", RectTransform.Of(go), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(400f, 96f));
        bar.back = GameUi.PillButton(rt, "BACK TO EDITOR", 36f, UiPalette.FacePurple, UiPalette.LipPurple, 30f);
        bar.back.onClick.AddListener(EditorSession.EndPlayTest);
        return bar;
    }
}
