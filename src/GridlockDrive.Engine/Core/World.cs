using System.Buffers;

namespace GridlockDrive.Engine.Core;

/// <summary>
/// Owns every live object and runs the component lifecycle. The host calls it in the frame's order;
/// game code reaches it through <see cref="GameObject"/> and <see cref="Component"/>.
/// </summary>
internal static class World
{
    private static readonly List<GameObject> Objects = new();
    private static readonly List<Component> Updating = new();
    private static readonly List<Component> LateUpdating = new();
    private static readonly List<Component> FixedUpdating = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<object> DestroyQueue = new();
    private static readonly List<Component> DeferredAwake = new();
    private static int _constructionDepth;
    private static bool _listsDirty;

    public static int ObjectCount => Objects.Count;

    public static void Register(GameObject go) => Objects.Add(go);

    public static void OnComponentAdded(Component c)
    {
        if ((c.flags & LifecycleFlags.Update) != 0)
        {
            Updating.Add(c);
        }
        if ((c.flags & LifecycleFlags.LateUpdate) != 0)
        {
            LateUpdating.Add(c);
        }
        if ((c.flags & LifecycleFlags.FixedUpdate) != 0)
        {
            FixedUpdating.Add(c);
        }
        if (_constructionDepth > 0)
        {
            DeferredAwake.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy)
        {
            Activate(c);
        }
    }

