using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>The menu's league button: the current tier's badge and title, the week's countdown; a tap opens the league.</summary>
public sealed class LeagueButton : Component
{
    public Button? button;
    public GameObject[] titles = Array.Empty<GameObject>();
    public GameObject? tutorialHand;

    private bool _bound;

    protected override void Awake()
    {
        // The bus drops every listener when the menu unloads; nothing to remove by hand.
        EventManager.Instance?.AddListener(EventName.LeagueEndRankChanged, Refresh);
        tutorialHand?.SetActive(false);
        Refresh();
    }

    protected override void Start()
    {
        button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"{nameof(LeagueButton)} on '{name}' has no {nameof(Button)}");
        if (!_bound)
        {
            button.onClick.AddListener(OnClick);
            _bound = true;
        }
    }

    public void Refresh()
    {
        var tier = (int)LeagueHelper.GetLeagueType();
        for (var i = 0; i < titles.Length; i++)
        {
            titles[i].SetActive(i == tier);
        }
    }

    public void OnClick()
    {
        SoundManager.PlaySound(SoundType.UITap);
        tutorialHand?.SetActive(false);
        var screens = ScreenManager.Instance ?? throw new InvalidOperationException($"{nameof(LeagueButton)} needs a {nameof(ScreenManager)}");
        if (LeagueHelper.IsActive() && LeagueHelper.IsDataUsable())
        {
            screens.ShowScreen<LeagueLeaderboradScreen>((true, (Action?)null));
        }
        else
        {
            screens.ShowScreen<LeagueRankScreen>((false, (Action?)null));
        }
    }

    /// <summary>A round purple button with the tier badge, "LEAGUE" under it and the countdown below.</summary>
    public static LeagueButton Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (rt, b) = GameUi.RoundButton(parent, nameof(LeagueButton), anchor, position, 190f, UiPalette.FacePurple, UiPalette.LipPurple);
        // Off until its titles are in place, so the button's Awake sees them.
        rt.gameObject.SetActive(false);
        var titles = new GameObject[LeagueArt.TierNames.Length];
        for (var t = 0; t < titles.Length; t++)
        {
            var icon = GameUi.Icon(rt, LeagueArt.TierNames[t] + "Title", LeagueArt.Badge((LeagueType)t), new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), 140f);
            titles[t] = icon.gameObject;
        }
        GameUi.RoundCaption(rt, "LEAGUE", 10f, new Vector2(220f, 64f), 44f, UiPalette.LipPurple);
        Timer.Build(rt, Timer.TimerType.HudLeague, new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(230f, 56f));
        var leagueButton = rt.gameObject.AddComponent<LeagueButton>();
        leagueButton.button = b;
        leagueButton.titles = titles;
        rt.gameObject.SetActive(true);
        return leagueButton;
    }
}
