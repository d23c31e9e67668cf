namespace GridlockDrive.Game.Shell;

/// <summary>
/// The fly-in of a claimed reward: icons burst out of where the reward was shown and fly to the
/// counter of their kind; each arrival releases its share of the pending amount, so the counter
/// catches up piece by piece. A kind with no counter on screen is released at once. Pieces still in
/// the air when the flyer goes away (a scene change) release their share then, so nothing stays held.
/// </summary>
public sealed class RewardFlyer : Component
{
    public const int SORTING_ORDER = 900;
    public const float BURST_TIME = 0.3f;
    public const float FLIGHT_TIME = 0.55f;
    public const float STAGGER = 0.06f;
    private const float PunchTime = 0.18f;

    private sealed class Piece
    {
        public RectTransform rt = null!;
        public InventoryItemType type;
        public int part;
        public Vector2 start;
        public Vector2 burst;
        public float delay;
        public float t;
        public InventoryTracker? target;
    }

    private readonly List<Piece> _pieces = new();
    private readonly Dictionary<Transform, (Vector3 baseScale, float t)> _punches = new();
    private readonly Stack<RectTransform> _spare = new();
    private float _lastSound = -1f;

    public static RewardFlyer? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    /// <summary>Pieces in the air.</summary>
    public int flyingCount => _pieces.Count;