    /// <summary>Defers Awake/OnEnable of everything created until the returned scope ends, so a factory can set fields first.</summary>
    public static ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope();
    }

    internal static void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }
        // Awake may create more objects; take them in creation order.
        for (var i = 0; i < DeferredAwake.Count; i++)
        {
            var c = DeferredAwake[i];
            if (!c.destroyed && c.gameObject.activeInHierarchy)
            {
                Activate(c);
            }
        }
        DeferredAwake.Clear();
    }

    internal readonly struct ConstructionScope : IDisposable
    {
        public void Dispose() => EndConstruction();
    }

    /// <summary>Awake (once), then OnEnable if the component is enabled.</summary>
    private static void Activate(Component c)
    {
        if (!c.awakened)
        {
            c.awakened = true;
            Invoke(c, LifecycleFlags.Awake, static x => x.Awake());
            if (c.destroyed || !c.gameObject.activeInHierarchy)
            {
                return;
            }
            // Every component passes through Start, which gates its first Update.
            PendingStart.Add(c);
        }
        if (c.enabled && !c.enabledCalled && c.gameObject.activeInHierarchy)
        {
            c.enabledCalled = true;
            Invoke(c, LifecycleFlags.OnEnable, static x => x.OnEnable());
        }
    }

    private static void Deactivate(Component c)
    {
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Invoke(c, LifecycleFlags.OnDisable, static x => x.OnDisable());
        }
    }

    public static void RefreshEnabledState(Component c)
    {
        if (c.destroyed || !c.gameObject.activeInHierarchy || !c.awakened && _constructionDepth > 0)
        {
            return;
        }
        if (c.enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    public static void PropagateActive(GameObject go, bool active)
    {
        var components = go.components;
        if (active)
        {
            if (_constructionDepth > 0)
            {
                // Newly built hierarchies wake up together when construction ends.
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (!c.awakened && !DeferredAwake.Contains(c))
                    {
                        DeferredAwake.Add(c);
                    }
                }
            }
            else
            {
                using var copy = new Snapshot<Component>(components);
                for (var i = 0; i < copy.count; i++)
                {
                    var c = copy[i];
                    if (!c.destroyed && go.activeInHierarchy)
                    {
                        Activate(c);
                    }
                }
            }
        }
        else
        {
            using var copy = new Snapshot<Component>(components);
            for (var i = 0; i < copy.count; i++)
            {
                var c = copy[i];
                if (!c.destroyed)
                {
                    Deactivate(c);
                    c.StopAllCoroutines();
                }
            }
        }
        using var children = new Snapshot<Transform>(go.transform.children);
        for (var i = 0; i < children.count; i++)
        {
            var child = children[i];
            if (child.gameObject.activeSelf)
            {
                PropagateActive(child.gameObject, active);
            }
        }
    }

    /// <summary>
    /// A copy of a list to walk while callbacks change it, in a rented array: a level start turns hundreds
    /// of pooled pieces on and off, and a new array for each would be most of what it allocates.
    /// </summary>
    private readonly ref struct Snapshot<T>
        where T : class
    {
        private readonly T[] _items;

        public Snapshot(IReadOnlyList<T> list)
        {
            count = list.Count;
            _items = count == 0 ? [] : ArrayPool<T>.Shared.Rent(count);
            for (var i = 0; i < count; i++)
            {
                _items[i] = list[i];
            }
        }

        public int count { get; }

        public T this[int index] => _items[index];

        public void Dispose()
        {
            if (count > 0)
            {
                Array.Clear(_items, 0, count);
                ArrayPool<T>.Shared.Return(_items);
            }
        }
    }

    private static void Invoke(Component c, LifecycleFlags flag, Action<Component> call)
    {
        if ((c.flags & flag) == 0)
        {
            return;
        }
        try
        {
            call(c);
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"{flag} of {c}");
        }
    }

    // ---- frame phases ----

    public static void RunStarts()
    {
        if (PendingStart.Count == 0)
        {
            return;
        }
        // Starts may add more pending components; those start next frame. The inactive ones (a level's hidden
        // panels: a few hundred) wait in place, packed to the front, so a frame in which nothing starts moves
        // nothing.
        var count = PendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = PendingStart[i];
            if (c.destroyed || c.started)
            {
                continue;
            }
            if (!c.isActiveAndEnabled)
            {
                PendingStart[kept++] = c;
                continue;
            }
            c.started = true;
            Invoke(c, LifecycleFlags.Start, static x => x.Start());
        }
        if (kept < count)
        {
            PendingStart.RemoveRange(kept, count - kept);
        }
    }

    public static void Update() => RunPhase(Updating, LifecycleFlags.Update, static x => x.Update());

    public static void LateUpdate() => RunPhase(LateUpdating, LifecycleFlags.LateUpdate, static x => x.LateUpdate());

    public static void FixedUpdate() => RunPhase(FixedUpdating, LifecycleFlags.FixedUpdate, static x => x.FixedUpdate());

    private static void RunPhase(List<Component> list, LifecycleFlags flag, Action<Component> call)
    {
        // Components added during the phase are not called until they have started.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.destroyed)
            {
                _listsDirty = true;
                continue;
            }
            if (c.started && c.isActiveAndEnabled)
            {
                Invoke(c, flag, call);
            }
        }
    }

    public static void Broadcast(LifecycleFlags flag, Action<Component> call)
    {
        foreach (var go in Objects.ToArray())
        {
            if (go.isDestroyed || !go.activeInHierarchy)
            {
                continue;
            }
            foreach (var c in go.components.ToArray())
            {
                if (c.isActiveAndEnabled)
                {
                    Invoke(c, flag, call);
                }
            }
        }
    }

    // ---- destruction ----

    public static void QueueDestroy(object target)
    {
        if (target is GameObject go)
        {
            if (go.isDestroyPending)
            {
                return;
            }
            go.isDestroyPending = true;
        }
        DestroyQueue.Add(target);
    }

    /// <summary>Carries out the destroys requested during the frame. Destroys requested by OnDestroy run in the same flush.</summary>
    public static void FlushDestroyed()
    {
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            switch (DestroyQueue[i])
            {
                case GameObject go when !go.isDestroyed:
                    DestroyNow(go);
                    break;
                case Component c when !c.destroyed:
                    DestroyComponentNow(c);
                    break;
            }
        }
        DestroyQueue.Clear();
        if (_listsDirty)
        {
            Updating.RemoveAll(static c => c.destroyed);
            LateUpdating.RemoveAll(static c => c.destroyed);
            FixedUpdating.RemoveAll(static c => c.destroyed);
            PendingStart.RemoveAll(static c => c.destroyed);
            Objects.RemoveAll(static g => g.isDestroyed);
            _listsDirty = false;
        }
    }

    public static void DestroyNow(GameObject go)
    {
        if (go.isDestroyed)
        {
            return;
        }
        go.isDestroyPending = true;
        // Children first go down with the parent; callbacks run parent first, as engines do.
        using (var copy = new Snapshot<Component>(go.components))
        {
            for (var i = 0; i < copy.count; i++)
            {
                if (!copy[i].destroyed)
                {
                    Deactivate(copy[i]);
                }
            }
        }
        using (var copy = new Snapshot<Component>(go.components))
        {
            for (var i = 0; i < copy.count; i++)
            {
                var c = copy[i];
                if (c.destroyed)
                {
                    continue;
                }
                c.StopAllCoroutines();
                if (c.awakened)
                {
                    Invoke(c, LifecycleFlags.OnDestroy, static x => x.OnDestroy());
                }
                c.destroyed = true;
            }
        }
        using (var children = new Snapshot<Transform>(go.transform.children))
        {
            for (var i = 0; i < children.count; i++)
            {
                DestroyNow(children[i].gameObject);
            }
        }
        if (go.transform.parent == null)
        {
            go.scene?.RemoveRoot(go);
        }
        go.transform.DetachForDestroy();
        go.isDestroyed = true;
        _listsDirty = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        Deactivate(c);
        c.StopAllCoroutines();
        if (c.awakened)
        {
            Invoke(c, LifecycleFlags.OnDestroy, static x => x.OnDestroy());
        }
        c.destroyed = true;
        c.gameObject.RemoveComponentEntry(c);
        _listsDirty = true;
    }

    // ---- look-ups ----

    public static GameObject? FindByName(string name)
    {
        foreach (var go in Objects)
        {
            if (!go.isDestroyed && go.name == name && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Objects)
        {
            if (!go.isDestroyed && go.tag == tag && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    public static List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Objects)
        {
            if (!go.isDestroyed && go.tag == tag && go.activeInHierarchy)
            {
                list.Add(go);
            }
        }
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in Objects)
        {
            if (go.isDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }
            foreach (var c in go.componentList)
            {
                if (c is T t && !c.destroyed && (includeInactive || c.enabled))
                {
                    return t;
                }
            }
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in Objects)
        {
            if (go.isDestroyed || (!includeInactive && !go.activeInHierarchy))
            {
                continue;
            }
            foreach (var c in go.componentList)
            {
                if (c is T t && !c.destroyed && (includeInactive || c.enabled))
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    /// <summary>Every live object, for backends that draw the scene.</summary>
    public static IReadOnlyList<GameObject> AllObjects => Objects;

    /// <summary>Destroys everything and forgets all state, for tests and a fresh host.</summary>
    public static void Reset()
    {
        foreach (var go in Objects.ToArray())
        {
            if (!go.isDestroyed && go.transform.parent == null)
            {
                DestroyNow(go);
            }
        }
        Objects.Clear();
        Updating.Clear();
        LateUpdating.Clear();
        FixedUpdating.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        DeferredAwake.Clear();
        _constructionDepth = 0;
        _listsDirty = false;
    }
}

/// <summary>What happens when a component callback throws: logged (the frame goes on), or rethrown in tests.</summary>
public static class ExceptionPolicy
{
    /// <summary>When true, exceptions from callbacks escape to the caller (tests want to see them).</summary>
    public static bool Rethrow { get; set; }

    public static int ReportedCount { get; private set; }

    public static Exception? LastException { get; private set; }

    public static void Report(Exception e, string context)
    {
        ReportedCount++;
        LastException = e;
        Log.Error($"{context} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal static void Reset()
    {
        ReportedCount = 0;
        LastException = null;
    }
}
