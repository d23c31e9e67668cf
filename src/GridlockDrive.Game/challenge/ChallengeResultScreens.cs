/*
 * Shows how a challenge level ended and leads back to the menu. For a win, Prepare fills the
 * success screen from the level's reward, and OnContinueClicked either runs Collect, which flies a
 * coin into the counter, or releases the prize at once. The two failed screens share a base class
 * that writes the title when enabled and leaves through OnRetryClicked. Both outcomes end in the
 * static LoadMenu, and the titles come from GameStartParameters, so these must still hold the
 * played challenge. The static Build methods create each screen and leave it inactive.
 */
using System.Collections;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Challenge;

/// <summary>A won challenge: its prize (already granted), collected into the counter, then back to the menu.</summary>
public sealed class ChallengeLevelSuccessScreen : BaseScreen
{
    /// <summary>
    /// The content starts to fade in after 1.5 s and is fully shown at 2 s; Build puts the continue
    /// button outside it, so the button does not wait for the fade.
    /// </summary>
    public const float CONTENT_DELAY = 1.5f;
    public const float CONTENT_FADE = 0.5f;
    public const float AFTER_COLLECT = 0.2f;
    public const string ClaimCaption = "CLAIM";
    public const string ContinueCaption = "CONTINUE";

    public Text? titleText;
    public Text? totalText;
    public Text? addedText;
    public GameObject? addedCoinObject;
    public GameObject? coinBar;
    public Image[] rewardImages = Array.Empty<Image>();
    public UiSprite?[] rewardSprites = GiftIcons.ByKindValue();
    public Button? continueButton;
    public Text? continueText;
    public CanvasGroup? content;

    /// <summary>The coin that flies to <see cref="coinIcon"/> on a claim.</summary>
    public RectTransform? movingCoin;
    public RectTransform? coinIcon;
    public float collectDuration = 0.6f;
    public Ease collectCurve = Ease.InOutCubic;

    private RewardData _reward = new(InventoryItemType.Coins, 0);
    /// <summary>
    /// Prepare can run again on the same screen; the flag keeps OnContinueClicked to one listener.
    /// </summary>
    private bool _bound;
    /// <summary>
    /// Set by the first tap and cleared by Prepare, so the prize is released and the menu loaded
    /// once per opening.
    /// </summary>
    private bool _leaving;

    public RewardData reward => _reward;

