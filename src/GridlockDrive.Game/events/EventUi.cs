using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>A rounded bar that fills from the left; <see cref="value"/> runs from 0 to 1.</summary>
public sealed class EventBar : Component
{
    public RectTransform? fill;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fill != null)
            {
                fill.anchorMax = new Vector2(_value, 1f);
                // A sliver of a rounded bar draws as a blot; empty shows no fill at all.
                fill.gameObject.SetActive(_value > 0.001f);
            }
        }
    }

    /// <summary>A bar of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static EventBar Build(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, size);
        var back = GameUi.Img(rt, Color.Hex("#3B2A18") with { a = 0.25f }, size.Y * 0.5f);
        back.outlineColor = Color.white with { a = 0.85f };
        back.outlineWidth = 4f;
        var fill = RectTransform.Create("Fill", rt);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        fill.offsetMin = new Vector2(5f, 5f);
        fill.offsetMax = new Vector2(-5f, -5f);
        var img = GameUi.Img(fill, fillColor, (size.Y - 10f) * 0.5f);
        img.shadowColor = new Color(1f, 1f, 1f, 0.35f);
        img.shadowOffset = new Vector2(0f, 3f);
        var bar = rt.gameObject.AddComponent<EventBar>();
        bar.fill = fill;
        bar.value = 0f;
        return bar;
    }
}

/// <summary>Pieces the event screens share, in the look of the gift screens.</summary>
public static class EventUi
{
    /// <summary>A label in a new child rect placed at <paramref name="position"/>.</summary>
    public static Text Text(RectTransform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var t = GameUi.Label(rt, text, fontSize, color, alignment);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.bestFit = true;
        t.maxSize = fontSize;
        t.minSize = fontSize * 0.5f;
        return t;
    }

    /// <summary>A dark pill with a clock face and a countdown text.</summary>
    public static Text Countdown(RectTransform parent, string name, Vector2 position, float width = 420f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(width, 90f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(rt, Color.Hex("#2B3A55"), 45f);
        var clock = RectTransform.Create("Clock", rt);
        clock.PlaceAt(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(70f, 70f));
        GameUi.Img(clock, Color.white, 35f);
        var face = RectTransform.Create("Face", clock);
        face.StretchToParent(8f, 8f, 8f, 8f);
        GameUi.Img(face, Color.Hex("#FFB400"), 27f);
        foreach (var (size, angle) in new[] { (new Vector2(7f, 24f), 0f), (new Vector2(7f, 18f), -100f) })
        {
            var hand = RectTransform.Create("Hand", face);
            hand.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            hand.pivot = new Vector2(0.5f, 0f);
            hand.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
            GameUi.Img(hand, Color.Hex("#2B3A55"), 3f);
        }
        var textRt = RectTransform.Create("Text", rt);
        textRt.StretchToParent(left: 96f, right: 20f);
        var t = GameUi.Label(textRt, "", 48f, Color.white);
        t.outlineColor = new Color(0f, 0f, 0f, 0.4f);
        t.outlineWidth = 3f;
        return t;
    }

    /// <summary>The cover of a feature not open yet: a lock and a line saying when it opens.</summary>
    public static (GameObject root, Text text) LockPanel(RectTransform panel, string text)
    {
        var rt = RectTransform.Create("LevelLock", panel);
        rt.StretchToParent(16f, 16f, 16f, 16f);
        var cover = GameUi.Img(rt, GiftUi.Cream with { a = 0.97f }, 52f, catchesPointer: true);
        cover.raycastTarget = true;
        GiftUi.Icon(rt, "Lock", GiftIcons.Lock, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), 300f);
        var t = Text(rt, "Text", text, new Vector2(0f, -140f), new Vector2(760f, 200f), 62f, GiftUi.Brown);
        return (rt.gameObject, t);
    }

    /// <summary>A chunky image with a dark rim under it, for the big pictures of a screen.</summary>
    public static Image Picture(RectTransform parent, string name, UiSprite sprite, Vector2 position, float size) =>
        GiftUi.Icon(parent, name, sprite, new Vector2(0.5f, 0.5f), position, size);

