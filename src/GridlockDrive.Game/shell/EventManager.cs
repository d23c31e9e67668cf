using GridlockDrive.Engine.Tweening;

namespace Nork;

/// <summary>Names of the bus events; each string equals its constant's name.</summary>
public static class EventName
{
    public static readonly string FlowStarted = "FlowStarted";
    public static readonly string FlowInputEnable = "FlowInputEnable";
    public static readonly string LeagueEndRankChanged = "LeagueEndRankChanged";
    public static readonly string TrophyLeagueFirstStart = "TrophyLeagueFirstStart";
    public static readonly string X2MultiplierClaimed = "X2MultiplierClaimed";
    public static readonly string X2MultiplierFinish = "X2MultiplierFinish";
    public static readonly string TropyAwardX2AnimComplete = "TropyAwardX2AnimComplete";
    public static readonly string ChallengeModeClick = "ChallengeModeClick";
    public static readonly string WarningTooltip = "WarningTooltip";
    public static readonly string ChallengeModeTabClick = "ChallengeModeTabClick";
}

/// <summary>
/// A global publish/subscribe hub for UI pieces that do not know each other. Listeners are dropped
/// at every scene unload, so each scene's components register again.
/// </summary>
public sealed class EventManager : Component
{
    public const string NoListenersWarning = "[EventManager] TriggerEvent:: Event couldn't be triggered because there are no listeners";

    public static EventManager? Instance { get; private set; }


    internal static void ResetForNewRun() => Instance = null;

    // A table exists from its first registration on; until then a trigger of its payload count warns.
    internal Dictionary<string, Action>? eventDictionary0;
    internal Dictionary<string, Action<object>>? eventDictionary1;
    internal Dictionary<string, Action<object, object>>? eventDictionary2;
    internal Dictionary<string, Action<object, object, object>>? eventDictionary3;

    /// <summary>Makes the bus on an object kept across loads (once per run).</summary>
    public static EventManager Create()
    {
        if (Instance != null && Instance.isAlive)
        {
            return Instance;
        }
        return new GameObject("EventManager").AddComponent<EventManager>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.isAlive)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
        SceneManager.sceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        Instance = null;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        eventDictionary0?.Clear();
        eventDictionary1?.Clear();
        eventDictionary2?.Clear();
        eventDictionary3?.Clear();
        if (scene.name != "Initial")
        {
            Tween.KillAll();
        }
    }

    private static void Add<T>(ref Dictionary<string, T>? table, string eventName, T listener) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(listener);
        table ??= new Dictionary<string, T>(StringComparer.Ordinal);
        table[eventName] = table.TryGetValue(eventName, out var existing) ? (T)Delegate.Combine(existing, listener) : listener;
    }

    private static void Remove<T>(Dictionary<string, T>? table, string eventName, T listener) where T : Delegate
    {
        if (table == null || !table.TryGetValue(eventName, out var existing))
        {
            return;
        }
        // Delegate.Remove takes the last occurrence, matching target and method.
        var left = (T?)Delegate.Remove(existing, listener);
        if (left == null)
        {
            table.Remove(eventName);
        }
        else
        {
            table[eventName] = left;
        }
    }

    /// <summary>Every listener in the tables (soak figures: this must not grow across scenes).</summary>
    public int listenerCount =>
        Count(eventDictionary0) + Count(eventDictionary1) + Count(eventDictionary2) + Count(eventDictionary3);

    private static int Count<T>(Dictionary<string, T>? table) where T : Delegate =>
        table?.Values.Sum(d => d.GetInvocationList().Length) ?? 0;

    public void AddListener(string eventName, Action listener) => Add(ref eventDictionary0, eventName, listener);

    public void AddListener(string eventName, Action<object> listener) => Add(ref eventDictionary1, eventName, listener);

    public void AddListener(string eventName, Action<object, object> listener) => Add(ref eventDictionary2, eventName, listener);

    public void AddListener(string eventName, Action<object, object, object> listener) => Add(ref eventDictionary3, eventName, listener);

    public void RemoveListener(string eventName, Action listener) => Remove(eventDictionary0, eventName, listener);

    public void RemoveListener(string eventName, Action<object> listener) => Remove(eventDictionary1, eventName, listener);

    public void TriggerEvent(string eventName)
    {
        if (eventDictionary0 == null)
        {
            Log.Warning(NoListenersWarning);
            return;
        }
        if (eventDictionary0.TryGetValue(eventName, out var callbacks))
        {
            callbacks();
        }
    }

    public void TriggerEvent(string eventName, object arg1)
    {
        if (eventDictionary1 == null)
        {
            Log.Warning(NoListenersWarning);
            return;
        }
        if (eventDictionary1.TryGetValue(eventName, out var callbacks))
        {
            callbacks(arg1);
        }
    }

    public void TriggerEvent(string eventName, object arg1, object arg2)
    {
        if (eventDictionary2 == null)
        {
            Log.Warning(NoListenersWarning);
            return;
        }
        if (eventDictionary2.TryGetValue(eventName, out var callbacks))
        {
            callbacks(arg1, arg2);
        }
    }

    public void TriggerEvent(string eventName, object arg1, object arg2, object arg3)
    {
        if (eventDictionary3 == null)
        {
            Log.Warning(NoListenersWarning);
            return;
        }
        if (eventDictionary3.TryGetValue(eventName, out var callbacks))
        {
            callbacks(arg1, arg2, arg3);
        }
    }
}
