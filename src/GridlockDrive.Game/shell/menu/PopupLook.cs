using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Game.Shell;

/// <summary>The menu pop-ups' shared look: a dim backdrop, a cream panel with a gold rim, an orange title ribbon.</summary>
public static class PopupLook
{
    public static readonly Color Cream = Color.Hex("#FFF8EC");
    public static readonly Color Brown = Color.Hex("#5A3B1C");
    public static readonly Color SoftBrown = Color.Hex("#8A6A48");
    public static readonly Color Gold = Color.Hex("#E8B04B");
    public static readonly Color Orange = Color.Hex("#FF7A1A");
    public static readonly Color DarkOrange = Color.Hex("#C2500A");
    public static readonly Color Green = Color.Hex("#4CC25A");
    public static readonly Color DarkGreen = Color.Hex("#2C8A3A");
    public static readonly Color Red = Color.Hex("#E8473C");

    /// <summary>A full-screen pop-up object under <paramref name="parent"/>, inactive, with its panel; returns the panel.</summary>
    public static RectTransform Popup(RectTransform parent, string name, string title, Vector2 panelSize, out GameObject root)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        root = rt.gameObject;
        root.SetActive(false);
        root.AddComponent<CanvasGroup>();

        // The backdrop takes every tap, so nothing behind the pop-up reacts while it is open.
        var dim = RectTransform.Create("Dim", rt);
        dim.StretchToParent();
        GameUi.Img(dim, new Color(0.02f, 0.06f, 0.16f, 0.62f), catchesPointer: true);

        var panel = RectTransform.Create("Panel", rt);
        panel.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), panelSize);
        var img = GameUi.Img(panel, Cream, 64f, catchesPointer: true);
        img.outlineColor = Gold;
        img.outlineWidth = 12f;
        img.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        img.shadowOffset = new Vector2(0f, -22f);

        var ribbon = RectTransform.Create("Ribbon", panel);
        ribbon.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 50f), new Vector2(Math.Min(760f, panelSize.X - 80f), 150f));
        ribbon.pivot = new Vector2(0.5f, 0.5f);
        var band = GameUi.Img(ribbon, Orange, 46f);
        band.shadowColor = DarkOrange;
        band.shadowOffset = new Vector2(0f, -14f);
        var caption = GameUi.ChildLabel(ribbon, "Title", title, 72f, Color.white, left: 40f, right: 40f);
        caption.bestFit = true;
        caption.maxSize = 72f;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        caption.outlineColor = Color.Hex("#8A3A00");
        caption.outlineWidth = 6f;
        caption.shadowColor = new Color(0.45f, 0.15f, 0f, 0.6f);
        caption.shadowOffset = new Vector2(0f, -6f);
        return panel;
    }

    /// <summary>A wide rounded button with a lip and a shine, anchored at the panel's bottom.</summary>
    public static Button BigButton(RectTransform panel, string name, string caption, Color face, Color lip, float y, float width = 560f)
    {
        var rt = RectTransform.Create(name, panel);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(width, 160f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var button = GameUi.PillButton(rt, caption, 68f, face, lip, 50f);
        var img = rt.gameObject.GetComponent<Image>()!;
        img.shadowOffset = new Vector2(0f, -14f);
        var shine = RectTransform.Create("Shine", rt);
        shine.anchorMin = new Vector2(0f, 0.55f);
        shine.anchorMax = new Vector2(1f, 1f);
        shine.offsetMin = new Vector2(20f, 0f);
        shine.offsetMax = new Vector2(-20f, -10f);
        GameUi.Img(shine, new Color(1f, 1f, 1f, 0.18f), 34f);
        // The shine was added after the caption; put the caption back on top.
        var label = rt.transform.Find("Caption");
        label?.SetAsLastSibling();
        return button;
    }

    /// <summary>A round red close button at the panel's top right corner.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var rt = RectTransform.Create("Close", panel);
        rt.PlaceAt(new Vector2(1f, 1f), new Vector2(20f, 20f), new Vector2(120f, 120f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(rt, Red, 60f, catchesPointer: true);
        img.outlineColor = Color.white;
        img.outlineWidth = 8f;
        img.shadowColor = Color.Hex("#9E2A22");
        img.shadowOffset = new Vector2(0f, -8f);
        var x = GameUi.ChildLabel(rt, "X", "\u00D7", 96f, Color.white);
        x.outlineColor = Color.Hex("#9E2A22");
        x.outlineWidth = 3f;
        var button = rt.gameObject.AddComponent<Button>();
        button.isCancel = true;
        return button;
    }

    /// <summary>Wrapped body text in a band of the panel, <paramref name="top"/> below its top edge.</summary>
    public static Text Body(RectTransform panel, string name, string text, float top, float height, float size, Color color)
    {
        var rt = RectTransform.Create(name, panel);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-140f, height);
        rt.anchoredPosition = new Vector2(0f, top);
        return GameUi.Label(rt, text, size, color);
    }
}
