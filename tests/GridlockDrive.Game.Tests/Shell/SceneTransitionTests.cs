namespace GridlockDrive.Game.Tests.Shell;

public sealed class SceneTransitionTests : GameTest
{
    private readonly GameHost _host = new(new HeadlessBackend());
    private readonly List<string> _log = new();
    private readonly SceneTransition _transition;
    private float _maxCover;

    public SceneTransitionTests()
    {
        SceneManager.Register(GameScenes.Initial, _ => GameScenes.CreateRunObjects());
        SceneManager.Register(GameScenes.Menu, scene => _ = new GameObject("Menu"));
        SceneManager.Register(GameScenes.Game, scene => _ = new GameObject("Game"));
        SceneManager.sceneLoaded += s => _log.Add("loaded " + s.name);
        SceneManager.LoadSceneImmediate(GameScenes.Initial);
        _transition = SceneTransition.instance!;
        _transition.animator.stateEntered += s => _log.Add(s);
        _host.frameEnded += _ => _maxCover = MathF.Max(_maxCover, _transition.cover.gameObject.activeSelf ? _transition.cover.alpha : 0f);
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private void RunSeconds(float seconds) => _host.Run((int)MathF.Ceiling(seconds * 60f) + 2);

    [Fact]
    public void TheWayToTheMenuIsCoveredFirstAndUncoveredAfterTheLoad()
    {
        _log.Clear();
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false);
        RunSeconds(SceneTransition.Duration * 0.5f);
        Assert.Equal(GameScenes.Initial, SceneManager.activeScene!.name);
        Assert.InRange(_transition.cover.alpha, 0.05f, 0.95f);

        RunSeconds(SceneTransition.Duration);
        Assert.Equal(GameScenes.Menu, SceneManager.activeScene!.name);
        RunSeconds(SceneTransition.Duration);
        Assert.Equal(new[] { "Appear", "Covered", "loaded Menu", "Disappear", "Hidden" }, _log);
        Assert.Equal(1f, _maxCover);
        Assert.False(_transition.cover.gameObject.activeSelf);
    }

    [Fact]
    public void TheLevelLoadsAtOnceWithNeitherCoverNorUncover()
    {
        _log.Clear();
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: false);
        _host.RunFrame();
        Assert.Equal(GameScenes.Game, SceneManager.activeScene!.name);
        RunSeconds(SceneTransition.Duration * 2f);
        Assert.Equal(new[] { "loaded Game" }, _log);
        Assert.Equal(0f, _maxCover);
    }

    [Fact]
    public void AMenuLoadedWithoutTheTransitionIsUncoveredWithoutEverShowingTheCover()
    {
        _log.Clear();
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: true);
        RunSeconds(SceneTransition.Duration * 2f);
        Assert.Equal(new[] { "loaded Menu", "Disappear", "Hidden" }, _log);
        Assert.Equal(0f, _maxCover);
    }

    [Fact]
    public void TheFirstLoadAfterTheTransitionIsMadeIsSwallowed()
    {
        Assert.DoesNotContain("Disappear", _log);
        GameObject.DestroyImmediate(_transition.gameObject);
        var late = SceneTransition.Create();
        var entered = new List<string>();
        late.animator.stateEntered += entered.Add;
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        _host.RunFrame();
        Assert.Empty(entered);
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        _host.RunFrame();
        Assert.Equal(new[] { "Disappear" }, entered);
    }

    [Fact]
    public void ACoverAskedForTwiceRunsOnlyTheLastActionOnce()
    {
        var ran = new List<string>();
        _transition.Appear(() => ran.Add("first"));
        RunSeconds(SceneTransition.Duration * 0.5f);
        _transition.Appear(() => ran.Add("second"));
        RunSeconds(SceneTransition.Duration);
        Assert.Equal(new[] { "second" }, ran);
        _transition.OnAppearExit();
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void ThereIsOnlyEverOneTransitionAndItOutlivesSceneLoads()
    {
        Assert.Same(_transition, SceneTransition.Create());
        var newcomer = new GameObject("Second transition").AddComponent<SceneTransition>();
        Assert.False(newcomer.isAlive);
        SceneManager.LoadSceneImmediate(GameScenes.Game);
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        Assert.Single(GameObject.FindObjectsOfType<SceneTransition>(true));
        Assert.Same(_transition, SceneTransition.instance);
        Assert.True(_transition.isAlive);
    }

    [Fact]
    public void WithoutATransitionTheMenuCannotBeReachedTheCoveredWay()
    {
        GameObject.DestroyImmediate(_transition.gameObject);
        var e = Assert.Throws<InvalidOperationException>(() => SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false));
        Assert.Contains(nameof(SceneTransition), e.Message, StringComparison.Ordinal);
        var bad = Assert.Throws<ArgumentOutOfRangeException>(() => SceneHelper.LoadScene((SceneType)7, ignoreTransition: true));
        Assert.Equal("sceneType", bad.ParamName);
    }
}
