using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Events.LeagueBoard;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>
/// The week's leaderboard: the tier title and countdown, every participant in a virtualised list with the
/// zone separators, and continue/claim. Opened with (isFromInfo, the flow's continuation or none).
/// </summary>
public sealed class LeagueLeaderboradScreen : BaseScreen
{
    public const float ROW_HEIGHT = 150f;
    public const float SCROLL_DELAY = 1f;
    public static readonly Color BronzeBackground = UiPalette.LeagueBronzeBlue;
    public static readonly Color OtherBackground = UiPalette.LeagueOtherPink;

    public float scrollTime = 0.8f;
    public LeagueBoardList? board;
    public Image? background;
    public LeagueNamePanel? namePanel;
    public Timer? timer;
    public Button? continueButton;
    public Button? backButton;
    public Button? claimButton;

    private bool _isFromInfo;
    private Action? _onFlowComplete;
    private Tween? _scroll;

    /// <summary>The player's 0-based position in the ranking shown.</summary>
    public int playerPosition { get; private set; }

    /// <summary>The list entry of each place, by 0-based position.</summary>
    public List<int> rowEntries { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        continueButton?.onClick.AddListener(OnBackOrContinueClicked);
        backButton?.onClick.AddListener(OnBackOrContinueClicked);
        claimButton?.onClick.AddListener(OnClaimClicked);
        namePanel?.infoButton?.onClick.AddListener(OnInfoClicked);
    }

    protected override void OnDisable() => _scroll?.Kill();

    public override void Prepare(object? param)
    {
        (_isFromInfo, _onFlowComplete) = param switch
        {
            ValueTuple<bool, Action?> p => p,
            null => (false, null),
            _ => throw new ArgumentException($"{nameof(LeagueLeaderboradScreen)} opens with (isFromInfo, continuation), not {param.GetType().Name}", nameof(param)),
        };
        var rankings = LeagueHelper.GetRankings(false);
        var end = LeagueHelper.GetEventData().EndInfo;
        var b = board!;
        b.entries.Clear();
        rowEntries.Clear();
        b.Add(new RankUpTopData(), LeagueBoardList.HEADER_HEIGHT);
        for (var i = 0; i < rankings.Count; i++)
        {
            var place = end[Math.Min(i, end.Count - 1)];
            b.AddSeparatorBefore(Math.Min(i, end.Count - 1), end);
            rowEntries.Add(b.entries.Count);
            b.Add(new CellData
            {
                ChangeStatus = place.ChangeStatus,
                Order = i + 1,
                Data = rankings[i],
                IsPrev = true,
                CoinRewardAmount = place.CoinRewardAmount,
                BoosterRewardAmount = place.BoosterRewardAmount,
            }, ROW_HEIGHT);
        }
        playerPosition = LeagueHelper.PlayerPosition(rankings);
        b.list.Reload();
        b.list.scrollPosition = 0f;

        background!.color = LeagueHelper.GetLeagueType() == LeagueType.Bronze ? BronzeBackground : OtherBackground;
        var running = !LeagueHelper.IsWeekFinished();
        continueButton!.gameObject.SetActive(running);
        backButton!.gameObject.SetActive(running);
        claimButton!.gameObject.SetActive(!running);
        namePanel!.Refresh();
        namePanel.StartParticles();
        namePanel.infoButton!.gameObject.SetActive(_isFromInfo && running);
        if (timer != null)
        {
            timer.gameObject.SetActive(false);
            timer.gameObject.SetActive(true);
        }

        _scroll?.Kill();
        // The list entry p, p the player's position: the header and separators above keep the row in view below it.
        var target = Math.Min(playerPosition, b.entries.Count - 1);
        _scroll = Tween.DelayedCall(SCROLL_DELAY, () =>
        {
            if (b.list.isAlive)
            {
                b.list.JumpTo(target, scrollTime, UiEase.InOutSine);
            }
        }, unscaled: true).SetTarget(this);
    }

    public void OnClaimClicked()
    {
        ScreenManager.Instance?.ShowScreen<LeagueResultScreen>(_onFlowComplete);
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
    }

    public void OnBackOrContinueClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        var go = _onFlowComplete;
        _onFlowComplete = null;
        go?.Invoke();
        namePanel?.StopParticles();
        HideScreen();
    }

    public void OnInfoClicked()
    {
        namePanel?.StopParticles();
        SoundManager.PlaySound(SoundType.UITap);
        ScreenManager.Instance?.ShowScreen<LeagueRankScreen>((true, (Action?)null));
        HideScreen();
    }

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed until opened.</summary>
    public static LeagueLeaderboradScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(LeagueLeaderboradScreen), dim: 0.7f);
        layer.gameObject.SetActive(false);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<LeagueLeaderboradScreen>();

        var frame = RectTransform.Create("Frame", layer);
        frame.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1020f, 1800f));
        frame.pivot = new Vector2(0.5f, 0.5f);
        screen.background = GameUi.Img(frame, BronzeBackground, 60f, blocksPointer: true);
        screen.background.outlineColor = Color.white;
        screen.background.outlineWidth = 10f;
        screen.background.shadowColor = Color.black with { a = 0.35f };
        screen.background.shadowOffset = new Vector2(0f, -20f);

        screen.namePanel = LeagueNamePanel.Build(frame, LeagueNamePanelType.Leadorboard, new Vector2(0f, -130f), new Vector2(900f, 220f));
        screen.timer = Timer.Build(frame, Timer.TimerType.Leaderboard, new Vector2(0.5f, 1f), new Vector2(0f, -285f), new Vector2(380f, 80f));

        var sheet = RectTransform.Create("Sheet", frame);
        sheet.StretchToParent(24f, 24f, 340f, 250f);
        var sheetImg = GameUi.Img(sheet, UiPalette.PanelCream, 40f, blocksPointer: true);
        sheetImg.outlineColor = Color.black with { a = 0.1f };
        sheetImg.outlineWidth = 4f;
        screen.board = LeagueBoardList.Build(sheet, 10f, 10f);

        screen.continueButton = GameUi.BigButton(frame, "ContinueButton", "CONTINUE", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 160f));
        screen.claimButton = GameUi.BigButton(frame, "ClaimButton", "CLAIM", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 160f));
        screen.backButton = GameUi.CloseButton(frame);
        // The frame nearly spans the narrowest window: the corner button moves in to stay on it.
        RectTransform.Of(screen.backButton.gameObject).anchoredPosition = new Vector2(-46f, -10f);
        return screen;
    }
}