    public override void Prepare(object? param)
    {
        if (param is not RewardData rewardData)
        {
            throw new ArgumentException($"{nameof(ChallengeLevelSuccessScreen)} opens with the level's reward (RewardData), not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(rewardData);
    }

    public void Prepare(RewardData rewardData)
    {
        ArgumentNullException.ThrowIfNull(rewardData);
        if (!_bound)
        {
            _bound = true;
            continueButton?.onClick.AddListener(OnContinueClicked);
        }
        _reward = rewardData;
        _leaving = false;
        // The prize is already in the stored count, so for coins it is taken off again to show the
        // balance before the win: 250 stored with a prize of 50 shows 200, and Collect writes 250
        // at the end. Other prizes show their stored count unchanged.
        var total = PersistenceManager.GetInventoryItem(rewardData.type);
        if (rewardData.type == InventoryItemType.Coins)
        {
            total -= rewardData.amount;
        }
        if (totalText != null)
        {
            totalText.text = total.ToString(CultureInfo.InvariantCulture);
        }
        if (addedText != null)
        {
            addedText.text = GameUi.RewardText(rewardData);
        }
        addedCoinObject?.SetActive(rewardData.amount > 0);
        coinBar?.SetActive(false);
        if (continueText != null)
        {
            continueText.text = rewardData.amount > 0 ? ClaimCaption : ContinueCaption;
        }
        foreach (var image in rewardImages)
        {
            // The sprite array starts at kind value 1, so kind 3 takes position 2; a value outside
            // the array clears the picture.
            var at = (int)rewardData.type - 1;
            image.sprite = at >= 0 && at < rewardSprites.Length ? rewardSprites[at] : null;
        }
        if (titleText != null)
        {
            titleText.text = ChallengeTitle();
        }
        if (movingCoin != null)
        {
            movingCoin.gameObject.SetActive(false);
        }
        if (continueButton != null)
        {
            continueButton.interactable = true;
        }
        if (content != null)
        {
            // Hide, then stop any fade left from an earlier opening, then start the new one.
            // SetTarget ties the tween to content, which lets Kill find it next time; otherwise
            // two fades could drive the same alpha.
            content.alpha = 0f;
            Tween.Kill(content);
            Tween.Fade(() => content.alpha, a => content.alpha = a, 1f, CONTENT_FADE).SetDelay(CONTENT_DELAY).SetTarget(content).SetUpdate(true);
        }
    }

    /// <summary>"Hard 12" or "Super Hard 12", the challenge just played.</summary>
    public static string ChallengeTitle() =>
        (GameStartParameters.levelStartType == LevelStartType.SuperHard ? "Super Hard " : "Hard ") +
        GameStartParameters.challengeIndex.ToString(CultureInfo.InvariantCulture);

    public void OnContinueClicked()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        if (continueButton != null)
        {
            continueButton.interactable = false;
        }
        // Only a coin prize above zero gets the flight into the counter. Boosters and empty prizes
        // skip the coroutine and leave within this same call.
        if (_reward.type == InventoryItemType.Coins && _reward.amount > 0)
        {
            SoundManager.PlaySound(SoundType.CoinGainOnSuccessHud);
            StartCoroutine(Collect());
            return;
        }
        Release();
        LoadMenu();
    }

    /// <summary>
    /// Runs flight, release, new total, short pause and menu, in that order. With the default times
    /// the menu load begins about 0.8 s after the tap (0.6 + 0.2), or 0.2 s when the coin or its
    /// target is missing and the flight is skipped.
    /// </summary>
    private IEnumerator Collect()
    {
        if (movingCoin != null && coinIcon != null)
        {
            movingCoin.gameObject.SetActive(true);
            // Starts at the prize plate, or at the coin's own place when there is none. Both
            // points go through screen space because plate, icon and coin have different parents,
            // while anchoredPosition counts only within the coin's own parent.
            var start = RectTransform.Of(addedCoinObject ?? movingCoin.gameObject).LocalToScreenPoint(Vector2.Zero);
            var end = coinIcon.LocalToScreenPoint(Vector2.Zero);
            var parent = movingCoin.parentRect!;
            parent.ScreenToLocalPoint(start, out var from);
            parent.ScreenToLocalPoint(end, out var to);
            movingCoin.anchoredPosition = from;
            movingCoin.transform.localScale = Vector3.One;
            Tween.To(() => movingCoin.anchoredPosition, v => movingCoin.anchoredPosition = v, to, collectDuration).SetEase(collectCurve).SetUpdate(true);
            Tween.To(() => movingCoin.transform.localScale, v => movingCoin.transform.localScale = v, new Vector3(0.6f, 0.6f, 1f), collectDuration).SetEase(collectCurve).SetUpdate(true);
            // The tweens run beside the coroutine, so it waits out their length itself; wait and
            // tweens have to share collectDuration, or the coin would vanish early or hang at its
            // end point.
            yield return new WaitForSecondsRealtime(collectDuration);
            movingCoin.gameObject.SetActive(false);
        }
        // Held back until the coin has landed, so the counters do not show the prize ahead of the
        // animation.
        Release();
        if (totalText != null)
        {
            totalText.text = PersistenceManager.GetInventoryItem(InventoryItemType.Coins).ToString(CultureInfo.InvariantCulture);
        }
        yield return new WaitForSecondsRealtime(AFTER_COLLECT);
        LoadMenu();
    }

    // The level granted the prize as pending; the counters show it once it is collected here.
    private void Release()
    {
        if (_reward.amount > 0)
        {
            InventoryHelper.ReduceDelayed(_reward.type, _reward.amount);
        }
    }

    /// <summary>
    /// Used by the failed screens too. The transition is skipped when there is no live
    /// SceneTransition; the pattern covers a null instance and a dead one alike.
    /// </summary>
    internal static void LoadMenu() =>
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: SceneTransition.instance is not { isAlive: true });

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed (inactive) until opened.</summary>
    public static ChallengeLevelSuccessScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(ChallengeLevelSuccessScreen), 0.7f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<ChallengeLevelSuccessScreen>();

