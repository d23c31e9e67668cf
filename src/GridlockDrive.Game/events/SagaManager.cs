using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>
/// The saga track of the menu: a virtual list of levels from 15 below the current one to 60 above it,
/// highest first, so the current level sits at list position 60. After a won level the track steps
/// one level forward with a short animation that the menu flow plays.
/// </summary>
public sealed class SagaManager : Component, IScrollListDataSource
{
    public const int LOWER_LEVEL_COUNT = 5;
    public const int UPPER_LEVEL_COUNT = 50;
    public const int FIRST_BOSS_LEVEL = 11;
    public const int BOSS_INTERVAL = 6;
    public const float ENTRY_HEIGHT = 472.5f;

    /// <summary>How many levels below and above the current one the list holds.</summary>
    public const int LEVELS_BELOW = 15;
    public const int LEVELS_ABOVE = 60;

    public const int CURRENT_POSITION = LEVELS_ABOVE;
    public const int PREVIOUS_POSITION = LEVELS_ABOVE + 1;

    public const float PROGRESS_DELAY = 0.5f;
    public const float PROGRESS_DURATION = 1.5f;
    public const float PROGRESS_FADE = 0.75f;
    public const float PROGRESS_TOTAL = 2.2f;

    private const string CellKind = "track";

    public ScrollList? scrollList;

    /// <summary>Where the shown level lands in the view: 0 at the top, 1 at the bottom.</summary>
    public float scrollOffset = 0.6f;

    public Color lineColor = UiPalette.SagaLineGold;

    /// <summary>Trees beside the path; they belong to the grass map and go when the menu brings its own backdrop.</summary>
    public bool showDecor = true;

    public bool shouldPlayProgressAnimation;

    private readonly List<SagaData> _data = new();
    private SagaTrack? _previousView;
    private SagaTrack? _currentView;
    private readonly List<ScrollCell> _cells = new();

    public static SagaManager? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    /// <summary>The entries of the list, highest level first.</summary>
    public IReadOnlyList<SagaData> sagaData => _data;

    /// <summary>A boss level is above 10 and 11, 17, 23, … (every sixth from 11).</summary>
    public static bool IsBossLevel(int level) => level >= FIRST_BOSS_LEVEL && (level - FIRST_BOSS_LEVEL) % BOSS_INTERVAL == 0;

