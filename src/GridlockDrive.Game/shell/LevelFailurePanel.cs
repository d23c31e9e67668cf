namespace GridlockDrive.Game.Shell;

/// <summary>Says on screen that the level could not be built, instead of leaving an empty field.</summary>
public static class LevelFailurePanel
{
    private static readonly Color Cream = UiPalette.PanelCream;
    private static readonly Color Brown = UiPalette.InkBrown;
    private static readonly Color Red = UiPalette.FailRed;

    public static GameObject Show(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var go = new GameObject("Level failure");
        var canvas = go.AddComponent<Canvas>();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        canvas.sortingOrder = 500;

        var dim = RectTransform.Create("Dim", go.transform);
        dim.StretchToParent();
        dim.gameObject.AddComponent<Image>().color = UiPalette.ScrimNavyDeep with { a = 0.55f };

        var panel = RectTransform.Create("Panel", go.transform);
        panel.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 460f));
        var image = panel.gameObject.AddComponent<Image>();
        image.color = Cream;
        image.cornerRadius = 48f;
        image.outlineColor = Red;
        image.outlineWidth = 10f;

        var title = RectTransform.Create("Title", panel);
        title.anchorMin = new Vector2(0f, 1f);
        title.anchorMax = new Vector2(1f, 1f);
        title.pivot = new Vector2(0.5f, 1f);
        title.sizeDelta = new Vector2(-80f, 120f);
        title.anchoredPosition = new Vector2(0f, -40f);
        Label(title, "Level not available", 64f, Red);

        var body = RectTransform.Create("Message", panel);
        body.StretchToParent(left: 60f, right: 60f, top: 180f, bottom: 50f);
        var message = Label(body, line, 40f, Brown);
        message.alignment = TextAnchor.UpperCenter;
        message.richText = false;
        return go;
    }

    private static Text Label(RectTransform rt, string text, float size, Color color)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
