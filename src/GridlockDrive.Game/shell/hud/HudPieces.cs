using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Storage;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>One new level element and the main level it first appears on.</summary>
public sealed class NewElementUnlockDataItem
{
    public int firstLevel;
    public string elementName = "";
}

/// <summary>The new elements in the order they arrive; the position in the list is the element number.</summary>
public sealed class NewElementUnlockData
{
    public const string ResourcePath = "NewElementUnlockData";

    public List<NewElementUnlockDataItem> items = new();

    /// <summary>The first element that arrives on <paramref name="level"/> and was not introduced yet, or −1.</summary>
    public static int PickIntro(IReadOnlyList<NewElementUnlockDataItem> items, int level)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].firstLevel == level && !State.PersistenceManager.GetSeenElementIntro(i))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The list, or an empty one (with one error line) when the file is missing or malformed.</summary>
    public static NewElementUnlockData Load()
    {
        try
        {
            var data = Resources.LoadJson<NewElementUnlockData>(ResourcePath);
            if (data?.items == null)
            {
                Log.Error($"the element list \"{ResourcePath}\" is missing or empty; no element pop-ups this run");
                return new NewElementUnlockData();
            }
            if (data.items.Any(i => i == null))
            {
                Log.Error($"the element list \"{ResourcePath}\" has an empty entry; no element pop-ups this run");
                return new NewElementUnlockData();
            }
            return data;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            Log.Error($"the element list \"{ResourcePath}\" could not be read: {e.Message}; no element pop-ups this run");
            return new NewElementUnlockData();
        }
    }
}

/// <summary>The pop-up that introduces one new level element; its button closes it.</summary>
public sealed class NewElementIntroPopup : Component
{
    public Button? closeButton;

    protected override void Start() => closeButton?.onClick.AddListener(OnCloseClicked);

    public void OnCloseClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        gameObject.SetActive(false);
    }
}

/// <summary>The boss level's intro: what winning pays, Play or Skip.</summary>
public sealed class BossLevelIntro : Component
{
    public const string MultipliedTrophies = "60";

    public GameObject? rewardOnlyCoin;
    public GameObject? rewardWithTrophy;
    public Text? trophyAmountText;
    public GameObject? multiplierEffect;
    public readonly List<GameObject> leagueTitles = new();
    public GameObject? defaultButtonContainer;

    protected override void Awake()
    {
        defaultButtonContainer?.SetActive(true);
        var league = LevelSceneHooks.isLeagueActive();
        rewardOnlyCoin?.SetActive(!league);
        rewardWithTrophy?.SetActive(league);
        multiplierEffect?.SetActive(false);
        if (!league)
        {
            return;
        }
        if (LevelSceneHooks.isMultiplierActive())
        {
            if (trophyAmountText != null)
            {
                trophyAmountText.text = MultipliedTrophies;
            }
            multiplierEffect?.SetActive(true);
        }
        var tier = LevelSceneHooks.currentLeagueTier();
        for (var i = 0; i < leagueTitles.Count; i++)
        {
            leagueTitles[i].SetActive(i == tier);
        }
    }
}

/// <summary>A message bubble that pops up for a moment when the bus says so.</summary>
public sealed class WarningTooltip : Component
{
    public const string ShowState = "ShowWarningTooltip";

    public Text? warningText;
    public Animator? animator;
    private Action<object>? _listener;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void Start()
    {
        _listener = OnWarning;
        EventManager.Instance?.AddListener(EventName.WarningTooltip, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null)
        {
            EventManager.Instance?.RemoveListener(EventName.WarningTooltip, _listener);
        }
    }

    private void OnWarning(object payload)
    {
        if (warningText != null)
        {
            warningText.text = payload as string ?? payload?.ToString() ?? "";
        }
        animator?.Play(ShowState, 0f);
    }
}
