using System.Collections;
using GridlockDrive.Game.Analytics;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Five stars to rate the game. Four or five stars go on to the store's review a second later; fewer
/// stars get a thank-you instead, and the screen stays until closed.
/// </summary>
public sealed class RateUsScreen : BaseScreen
{
    public const string TitleText = "RATE US";
    // The name ends in "!", so the question must not end on it.
    public const string RateText = "How do you like <b>Gridlock Drive!</b> so far?\nTap a star to rate it!";
    public const string ThankYouText = "Thank you for your feedback!\nWe'll keep making the jams better.";
    public const float ANSWER_DELAY = 1f;
    public const int STAR_COUNT = 5;

    public Button? cancelButton;
    public GameObject? allStarObject;
    public GameObject? rateUsText;
    public GameObject? thankYouText;

    /// <summary>The five star buttons; each one's lit look is its image's alpha.</summary>
    public Button[] activeStars = Array.Empty<Button>();

    public Action? onComplete;
    public bool isOkForStoreReview;

    private Routine? _answer;

    public override void Prepare(object? param)
    {
        onComplete = param as Action
            ?? throw new ArgumentException($"{nameof(RateUsScreen)} is opened with its completion action, not '{param?.GetType().Name ?? "nothing"}'", nameof(param));
        if (cancelButton == null || allStarObject == null || rateUsText == null || thankYouText == null || activeStars.Length != STAR_COUNT)
        {
            throw new InvalidOperationException($"the {nameof(RateUsScreen)} on '{name}' needs {nameof(cancelButton)}, {nameof(allStarObject)}, {nameof(rateUsText)}, {nameof(thankYouText)} and {STAR_COUNT} {nameof(activeStars)}");
        }
        isOkForStoreReview = false;
        cancelButton.onClick.RemoveListener(OnCancelClicked);
        cancelButton.onClick.AddListener(OnCancelClicked);
        for (var i = 0; i < activeStars.Length; i++)
        {
            var star = i;
            activeStars[i].onClick.RemoveAllListeners();
            activeStars[i].onClick.AddListener(() => OnStarClicked(star));
            activeStars[i].interactable = true;
            SetLit(activeStars[i], false);
        }
        allStarObject.SetActive(true);
        rateUsText.SetActive(true);
        thankYouText.SetActive(false);
    }

    public void OnStarClicked(int star)
    {
        if (star < 0 || star >= activeStars.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(star), star, "stars are 0 to 4");
        }
        AnalyticsHelper.SendStoreReview(star + 1);
        SoundManager.PlaySound(SoundType.UITap);
        for (var i = 0; i < activeStars.Length; i++)
        {
            activeStars[i].interactable = false;
            SetLit(activeStars[i], i <= star);
        }
        isOkForStoreReview = star > 2;
        // A routine, so a screen closed in the meantime does nothing more.
        _answer = StartCoroutine(Answer());
    }

    private IEnumerator Answer()
    {
        yield return new WaitForSeconds(ANSWER_DELAY);
        _answer = null;
        if (isOkForStoreReview)
        {
            var done = onComplete ?? (() => { });
            HideScreen();
            var rateUs = RateUsManager.Instance
                ?? throw new InvalidOperationException($"{nameof(RateUsScreen)} needs the {nameof(RateUsManager)}; the start-up scene makes it");
            rateUs.RequestStoreReview(done);
            yield break;
        }
        allStarObject!.SetActive(false);
        rateUsText!.SetActive(false);
        thankYouText!.SetActive(true);
    }

    public void OnCancelClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
        onComplete?.Invoke();
    }

    private static void SetLit(Button star, bool lit)
    {
        var img = star.GetComponent<Image>()!;
        img.color = img.color with { a = lit ? 1f : 0f };
    }

    public static RateUsScreen Build(RectTransform parent)
    {
        // Narrow enough that the close button on its corner stays on a phone-wide window.
        var panel = GameUi.Popup(parent, nameof(RateUsScreen), TitleText, new Vector2(900f, 900f), out var root);
        var screen = root.AddComponent<RateUsScreen>();
        screen.cancelButton = GameUi.PopupCloseButton(panel);

        var rate = GameUi.Body(panel, "RateUsText", RateText, -170f, 200f, 52f, UiPalette.InkBrown);
        screen.rateUsText = rate.gameObject;
        var thanks = GameUi.Body(panel, "ThankYouText", ThankYouText, -300f, 260f, 54f, UiPalette.InkBrown);
        screen.thankYouText = thanks.gameObject;
        thanks.gameObject.SetActive(false);

        var row = RectTransform.Create("Stars", panel);
        row.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(5 * 160f, 170f));
        row.pivot = new Vector2(0.5f, 0.5f);
        screen.allStarObject = row.gameObject;
        var stars = new Button[STAR_COUNT];
        for (var i = 0; i < STAR_COUNT; i++)
        {
            var slot = RectTransform.Create("Slot" + i, row);
            slot.PlaceAt(new Vector2(0f, 0.5f), new Vector2(80f + i * 160f, 0f), new Vector2(150f, 150f));
            slot.pivot = new Vector2(0.5f, 0.5f);
            GameUi.Img(slot, UiPalette.StarSlotTan, blocksPointer: false).sprite = GameArt.Star();
            var lit = RectTransform.Create("Star" + i, slot);
            lit.StretchToParent();
            var img = GameUi.Img(lit, UiPalette.StarGold with { a = 0f }, blocksPointer: true);
            img.sprite = GameArt.Star();
            var star = lit.gameObject.AddComponent<Button>();
            // Dimming would hide the lit look once the stars stop taking taps.
            star.feedback = PressFeedback.Scale;
            stars[i] = star;
        }
        screen.activeStars = stars;

        var hint = RectTransform.Create("Hint", panel);
        hint.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(800f, 80f));
        hint.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Label(hint, "Every rating helps us grow!", 38f, UiPalette.InkSoftBrown);
        return screen;
    }
}
