using System.Globalization;
using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.State;

namespace GridlockDrive.Game.Shell;

/// <summary>The shared look of the gift screens: cream panels with a gold rim, ribbon titles, chunky buttons.</summary>
public static class GiftUi
{
    public static readonly Color Cream = Color.Hex("#FFF8EC");
    public static readonly Color CreamDark = Color.Hex("#F3E6CF");
    public static readonly Color Brown = Color.Hex("#5A3B1C");
    public static readonly Color SoftBrown = Color.Hex("#8A6A48");
    public static readonly Color Gold = Color.Hex("#E8B04B");
    public static readonly Color Orange = Color.Hex("#FF7A1A");
    public static readonly Color DarkOrange = Color.Hex("#C2500A");
    public static readonly Color Green = Color.Hex("#4CC25A");
    public static readonly Color DarkGreen = Color.Hex("#2C8A3A");
    public static readonly Color Blue = Color.Hex("#3FA3F5");
    public static readonly Color DarkBlue = Color.Hex("#1F6AB8");
    public static readonly Color Purple = Color.Hex("#9B59F0");
    public static readonly Color DarkPurple = Color.Hex("#6530B8");

    public static string Amount(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Coins read as a plain number, every other kind as "x" and the amount.</summary>
    public static string RewardText(RewardData reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        return reward.type == InventoryItemType.Coins ? Amount(reward.amount) : "x" + Amount(reward.amount);
    }

    /// <summary>An image that catches the pointer (backdrops and buttons rely on it); switch that off for decoration.</summary>
    public static Image Img(RectTransform rt, Color color, float radius = 0f) => GameUi.Img(rt, color, radius, catchesPointer: true);

    public static Image Icon(RectTransform parent, string name, UiSprite sprite, Vector2 anchor, Vector2 position, float size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, new Vector2(size, size));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, Color.white);
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A label filling <paramref name="rt"/> (or a child of it when it already draws something).</summary>
    public static Text Label(RectTransform rt, string text, float size, Color color)
    {
        var holder = rt.GetComponent<Graphic>() == null ? rt : RectTransform.Create("Label", rt.transform);
        if (holder != rt)
        {
            holder.StretchToParent();
        }
        var t = holder.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>White bold type with a dark rim, for text on coloured faces.</summary>
    public static Text Caption(RectTransform rt, string text, float size, Color rim)
    {
        var t = Label(rt, text, size, Color.white);
        t.outlineColor = rim;
        t.outlineWidth = 5f;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A band across <paramref name="parent"/>, its top <paramref name="top"/> below the parent's top edge.</summary>
    public static RectTransform Band(RectTransform parent, string name, float top, float height, float inset = 60f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-2f * inset, height);
        rt.anchoredPosition = new Vector2(0f, top);
        return rt;
    }

    /// <summary>The full-screen layer of a pop-up: a dim backdrop that takes every tap.</summary>
    public static RectTransform Layer(Transform parent, string name, float dim = 0.62f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform.Of(parent.gameObject);
        var layer = RectTransform.Create(name, parent);
        layer.StretchToParent();
        var backdrop = Img(RectTransform.Create("Dim", layer), new Color(0.02f, 0.06f, 0.16f, dim));
        backdrop.rectTransform.StretchToParent();
        return layer;
    }

    public static RectTransform Panel(RectTransform parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create("Panel", parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var panel = Img(rt, Cream, 64f);
        panel.outlineColor = Gold;
        panel.outlineWidth = 12f;
        panel.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        panel.shadowOffset = new Vector2(0f, -22f);
        return rt;
    }

    /// <summary>The title ribbon across a panel's top edge.</summary>
    public static Text Ribbon(RectTransform panel, string title, Color face, Color lip, float width = 820f)
    {
        var rt = RectTransform.Create("Ribbon", panel);
        rt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(width, 150f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = Img(rt, face, 46f);
        ribbon.shadowColor = lip;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        ribbon.raycastTarget = false;
        var t = Caption(rt, title, 74f, lip);
        t.bestFit = true;
        t.maxSize = 74f;
        t.rectTransform.StretchToParent(left: 40f, right: 40f);
        t.outlineWidth = 6f;
        t.shadowColor = lip with { a = 0.6f };
        t.shadowOffset = new Vector2(0f, -6f);
        return t;
    }

    /// <summary>A chunky button: a coloured face over a darker lip, a soft shine and a caption.</summary>
    public static Button BigButton(RectTransform parent, string name, string caption, Color face, Color lip, Vector2 anchor, Vector2 position, Vector2 size, UiSprite? icon = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, face, MathF.Min(50f, size.Y * 0.34f));
        img.shadowColor = lip;
        img.shadowOffset = new Vector2(0f, -14f);
        var shine = RectTransform.Create("Shine", rt);
        shine.anchorMin = new Vector2(0f, 0.55f);
        shine.anchorMax = new Vector2(1f, 1f);
        shine.offsetMin = new Vector2(18f, 0f);
        shine.offsetMax = new Vector2(-18f, -10f);
        Img(shine, new Color(1f, 1f, 1f, 0.18f), MathF.Min(34f, size.Y * 0.22f)).raycastTarget = false;
        var captionRt = RectTransform.Create("Caption", rt);
        captionRt.StretchToParent(left: icon != null ? size.Y * 0.9f : 20f, right: 20f);
        var t = Caption(captionRt, caption, MathF.Min(64f, size.Y * 0.42f), lip);
        t.bestFit = true;
        t.maxSize = t.fontSize;
        if (icon != null)
        {
            var i = Icon(rt, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 2f), size.Y * 0.66f);
            i.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        }
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }

    /// <summary>A round close button with a white cross.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var rt = RectTransform.Create("CloseButton", panel);
        rt.PlaceAt(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(120f, 120f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var disc = Img(rt, Color.Hex("#F0455A"), 60f);
        disc.outlineColor = Color.white;
        disc.outlineWidth = 8f;
        disc.shadowColor = Color.Hex("#A3172B");
        disc.shadowOffset = new Vector2(0f, -8f);
        for (var i = 0; i < 2; i++)
        {
            var bar = RectTransform.Create("Bar", rt);
            bar.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 14f));
            bar.pivot = new Vector2(0.5f, 0.5f);
            bar.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? 45f : -45f) * Mathf.Deg2Rad);
            Img(bar, Color.white, 7f).raycastTarget = false;
        }
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = disc;
        button.isCancel = true;
        return button;
    }

    /// <summary>A counter pill: the item's picture and an <see cref="InventoryTracker"/> label that shows what a counter shows.</summary>
    public static InventoryTracker CounterPill(RectTransform parent, InventoryItemType type, Vector2 anchor, Vector2 position, float width = 330f)
    {
        var pill = RectTransform.Create(type + "Counter", parent);
        pill.PlaceAt(anchor, position, new Vector2(width, 100f));
        Img(pill, new Color(0f, 0.1f, 0.25f, 0.55f), 50f).raycastTarget = false;
        var icon = Icon(pill, "Icon", GiftIcons.For(type), new Vector2(0f, 0.5f), new Vector2(40f, 0f), 120f);
        icon.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var amount = RectTransform.Create("Amount", pill);
        amount.StretchToParent(left: 110f, right: 24f);
        var t = Label(amount, "0", 54f, Color.white);
        t.alignment = TextAnchor.MiddleLeft;
        t.outlineColor = new Color(0f, 0f, 0f, 0.5f);
        t.outlineWidth = 4f;
        var tracker = amount.gameObject.AddComponent<InventoryTracker>();
        tracker.type = type;
        tracker.label = t;
        return tracker;
    }

    /// <summary>A reward slot: a soft plate, the item's picture and its amount under it.</summary>
    public static (Image image, Text text) RewardSlot(RectTransform parent, string name, Vector2 position, float size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(size, size * 1.18f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var plate = Img(rt, CreamDark, 40f);
        plate.outlineColor = Color.Hex("#E6D2AE");
        plate.outlineWidth = 5f;
        plate.raycastTarget = false;
        var image = Icon(rt, "Picture", GiftIcons.Coin, new Vector2(0.5f, 1f), new Vector2(0f, -size * 0.45f), size * 0.72f);
        var textRt = RectTransform.Create("Amount", rt);
        textRt.anchorMin = Vector2.Zero;
        textRt.anchorMax = new Vector2(1f, 0f);
        textRt.pivot = new Vector2(0.5f, 0f);
        textRt.sizeDelta = new Vector2(-20f, size * 0.34f);
        textRt.anchoredPosition = new Vector2(0f, size * 0.06f);
        var text = Caption(textRt, "0", size * 0.26f, Brown);
        text.outlineWidth = 4f;
        return (image, text);
    }

    /// <summary>Shows <paramref name="reward"/> in a slot: its picture (by kind value − 1) and its text.</summary>
    public static void FillSlot(Image image, Text text, RewardData reward, UiSprite?[] spritesByKindValue)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var at = (int)reward.type - 1;
        var sprite = at >= 0 && at < spritesByKindValue.Length ? spritesByKindValue[at] : null;
        image.sprite = sprite ?? throw new ArgumentException($"no picture for the item kind {reward.type}", nameof(reward));
        text.text = RewardText(reward);
    }
}