        // The coin counter the prize flies into.
        var counter = RectTransform.Create("CoinCounter", layer);
        // Below the level title of the HUD behind it.
        counter.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -235f), new Vector2(360f, 104f));
        counter.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(counter, UiPalette.PillNavy with { a = 0.8f }, 52f, blocksPointer: false);
        var icon = GameUi.Icon(counter, "CoinIcon", GiftIcons.Coin, new Vector2(0f, 0.5f), new Vector2(20f, 0f), 130f);
        screen.coinIcon = icon.rectTransform;
        var totalRt = RectTransform.Create("Total", counter);
        totalRt.StretchToParent(left: 100f, right: 24f);
        screen.totalText = GameUi.Caption(totalRt, "0", 58f, UiPalette.TextRimNavy with { a = 0.7f });

        var title = RectTransform.Create("Title", layer);
        title.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(860f, 170f));
        title.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(title, ChallengeArt.AvailableFace, 50f, blocksPointer: false);
        ribbon.shadowColor = ChallengeArt.AvailableLip;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        GameUi.Caption(title, "CHALLENGE WON!", 80f, ChallengeArt.AvailableLip).outlineWidth = 6f;
        var sub = RectTransform.Create("Challenge", layer);
        sub.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(800f, 100f));
        sub.pivot = new Vector2(0.5f, 0.5f);
        screen.titleText = GameUi.Caption(sub, "Hard 1", 68f, ChallengeArt.HardLip);
        screen.titleText.color = UiPalette.ResultTitleGold;

        var contentRt = RectTransform.Create("Content", layer);
        contentRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(700f, 620f));
        contentRt.pivot = new Vector2(0.5f, 0.5f);
        screen.content = contentRt.gameObject.AddComponent<CanvasGroup>();
        var rays = GameUi.Icon(contentRt, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), 1000f);
        rays.color = UiPalette.ResultRayGold with { a = 0.55f };
        rays.gameObject.AddComponent<Spin>().degreesPerSecond = -14f;
        var plate = RectTransform.Create("Prize", contentRt);
        plate.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(420f, 460f));
        plate.pivot = new Vector2(0.5f, 0.5f);
        var plateImg = GameUi.Img(plate, UiPalette.PanelCream, 60f, blocksPointer: false);
        plateImg.outlineColor = UiPalette.PanelRimGold;
        plateImg.outlineWidth = 10f;
        var picture = GameUi.Icon(plate, "Picture", GiftIcons.Coin, new Vector2(0.5f, 1f), new Vector2(0f, -170f), 260f);
        var added = RectTransform.Create("Added", plate);
        added.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(380f, 110f));
        added.pivot = new Vector2(0.5f, 0.5f);
        screen.addedText = GameUi.Caption(added, "0", 92f, UiPalette.InkBrown);
        // The plate plays two parts: Prepare hides it for an empty prize, and Collect starts the
        // coin's flight from it.
        screen.addedCoinObject = plate.gameObject;
        screen.rewardImages = [picture];

        var trophy = ChallengeMenu.TrophyBadge(layer, new Vector2(0.5f, 0.5f), new Vector2(330f, -330f), 160f);
        trophy.trophyRewardType = TrophyRewardType.Complete;
        trophy.isCompleteScreen = true;

        // A child of the layer, not of the content, so the content's fade does not touch it; it
        // stays hidden until Collect shows it.
        var moving = GameUi.Icon(layer, "MovingCoin", GiftIcons.Coin, new Vector2(0.5f, 0.5f), Vector2.Zero, 200f);
        screen.movingCoin = moving.rectTransform;
        moving.gameObject.SetActive(false);

        screen.continueButton = GameUi.BigButton(layer, "ContinueButton", ClaimCaption, UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -600f), new Vector2(600f, 180f));
        screen.continueText = screen.continueButton.GetComponentInChildren<Text>();
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>A lost challenge (out of moves, or out of time): back to the menu, where the list opens again.</summary>
public abstract class ChallengeLevelFailedScreen : BaseScreen
{
    public Button? retryButton;
    public Text? challengeText;
    private bool _bound;

