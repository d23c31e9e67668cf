/*
 * Builds the consent pop-up over a gradient sky and a title, and fades its layer in. Build must
 * run before FadeIn, which finds the pop-up through the static field; a second Build replaces what
 * that field holds.
 */
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Analytics;

namespace GridlockDrive.Scenes.Shell;

/// <summary>The start-up's consent pop-up over a loading-screen backdrop, for a first-run player (the store is a fresh one).</summary>
internal static class ConsentBackdrop
{
    private static ConsentPopup? _popup;

    public static void Build()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>().screenMatchMode = ScreenMatchMode.Expand;
        var root = canvasGo.transform;

        var sky = RectTransform.Create("Backdrop", root);
        sky.StretchToParent();
        var img = sky.gameObject.AddComponent<Image>();
        img.sprite = UiSprite.Generate("loading-sky", 1, 256, (_, y) => Color.Lerp(Color.Hex("#2468C8"), Color.Hex("#63C7FA"), y / 255f));
        // Neither the sky nor the logo takes taps, so they go to the pop-up.
        img.raycastTarget = false;

        var logo = RectTransform.Create("Logo", root);
        logo.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1000f, 140f));
        var t = logo.gameObject.AddComponent<Text>();
        t.text = "Gridlock Drive!";
        t.fontSize = 100f;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.color = Color.white;
        t.outlineColor = Color.Hex("#1F4F9A");
        t.outlineWidth = 8f;
        t.raycastTarget = false;

        _popup = ConsentPopup.Build(root);
        // The flag is read at the moment of the tap, so the log shows what had been stored when
        // this listener ran.
        _popup.acceptButton!.onClick.AddListener(() => Log.Info($"accepted; stored flag now {ConsentHelper.isConsentAccepted}"));
    }

    /// <summary>The layer starts transparent; the start-up fades it in over 0.3 s.</summary>
    public static void FadeIn()
    {
        var group = _popup!.GetComponent<CanvasGroup>()!;
        // The tween reads and writes the group's alpha through the two lambdas and ends at 1.
        Tween.To(() => group.alpha, a => group.alpha = a, 1f, 0.3f);
    }
}
