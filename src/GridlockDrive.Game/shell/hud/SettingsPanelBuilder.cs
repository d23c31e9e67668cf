using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>Builds the settings panel: a row each for sound and vibration with an on/off switch, and in levels a Home button.</summary>
public static class SettingsPanelBuilder
{
    public const string TitleText = "Settings";

    public static SettingsPanel Build(RectTransform parent, bool withHome)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var height = withHome ? 920f : 720f;
        var panel = GameUi.Popup(parent, "SettingsPanel", TitleText, new Vector2(860f, height), out var go, UiPalette.FaceBlue, UiPalette.LipBlue);
        var settings = go.AddComponent<SettingsPanel>();
        settings.soundButton = Row(panel, "Sound", HudIcons.Speaker, -200f);
        settings.soundButton.offIcon = HudIcons.SpeakerOff;
        settings.hapticButton = Row(panel, "Vibration", HudIcons.Vibrate, -400f);
        if (withHome)
        {
            settings.homeButton = GameUi.BigButton(panel, "HomeButton", "Home", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(560f, 160f), HudIcons.Home);
        }
        settings.exitButton = GameUi.PopupCloseButton(panel);
        go.AddComponent<PanelPop>().panel = panel;
        return settings;
    }

    private static SettingsScreenButton Row(RectTransform panel, string caption, UiSprite icon, float y)
    {
        var row = RectTransform.Create(caption + "Row", panel);
        row.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(720f, 160f));
        var plate = GameUi.Img(row, UiPalette.PlateCream, 50f, blocksPointer: false);
        plate.outlineColor = UiPalette.PlateRimTan;
        plate.outlineWidth = 5f;
        var disc = RectTransform.Create("IconDisc", row);
        disc.PlaceAt(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(116f, 116f));
        GameUi.Img(disc, UiPalette.FaceBlue, 58f, blocksPointer: false).shadowColor = UiPalette.LipBlue;
        var iconImage = GameUi.Icon(disc, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, 84f);
        var label = GameUi.ChildLabel(row, "Caption", caption, 52f, UiPalette.InkBrown, TextAnchor.MiddleLeft, left: 164f, right: 256f);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;

        var sw = RectTransform.Create("Switch", row);
        sw.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(220f, 104f));
        var track = GameUi.Img(sw, UiPalette.SwitchTrackTan, 52f, blocksPointer: true);
        var button = sw.gameObject.AddComponent<Button>();
        button.targetGraphic = track;
        var toggle = sw.gameObject.AddComponent<SettingsScreenButton>();
        toggle.button = button;
        toggle.icon = iconImage;
        toggle.onIcon = icon;
        toggle.enabledState = State(sw, "On", true);
        toggle.disabledState = State(sw, "Off", false);
        return toggle;
    }

    private static GameObject State(RectTransform sw, string name, bool on)
    {
        var rt = RectTransform.Create(name, sw);
        rt.StretchToParent();
        var face = GameUi.Img(rt, on ? UiPalette.FaceGreen : UiPalette.SwitchOffTan, 52f, blocksPointer: false);
        face.shadowColor = on ? UiPalette.LipGreen : UiPalette.SwitchOffLip;
        face.shadowOffset = new Vector2(0f, -8f);
        var text = GameUi.ChildLabel(rt, "Text", on ? "ON" : "OFF", 44f, Color.white, on ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, left: 28f, right: 28f);
        text.outlineColor = on ? UiPalette.LipGreen : UiPalette.SwitchOffInk;
        text.outlineWidth = 4f;
        var knob = RectTransform.Create("Knob", rt);
        knob.PlaceAt(new Vector2(on ? 1f : 0f, 0.5f), new Vector2(on ? -8f : 8f, 0f), new Vector2(88f, 88f));
        var k = GameUi.Img(knob, Color.white, 44f, blocksPointer: false);
        k.shadowColor = Color.black with { a = 0.25f };
        k.shadowOffset = new Vector2(0f, -5f);
        rt.gameObject.SetActive(on);
        return rt.gameObject;
    }
}
