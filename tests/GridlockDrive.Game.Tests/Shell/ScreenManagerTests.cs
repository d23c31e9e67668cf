using Nork;

namespace GridlockDrive.Game.Tests.Shell;

public sealed class ScreenManagerTests : GameTest
{
    private sealed class DemoScreen : BaseScreen
    {
        public readonly List<object?> prepared = new();

        public override void Prepare(object? param) => prepared.Add(param);
    }

    private sealed class OtherScreen : BaseScreen
    {
    }

    private readonly GameHost _host = new(new HeadlessBackend());
    private DemoScreen? _kept;
    private DemoScreen? _inMenu;

    public ScreenManagerTests()
    {
        SceneManager.Register("Initial", _ =>
        {
            var keptGo = new GameObject("kept screen");
            _kept = keptGo.AddComponent<DemoScreen>();
            keptGo.SetActive(false);
            GameObject.DontDestroyOnLoad(keptGo);
        });
        SceneManager.Register("Menu", _ =>
        {
            var manager = new GameObject("Screens").AddComponent<ScreenManager>();
            var go = new GameObject("demo");
            go.transform.SetParent(manager.transform);
            _inMenu = go.AddComponent<DemoScreen>();
            go.SetActive(false);
        });
        SceneManager.LoadSceneImmediate("Initial");
        SceneManager.LoadSceneImmediate("Menu");
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheScreenOfTheActiveSceneOpensWithItsParameterAndIsReported()
    {
        var reported = new List<string>();
        ScreenManager.screenOpened = (s, _) => reported.Add(s.gameObject.name);
        var opened = ScreenManager.Instance!.ShowScreen<DemoScreen>("go on");
        Assert.Same(_inMenu, opened);
        Assert.True(_inMenu!.gameObject.activeSelf);
        Assert.False(_kept!.gameObject.activeSelf);
        Assert.Equal(1f, _inMenu.canvasGroup!.alpha);
        Assert.Equal(new object?[] { "go on" }, _inMenu.prepared);
        Assert.Equal(new[] { "demo" }, reported);

        // Opening again prepares again; a missing type opens nothing and reports nothing.
        ScreenManager.Instance.ShowScreen<DemoScreen>(42);
        Assert.Equal(2, _inMenu.prepared.Count);
        Assert.Null(ScreenManager.Instance.ShowScreen<OtherScreen>());
        Assert.Equal(2, reported.Count);
        Assert.Throws<ArgumentException>(() => ScreenManager.Instance.ShowScreen(typeof(string)));
    }

    [Fact]
    public void HidingLeavesItInactiveAtZeroAndTheNextOpenShowsIt()
    {
        ScreenManager.Instance!.ShowScreen<DemoScreen>();
        _inMenu!.OnCloseButtonClicked();
        Assert.False(_inMenu.gameObject.activeSelf);
        Assert.Equal(0f, _inMenu.canvasGroup!.alpha);
        ScreenManager.Instance.ShowScreen<DemoScreen>();
        Assert.Equal(1f, _inMenu.canvasGroup.alpha);
        ScreenManager.Instance.HideAllScreens();
        Assert.False(_inMenu.gameObject.activeSelf);
    }

    [Fact]
    public void AnimationsPlaySoundsByName()
    {
        var helper = new GameObject("anim").AddComponent<AnimHelper>();
        helper.PlayAudio("x2Fly"); // no sound manager in this scene: nothing to hear, nothing thrown
        Assert.Throws<ArgumentException>(() => helper.PlayAudio("NoSuchSound"));
        Assert.Throws<ArgumentException>(() => helper.PlayAudio("1"));
    }
}
