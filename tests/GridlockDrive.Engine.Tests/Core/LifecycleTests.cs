namespace GridlockDrive.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    private static readonly List<string> Calls = new();

    private sealed class Probe : Component
    {
        public static string nextLabel = "p";
        public string label = nextLabel;
        public Action<Probe>? onUpdate;
        public Action<Probe>? onStart;

        protected internal override void Awake() => Calls.Add($"{label}.Awake");

        protected internal override void OnEnable() => Calls.Add($"{label}.OnEnable");

        protected internal override void Start()
        {
            Calls.Add($"{label}.Start");
            onStart?.Invoke(this);
        }

        protected internal override void Update()
        {
            Calls.Add($"{label}.Update");
            onUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Calls.Add($"{label}.LateUpdate");

        protected internal override void OnDisable() => Calls.Add($"{label}.OnDisable");

        protected internal override void OnDestroy() => Calls.Add($"{label}.OnDestroy");

        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add($"{label}.Focus({hasFocus})");
    }

    public LifecycleTests() => Calls.Clear();

    private static Probe Add(GameObject go, string label)
    {
        Probe.nextLabel = label;
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void CallbacksRunInTheEngineOrder()
    {
        var go = new GameObject("a");
        Add(go, "a");
        Frames(2);
        GameObject.Destroy(go);
        Frames(1);
        Assert.Equal(
            new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" },
            Calls);
    }

    [Fact]
    public void TemplateFieldsAreSetBeforeAwake()
    {
        var template = new Template("T", () =>
        {
            var root = new GameObject("root");
            Add(root, "root");
            var child = new GameObject("child");
            child.transform.SetParent(root.transform, false);
            Add(child, "child");
            return root;
        });
        GameObject.Instantiate(template);
        // Nothing wakes while the factory runs; then the hierarchy wakes parent first.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Calls);
    }

    [Fact]
    public void ObjectsCreatedDuringUpdateStartNextFrameAndDestroyIsDeferred()
    {
        var spawner = Add(new GameObject("s"), "s");
        GameObject? victim = null;
        var frame = 0;
        spawner.onUpdate = _ =>
        {
            frame++;
            if (frame == 1)
            {
                var n = new GameObject("n");
                Add(n, "n");
                victim = n;
            }
            if (frame == 2)
            {
                GameObject.Destroy(victim);
                // Still there until the end of the frame.
                Assert.False(victim!.isDestroyed);
                Assert.True(victim.isDestroyPending);
            }
        };
        Frames(3);
        Assert.True(victim!.isDestroyed);
        var nCalls = Calls.Where(c => c.StartsWith("n.", StringComparison.Ordinal)).ToList();
        // The new object wakes at once, does not update in the frame it was made,
        // starts and updates in frame 2, then is torn down at the end of frame 2.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate", "n.OnDisable", "n.OnDestroy" }, nCalls);
        Assert.Null(GameObject.Find("n"));
    }

    [Fact]
    public void DeactivationDisablesTheHierarchyAndDefersAwakeOfInactiveObjects()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Add(child, "c");
        Assert.Empty(Calls); // no Awake while inactive in the hierarchy
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Calls);
        Frames(1);
        parent.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable" }, Calls);

        // Inactive objects are still found when asked for.
        Assert.Null(GameObject.FindObjectOfType<Probe>());
        Assert.NotNull(GameObject.FindObjectOfType<Probe>(includeInactive: true));
    }

    /// <summary>Destroys another object from inside its own enable or disable, while the engine walks the hierarchy.</summary>
    private sealed class Destroyer : Component
    {
        public GameObject? onDisable;
        public GameObject? onEnable;

        protected internal override void OnEnable()
        {
            Calls.Add($"{gameObject.name}.OnEnable");
            DestroyNow(ref onEnable);
        }

        protected internal override void OnDisable()
        {
            Calls.Add($"{gameObject.name}.OnDisable");
            DestroyNow(ref onDisable);
        }

        protected internal override void OnDestroy() => Calls.Add($"{gameObject.name}.OnDestroy");

        private static void DestroyNow(ref GameObject? victim)
        {
            if (victim != null)
            {
                GameObject.DestroyImmediate(victim);
                victim = null;
            }
        }
    }

    /// <summary>No callbacks: toggling it costs only the engine's own walk.</summary>
    private sealed class Quiet : Component
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASiblingDestroyedMidWalkGetsItsCallbacksOnce(bool turningOn)
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform);
        b.transform.SetParent(root.transform);
        var destroyer = a.AddComponent<Destroyer>();
        b.AddComponent<Destroyer>();
        if (turningOn)
        {
            root.SetActive(false);
            destroyer.onEnable = b;
        }
        else
        {
            destroyer.onDisable = b;
        }
        Calls.Clear();

        root.SetActive(turningOn);

        // The walk goes on over the children it started with and skips what is gone.
        Assert.Equal(turningOn ? new[] { "a.OnEnable", "b.OnDestroy" } : new[] { "a.OnDisable", "b.OnDisable", "b.OnDestroy" }, Calls);
        Assert.True(b.isDestroyed);
        Assert.Equal(new[] { a.transform }, root.transform.children);
    }

    [Fact]
    public void TurningAHierarchyOnAndOffAndFindingInItAllocateNothing()
    {
        // A level start turns hundreds of pooled pieces on and off and searches the scene by type.
        var root = new GameObject("pool");
        for (var i = 0; i < 20; i++)
        {
            var piece = new GameObject("piece");
            piece.transform.SetParent(root.transform);
            piece.AddComponent<Quiet>();
            new GameObject("part").transform.SetParent(piece.transform);
        }
        root.SetActive(false);
        root.SetActive(true);
        _ = root.GetComponentInChildren<Destroyer>();
        _ = GameObject.FindObjectOfType<Destroyer>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
            Assert.Null(root.GetComponentInChildren<Destroyer>());
            Assert.Null(GameObject.FindObjectOfType<Destroyer>());
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, root.GetComponentsInChildren<Quiet>().Count);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdateAndStartWaitsForEnable()
    {
        var p = Add(new GameObject("x"), "x");
        p.enabled = false;
        Frames(2);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable" }, Calls);
        p.enabled = true;
        Frames(1);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, Calls);
    }

    [Fact]
    public void WaitingStartsKeepTheirTurnWhileOthersStartAroundThem()
    {
        var disabled = Add(new GameObject("w1"), "w1");
        disabled.enabled = false;
        Add(new GameObject("a"), "a");
        // Woken, then hidden before its first frame, as a level's panels are.
        var hidden = new GameObject("w2");
        Add(hidden, "w2");
        hidden.SetActive(false);
        Add(new GameObject("c"), "c").onStart = _ => Add(new GameObject("d"), "d");
        List<string> Starts() => Calls.Where(x => x.EndsWith(".Start", StringComparison.Ordinal)).ToList();

        Frames(1);
        Assert.Equal(new[] { "a.Start", "c.Start" }, Starts());
        // One made by a Start starts the next frame; the two waiting ones still wait.
        Frames(1);
        Assert.Equal(new[] { "a.Start", "c.Start", "d.Start" }, Starts());
        hidden.SetActive(true);
        disabled.enabled = true;
        Frames(2);
        // Each starts once, in the order they joined.
        Assert.Equal(new[] { "a.Start", "c.Start", "d.Start", "w1.Start", "w2.Start" }, Starts());
    }

    [Fact]
    public void FocusChangesReachActiveComponents()
    {
        Add(new GameObject("f"), "f");
        Frames(1);
        Calls.Clear();
        backend.hasFocus = false;
        Frames(1);
        backend.hasFocus = true;
        Frames(1);
        Assert.Equal(new[] { "f.Focus(False)", "f.Update", "f.LateUpdate", "f.Focus(True)", "f.Update", "f.LateUpdate" }, Calls);
    }

    [Fact]
    public void LookupsByTagAndTypeIncludeOrExcludeInactive()
    {
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "Player" };
        b.AddComponent<Probe>();
        b.SetActive(false);
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Empty(GameObject.FindObjectsOfType<Probe>());
        Assert.Single(GameObject.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.layer = 32);
    }

    [Fact]
    public void ExceptionInUpdateIsReportedAndTheFrameGoesOn()
    {
        ExceptionPolicy.Rethrow = false;
        var bad = Add(new GameObject("bad"), "bad");
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        Add(new GameObject("good"), "good");
        var lines = new List<string>();
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            Frames(1);
        }
        finally
        {
            Log.Sink = Log.DefaultSink;
        }
        Assert.Contains("good.Update", Calls);
        Assert.Equal(1, ExceptionPolicy.ReportedCount);
        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
    }
}
