namespace GridlockDrive.Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    private static readonly List<string> Events = new();

    private sealed class Marker : Component
    {
        public string label = "";

        protected internal override void Awake() => Events.Add($"{label} awake in {gameObject.scene?.name}");

        protected internal override void Start() => Events.Add($"{label} start");

        protected internal override void OnDestroy() => Events.Add($"{label} destroyed");
    }

    public SceneTests()
    {
        Events.Clear();
        SceneManager.Register("Menu", _ => new GameObject("menu root").AddComponent<Marker>().label = "menu");
        SceneManager.Register("Game", _ => new GameObject("game root").AddComponent<Marker>().label = "game");
        SceneManager.sceneLoaded += s => Events.Add($"loaded {s.name}");
        SceneManager.sceneUnloaded += s => Events.Add($"unloaded {s.name}");
    }

    [Fact]
    public void SwitchingDestroysTheOldSceneThenNotifiesThenBuildsTheNew()
    {
        SceneManager.LoadSceneImmediate("Menu");
        Frames(1);
        Events.Clear();
        SceneManager.LoadScene("Game");
        Assert.Equal("Menu", SceneManager.activeScene!.name); // switches at the end of the frame
        Frames(1);
        Assert.Equal(new[] { "menu destroyed", "unloaded Menu", "game awake in Game", "loaded Game" }, Events);
        Frames(1);
        Assert.Equal("game start", Events[^1]);
        Assert.Null(GameObject.Find("menu root"));
    }

    [Fact]
    public void KeptObjectsSurviveLoads()
    {
        SceneManager.LoadSceneImmediate("Menu");
        var keeper = new GameObject("keeper");
        var child = new GameObject("child");
        child.transform.SetParent(keeper.transform);
        GameObject.DontDestroyOnLoad(keeper);
        Assert.Throws<InvalidOperationException>(() => GameObject.DontDestroyOnLoad(child));
        SceneManager.LoadScene("Game");
        Frames(1);
        SceneManager.LoadScene("Menu");
        Frames(1);
        Assert.False(keeper.isDestroyed);
        Assert.Same(SceneManager.persistentScene, child.scene);
        Assert.NotNull(GameObject.Find("child"));
    }

    [Fact]
    public void UnknownSceneFailsLoudly()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message, StringComparison.Ordinal);
    }
}