    /// <summary>
    /// Runs at each opening, so the title follows the challenge just played and replaces the text
    /// set by Build.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        // Build adds the component before it makes the button, so an early enabling may find none;
        // the flag is set only when a listener is really added, which leaves the work to a later
        // opening.
        if (!_bound && retryButton != null)
        {
            _bound = true;
            retryButton.onClick.AddListener(OnRetryClicked);
        }
        retryButton?.gameObject.SetActive(true);
        if (challengeText != null)
        {
            challengeText.text = ChallengeLevelSuccessScreen.ChallengeTitle();
        }
    }

    /// <summary>
    /// Does not restart the level itself: it closes the screen and loads the menu, where a card in
    /// the failed state starts the challenge again.
    /// </summary>
    public void OnRetryClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
        ChallengeLevelSuccessScreen.LoadMenu();
    }

    /// <summary>
    /// Builds the layout both failures share; T is the component to add, and its type name also
    /// names the layer. The layer is switched off last, so that showing it later fires OnEnable,
    /// which fills the title and adds the listener.
    /// </summary>
    protected static T Build<T>(Transform parent, string title, UiSprite picture, string line)
        where T : ChallengeLevelFailedScreen, new()
    {
        var layer = GameUi.Layer(parent, typeof(T).Name, 0.72f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<T>();
        var panel = GameUi.Panel(layer, new Vector2(0f, 0f), new Vector2(880f, 1100f));
        GameUi.Ribbon(panel, title, ChallengeArt.FailedFace, ChallengeArt.FailedLip, 760f);
        var sub = GameUi.Band(panel, "Challenge", -130f, 100f);
        screen.challengeText = GameUi.Caption(sub, "Hard 1", 66f, ChallengeArt.HardLip);
        screen.challengeText.color = ChallengeArt.HardFace;
        GameUi.Icon(panel, "Picture", picture, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), 320f);
        var text = RectTransform.Create("Text", panel);
        text.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(760f, 200f));
        text.pivot = new Vector2(0.5f, 0.5f);
        GameUi.LabelOver(text, line, 54f, UiPalette.InkBrown);
        screen.retryButton = GameUi.BigButton(panel, "RetryButton", "RETRY", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(540f, 170f));
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>
/// Supplies only the wording and the picture; button, title and way out come from the base class.
/// </summary>
public sealed class ChallengeLevelFailedMovesScreen : ChallengeLevelFailedScreen
{
    public static ChallengeLevelFailedMovesScreen Build(Transform parent) =>
        Build<ChallengeLevelFailedMovesScreen>(parent, "OUT OF MOVES", GiftIcons.Skull, "The challenge is lost.\nIt waits in the list for a retry.");
}

/// <summary>
/// Differs from the moves screen only in its heading and picture; the message is the same.
/// </summary>
public sealed class ChallengeLevelFailedTimeScreen : ChallengeLevelFailedScreen
{
    public static ChallengeLevelFailedTimeScreen Build(Transform parent) =>
        Build<ChallengeLevelFailedTimeScreen>(parent, "OUT OF TIME", ChallengeArt.Clock, "The challenge is lost.\nIt waits in the list for a retry.");
}
