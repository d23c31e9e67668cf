using GridlockDrive.Game.Shell;
using Nork;

namespace UI.Screen.Menu;

/// <summary>Said instead of starting a level when the device has no connection.</summary>
public sealed class ConnectionProblemsScreen : BaseScreen
{
    public const string TitleText = "NO CONNECTION";
    public const string MessageText = "You seem to be offline.\nCheck your connection and try again!";
    public const string ContinueText = "CONTINUE";

    public Button? continueButton;

    protected override void Awake()
    {
        base.Awake();
        if (continueButton == null)
        {
            throw new InvalidOperationException($"the {nameof(ConnectionProblemsScreen)} on '{name}' has no {nameof(continueButton)}");
        }
        // Exactly one handler, whatever the scene put there.
        continueButton.onClick.RemoveAllListeners();
        continueButton.onClick.AddListener(OnContinueClicked);
    }

    public void OnContinueClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
    }

    public static ConnectionProblemsScreen Build(RectTransform parent)
    {
        var panel = GameUi.Popup(parent, nameof(ConnectionProblemsScreen), TitleText, new Vector2(900f, 980f), out var root);

        var icon = RectTransform.Create("Icon", panel);
        icon.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(300f, 300f));
        icon.pivot = new Vector2(0.5f, 1f);
        var disc = GameUi.Img(icon, UiPalette.NoSignalPaleBlue, 150f, blocksPointer: false);
        disc.outlineColor = UiPalette.NoSignalRim;
        disc.outlineWidth = 6f;
        var wifi = RectTransform.Create("Wifi", icon);
        wifi.StretchToParent(50f, 50f, 45f, 55f);
        GameUi.Img(wifi, UiPalette.NoSignalBlue, blocksPointer: false).sprite = GameArt.Wifi();
        var badge = RectTransform.Create("NoSignal", icon);
        badge.PlaceAt(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(110f, 110f));
        badge.pivot = new Vector2(0.5f, 0.5f);
        var b = GameUi.Img(badge, UiPalette.WarningRed, 55f, blocksPointer: false);
        b.outlineColor = Color.white;
        b.outlineWidth = 8f;
        GameUi.ChildLabel(badge, "X", "\u00D7", 92f, Color.white);

        GameUi.Body(panel, "Message", MessageText, -535f, 170f, 46f, UiPalette.InkBrown);

        var screen = root.AddComponent<ConnectionProblemsScreen>();
        screen.continueButton = GameUi.PopupButton(panel, "ContinueButton", ContinueText, UiPalette.FaceGreen, UiPalette.LipGreen, 140f);
        return screen;
    }
}