    /// <summary>Releases the pending amounts of <paramref name="rewards"/> through a fly-in from <paramref name="from"/>.</summary>
    public static void Release(IReadOnlyList<RewardData> rewards, RectTransform? from)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var flyer = instance is { isAlive: true } live ? live : Create();
        for (var i = 0; i < rewards.Count; i++)
        {
            var r = rewards[i] ?? throw new ArgumentException($"reward {i} is missing", nameof(rewards));
            flyer.Launch(r, from);
        }
    }

    private static RewardFlyer Create()
    {
        var go = new GameObject("RewardFlyer");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        // The flyer itself must never catch a tap meant for the screens under it.
        var group = go.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        return go.AddComponent<RewardFlyer>();
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.isAlive)
        {
            throw new InvalidOperationException($"a second {nameof(RewardFlyer)} on '{name}'; use {nameof(Release)}");
        }
        instance = this;
    }

    protected override void OnDisable() => Flush();

    protected override void OnDestroy()
    {
        Flush();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Launch(RewardData reward, RectTransform? from)
    {
        if (reward.amount <= 0)
        {
            return;
        }
        var target = FindCounter(reward.type);
        if (target == null || !isActiveAndEnabled)
        {
            InventoryHelper.ReduceDelayed(reward.type, reward.amount);
            return;
        }
        var root = RectTransform.Of(gameObject);
        var startScreen = from != null && from.isAlive ? from.screenRect.center : new Vector2(Engine.Hosting.Screen.width * 0.5f, Engine.Hosting.Screen.height * 0.5f);
        root.ScreenToLocalPoint(startScreen, out var start);
        var count = reward.type == InventoryItemType.Coins ? Math.Clamp(reward.amount / 10, 3, 10) : Math.Clamp(reward.amount, 1, 4);
        count = Math.Min(count, reward.amount);
        var share = reward.amount / count;
        var sprite = GiftIcons.For(reward.type);
        for (var i = 0; i < count; i++)
        {
            // Golden-angle spread: an even burst without random numbers.
            var angle = (i + _pieces.Count) * 2.39996f;
            var radius = 70f + 26f * (i % 4);
            var rt = Take(sprite);
            rt.anchoredPosition = start;
            rt.transform.localScale = Vector3.Zero;
            _pieces.Add(new Piece
            {
                rt = rt,
                type = reward.type,
                part = i == count - 1 ? reward.amount - share * (count - 1) : share,
                start = start,
                burst = start + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius,
                delay = i * STAGGER,
                target = target,
            });
        }
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        var root = RectTransform.Of(gameObject);
        for (var i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            p.t += dt;
            if (p.target == null || !p.target.isActiveAndEnabled)
            {
                Arrive(i, punch: false);
                continue;
            }
            if (p.t < BURST_TIME)
            {
                var k = EaseOutBack(p.t / BURST_TIME);
                p.rt.anchoredPosition = Vector2.Lerp(p.start, p.burst, k);
                p.rt.transform.localScale = Vector3.One * Math.Clamp(k, 0f, 1.2f);
                continue;
            }
            var f = (p.t - BURST_TIME - p.delay) / FLIGHT_TIME;
            if (f <= 0f)
            {
                p.rt.transform.localScale = Vector3.One;
                continue;
            }
            if (f >= 1f)
            {
                Arrive(i, punch: true);
                continue;
            }
            root.ScreenToLocalPoint(TargetPoint(p.target), out var end);
            var e = f * f * f;
            p.rt.anchoredPosition = Vector2.Lerp(p.burst, end, e);
            p.rt.transform.localScale = Vector3.One * (1f - 0.35f * e);
        }
        UpdatePunches(dt);
    }

    private void Arrive(int index, bool punch)
    {
        var p = _pieces[index];
        _pieces.RemoveAt(index);
        Give(p.rt);
        InventoryHelper.ReduceDelayed(p.type, p.part);
        if (!punch || p.target == null)
        {
            return;
        }
        if (p.type == InventoryItemType.Coins && Time.unscaledTime - _lastSound > 0.05f)
        {
            _lastSound = Time.unscaledTime;
            SoundManager.PlaySound(SoundType.CoinCollect);
        }
        var t = p.target.transform.parent ?? p.target.transform;
        _punches[t] = (_punches.TryGetValue(t, out var running) ? running.baseScale : t.localScale, 0f);
    }

    private void UpdatePunches(float dt)
    {
        if (_punches.Count == 0)
        {
            return;
        }
        foreach (var t in _punches.Keys.ToArray())
        {
            var (baseScale, time) = _punches[t];
            time += dt;
            if (!t.gameObject.isDestroyed && time < PunchTime)
            {
                t.localScale = baseScale * (1f + 0.16f * MathF.Sin(MathF.PI * time / PunchTime));
                _punches[t] = (baseScale, time);
                continue;
            }
            if (!t.gameObject.isDestroyed)
            {
                t.localScale = baseScale;
            }
            _punches.Remove(t);
        }
    }

    /// <summary>Everything still in the air is released now.</summary>
    private void Flush()
    {
        for (var i = _pieces.Count - 1; i >= 0; i--)
        {
            Arrive(i, punch: false);
        }
        foreach (var (t, (baseScale, _)) in _punches)
        {
            if (!t.gameObject.isDestroyed)
            {
                t.localScale = baseScale;
            }
        }
        _punches.Clear();
    }

    private static InventoryTracker? FindCounter(InventoryItemType type)
    {
        foreach (var tracker in GameObject.FindObjectsOfType<InventoryTracker>())
        {
            if (tracker.type == type && tracker.isActiveAndEnabled)
            {
                return tracker;
            }
        }
        return null;
    }

    /// <summary>The left end of the counter's label, beside its icon.</summary>
    private static Vector2 TargetPoint(InventoryTracker tracker)
    {
        var r = RectTransform.Of(tracker.gameObject).screenRect;
        return new Vector2(r.x + MathF.Min(40f, r.width * 0.5f), r.y + r.height * 0.5f);
    }

    private RectTransform Take(UiSprite sprite)
    {
        var rt = _spare.Count > 0 ? _spare.Pop() : MakePiece();
        rt.gameObject.SetActive(true);
        rt.GetComponent<Image>()!.sprite = sprite;
        return rt;
    }

    private void Give(RectTransform rt)
    {
        if (!rt.isAlive)
        {
            return;
        }
        rt.gameObject.SetActive(false);
        _spare.Push(rt);
    }

    private RectTransform MakePiece()
    {
        var rt = RectTransform.Create("Piece", transform);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = rt.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        return rt;
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var x = t - 1f;
        return 1f + c3 * x * x * x + c1 * x * x;
    }
}