    /// <summary>Entries for levels L−15 … L+60 that are above 0, highest first.</summary>
    public static List<SagaData> BuildTrack(int currentLevel)
    {
        if (currentLevel < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(currentLevel), currentLevel, "levels start at 1");
        }
        var list = new List<SagaData>(LEVELS_BELOW + LEVELS_ABOVE + 1);
        for (var level = currentLevel - LEVELS_BELOW; level <= currentLevel + LEVELS_ABOVE; level++)
        {
            if (level > 0)
            {
                list.Add(new SagaData(level, level - currentLevel, IsBossLevel(level)));
            }
        }
        list.Reverse();
        return list;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.isAlive)
        {
            Log.Warning($"a second {nameof(SagaManager)} on '{name}' removes itself");
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Builds the track for the stored level; after a won level it stops one step short, ready for the animation.</summary>
    public void Init()
    {
        var list = RequireList(nameof(Init));
        _data.Clear();
        _data.AddRange(BuildTrack(Math.Max(1, PersistenceManager.GetLevelIndex())));
        if (list.dataSource == this)
        {
            list.Reload();
        }
        else
        {
            list.dataSource = this;
        }
        JumpNow(PREVIOUS_POSITION);
        _previousView = null;
        _currentView = null;
        if (GameStartParameters.shouldProgressConsumable)
        {
            GameStartParameters.shouldProgressConsumable = false;
            shouldPlayProgressAnimation = true;
            _previousView = ViewAt(PREVIOUS_POSITION);
            _currentView = ViewAt(CURRENT_POSITION);
            _previousView?.PrepareForProgressAnimation(isPrevious: true);
            _currentView?.PrepareForProgressAnimation(isPrevious: false);
        }
        else
        {
            shouldPlayProgressAnimation = false;
            JumpNow(CURRENT_POSITION);
        }
    }

    /// <summary>The one-step animation after a win; <paramref name="onComplete"/> runs 2.2 s later, once.</summary>
    public void PlayProgressAnimation(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var list = RequireList(nameof(PlayProgressAnimation));
        JumpNow(PREVIOUS_POSITION);
        // The views may have been rebound since Init; the ones on screen now get the look.
        var previous = ViewAt(PREVIOUS_POSITION);
        var current = ViewAt(CURRENT_POSITION);
        if (previous != null && previous != _previousView)
        {
            previous.PrepareForProgressAnimation(isPrevious: true);
        }
        if (current != null && current != _currentView)
        {
            current.PrepareForProgressAnimation(isPrevious: false);
        }
        _previousView = previous;
        _currentView = current;
        var done = false;
        var sequence = new Sequence();
        sequence.InsertCallback(PROGRESS_DELAY, () =>
        {
            if (CURRENT_POSITION < list.itemCount)
            {
                list.JumpTo(CURRENT_POSITION, PROGRESS_DURATION, UiEase.InOutSine, scrollOffset);
            }
            _previousView?.AnimateProgress(isPrevious: true, PROGRESS_DURATION, PROGRESS_FADE);
            _currentView?.AnimateProgress(isPrevious: false, PROGRESS_DURATION, PROGRESS_FADE);
        });
        sequence.InsertCallback(PROGRESS_TOTAL, () =>
        {
            if (done)
            {
                return;
            }
            done = true;
            shouldPlayProgressAnimation = false;
            onComplete();
        });
        sequence.SetUpdate(true).SetTarget(this);
    }

    // ---- the list ----

    public int GetItemCount() => _data.Count;

    public float GetItemHeight(int index) => ENTRY_HEIGHT;

    public string GetCellKind(int index) => CellKind;

    public GameObject CreateCell(string kind)
    {
        var cell = SagaTrack.Create(lineColor);
        cell.GetComponent<SagaTrack>()!.decor!.gameObject.SetActive(showDecor);
        return cell;
    }

    public void BindCell(ScrollCell cell, int index)
    {
        var d = _data[index];
        var view = cell as SagaTrack ?? throw new InvalidOperationException($"cell '{cell.name}' of the saga track is not a {nameof(SagaTrack)}");
        view.Prepare(d.levelId, d.diff, d.bossLevel);
        KeepDrawOrder(cell.list);
    }

    /// <summary>Lower levels draw later, so each path tucks under the stop it runs to.</summary>
    private void KeepDrawOrder(ScrollList? list)
    {
        if (list == null)
        {
            return;
        }
        list.GetActiveCells(_cells);
        for (var i = 0; i < _cells.Count; i++)
        {
            _cells[i].transform.SetSiblingIndex(i);
        }
    }

    private SagaTrack? ViewAt(int position) =>
        position < _data.Count ? scrollList!.GetCell(position) as SagaTrack : null;

    private void JumpNow(int position)
    {
        var list = scrollList!;
        if (list.itemCount == 0)
        {
            return;
        }
        list.JumpTo(Math.Min(position, list.itemCount - 1), 0f, UiEase.Linear, scrollOffset);
    }

    private ScrollList RequireList(string operation) =>
        scrollList ?? throw new InvalidOperationException($"{nameof(SagaManager)}.{operation} on '{name}' has no {nameof(scrollList)}; build it with {nameof(Build)}");

    /// <summary>
    /// The track filling <paramref name="parent"/>: the level list and fillers beyond both of its ends,
    /// over a grass map unless <paramref name="ground"/> is false (the menu's own backdrop shows through).
    /// </summary>
    public static SagaManager Build(Transform parent, bool ground = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A canvas that has not woken yet has no rect; the map needs one to measure itself against.
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create("SagaMap", parent);
        rt.StretchToParent();
        // The list needs a graphic of its own so a drag on open ground still scrolls it.
        var map = rt.gameObject.AddComponent<Image>();
        if (ground)
        {
            map.sprite = Shell.GameUi.Gradient("saga-ground", UiPalette.SagaGroundLight, UiPalette.SagaGroundDark);
        }
        else
        {
            map.color = Color.clear;
        }
        var list = rt.gameObject.AddComponent<ScrollList>();
        list.cacheMargin = ENTRY_HEIGHT;
        FakeContent.Create(list, up: true, ground);
        FakeContent.Create(list, up: false, ground);
        var manager = rt.gameObject.AddComponent<SagaManager>();
        manager.scrollList = list;
        manager.showDecor = ground;
        return manager;
    }
}

/// <summary>A filler that keeps itself just above (or below) a list's content, so the map goes on past its ends.</summary>
public sealed class FakeContent : Component
{
    public RectTransform? content;

    /// <summary>Above the content when true, below it when false.</summary>
    public bool up = true;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected override void LateUpdate() => Follow();

    /// <summary>Centre to centre, half the content's height plus half its own.</summary>
    public void Follow()
    {
        if (content == null || !content.isAlive)
        {
            return;
        }
        var own = rectTransform;
        var c = content.transform.localPosition;
        var contentCentre = c.Y + content.rect.center.Y;
        var distance = content.rect.height * 0.5f + own.rect.height * 0.5f;
        var y = contentCentre + (up ? distance : -distance);
        var p = own.transform.localPosition;
        own.transform.localPosition = new Vector3(p.X, y - own.rect.center.Y, p.Z);
    }

    public static FakeContent Create(ScrollList list, bool up, bool ground = true)
    {
        ArgumentNullException.ThrowIfNull(list);
        var rt = RectTransform.Create(up ? "FakeContentUp" : "FakeContentDown", list.transform);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(0f, SagaManager.ENTRY_HEIGHT * 2f);
        var filler = rt.gameObject.AddComponent<FakeContent>();
        filler.content = list.content;
        filler.up = up;
        var fill = rt.gameObject.AddComponent<Image>();
        fill.color = !ground ? Color.clear : up ? UiPalette.SagaGroundLight : UiPalette.SagaGroundDark;
        fill.raycastTarget = false;
        if (!up)
        {
            var flag = RectTransform.Create("Start", rt);
            flag.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(420f, 110f));
            flag.pivot = new Vector2(0.5f, 0.5f);
            var plate = flag.gameObject.AddComponent<Image>();
            plate.color = Shell.UiPalette.FaceGreen;
            plate.cornerRadius = 55f;
            plate.shadowColor = Shell.UiPalette.LipGreen;
            plate.raycastTarget = false;
            Shell.GameUi.Caption(flag, "START", 60f, Shell.UiPalette.LipGreen);
        }
        return filler;
    }
}