    /// <summary>Fades a text's alpha to <paramref name="to"/>.</summary>
    public static GridlockDrive.Engine.Tweening.Tween FadeText(Text text, float to, float seconds) =>
        GridlockDrive.Engine.Tweening.Tween.To(() => text.color.a, a => text.color = text.color with { a = a }, to, seconds);

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/>.</summary>
    public static GridlockDrive.Engine.Tweening.Tween FadeGroup(CanvasGroup group, float to, float seconds) =>
        GridlockDrive.Engine.Tweening.Tween.To(() => group.alpha, a => group.alpha = a, to, seconds);

    /// <summary>A round menu button with a picture and a caption under it, placed from <paramref name="anchor"/>.</summary>
    public static (RectTransform rt, Button button) MenuButton(Transform parent, string name, string caption, UiSprite picture, Color face, Color lip, Vector2 anchor, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, new Vector2(170f, 170f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = GiftUi.Img(rt, face, 85f);
        img.outlineColor = Color.white;
        img.outlineWidth = 8f;
        img.shadowColor = lip;
        img.shadowOffset = new Vector2(0f, -10f);
        GiftUi.Icon(rt, "Picture", picture, new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), 124f);
        var label = RectTransform.Create("Label", rt);
        label.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(230f, 60f));
        label.pivot = new Vector2(0.5f, 0.5f);
        var t = GiftUi.Caption(label, caption, 40f, lip);
        t.outlineWidth = 6f;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return (rt, button);
    }

    /// <summary>The red attention dot on a menu button, driven by its feature's badge predicate.</summary>
    public static Notification Badge(RectTransform button, MenuNotificationType type)
    {
        var dot = RectTransform.Create("Badge", button);
        dot.PlaceAt(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(56f, 56f));
        dot.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(dot, Color.Hex("#F0455A"), 28f);
        img.outlineColor = Color.white;
        img.outlineWidth = 5f;
        var mark = GameUi.ChildLabel(dot, "Mark", "!", 40f, Color.white);
        mark.outlineWidth = 0f;
        dot.gameObject.SetActive(false);
        var holder = RectTransform.Create("BadgeWatch", button);
        holder.StretchToParent();
        // Filled in before it wakes: a button built on a live canvas starts its badge at once.
        holder.gameObject.SetActive(false);
        var badge = holder.gameObject.AddComponent<Notification>();
        badge.notificationType = type;
        badge.notificationIcon = dot.gameObject;
        holder.gameObject.SetActive(true);
        return badge;
    }

    /// <summary>The tutorial hand: a white glove pointing at its button, bobbing.</summary>
    public static GameObject Hand(RectTransform button)
    {
        var rt = RectTransform.Create("TutorialHand", button);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(60f, -70f), new Vector2(110f, 110f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(rt, Color.white, 40f);
        img.outlineColor = Color.Hex("#2B3A55");
        img.outlineWidth = 6f;
        var finger = RectTransform.Create("Finger", rt);
        finger.PlaceAt(new Vector2(0.5f, 1f), new Vector2(-18f, 30f), new Vector2(34f, 80f));
        finger.pivot = new Vector2(0.5f, 0.5f);
        var f = GameUi.Img(finger, Color.white, 17f);
        f.outlineColor = Color.Hex("#2B3A55");
        f.outlineWidth = 6f;
        rt.gameObject.AddComponent<Bob>();
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}

/// <summary>Moves its rect gently up and down around where it was placed.</summary>
public sealed class Bob : Component
{
    private Vector2 _home;
    private float _t;
    private RectTransform? _rt;

    protected override void OnEnable()
    {
        _rt ??= RectTransform.Of(gameObject);
        _home = _rt.anchoredPosition;
        _t = 0f;
    }

    protected override void OnDisable()
    {
        if (_rt != null)
        {
            _rt.anchoredPosition = _home;
        }
    }

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        _rt!.anchoredPosition = _home + new Vector2(0f, MathF.Sin(_t * 6f) * 14f);
    }
}
