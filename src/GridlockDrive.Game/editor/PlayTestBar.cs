using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Editor;

/// <summary>The play-test's way back: a button over the level scene's HUD that returns to the editor.</summary>
public sealed class PlayTestBar : Component
{
    public Button? back { get; private set; }

    private RectTransform? _box;
    private bool? _wide;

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
        bar._box = rt;
        bar.Place();
        return bar;
    }

    protected override void Update() => Place();

    // A wide window frames the board in the whole height, so the way back goes to the middle of the left column.
    private void Place()
    {
        var wide = HudArrangement.IsWide(Screen.width, Screen.height);
        if (_box == null || wide == _wide)
        {
            return;
        }
        _wide = wide;
        if (wide)
        {
            _box.PlaceAt(new Vector2(0f, 0.5f), new Vector2(HudArrangement.ColumnCentre, 0f), new Vector2(400f, 96f));
            _box.pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            _box.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(400f, 96f));
        }
    }
}
