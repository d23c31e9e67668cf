using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using Nork;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.Gifts;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>
/// A headless host over the shipped gift tables, a "Menu" scene holding the screens the way the menu
/// places them (the saga map, a coin counter, the pop-ups on their own canvas), the reports sent and
/// the log lines written.
/// </summary>
public abstract class GiftTest : GameTest
{
    private string? _ownAssets;

    protected GiftTest()
    {
        Application.assetsPath = RepoAssets.path;
        Analytics.Register(reports);
        Log.Sink = (level, line) => log.Add((level, line));
        backend = new HeadlessBackend();
        host = new GameHost(backend);
    }

    protected HeadlessBackend backend { get; }

    protected GameHost host { get; }

    protected RecordingPlatform reports { get; } = new();

    protected List<(LogLevel level, string line)> log { get; } = new();

    protected SagaManager saga { get; private set; } = null!;

    protected InventoryTracker coinCounter { get; private set; } = null!;

    protected DailyRewardScreen dailyReward { get; private set; } = null!;

    protected SagaChestScreen sagaChest { get; private set; } = null!;

    protected ShopScreen shop { get; private set; } = null!;

    protected FreeChestScreen freeChest { get; private set; } = null!;

    protected AdManager ads { get; private set; } = null!;

    /// <summary>Builds the menu stand-in and runs its first frame; the saga map is built but not initialised.</summary>
    protected void OpenMenu()
    {
        SceneManager.Register("Menu", _ =>
        {
            var canvas = new GameObject("MenuCanvas").AddComponent<Canvas>();
            saga = SagaManager.Build(canvas.transform);
            coinCounter = GameUi.CounterPill(canvas.rectTransform, InventoryItemType.Coins, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(40f, -40f));
            var screens = new GameObject("Screens").AddComponent<Canvas>();
            screens.sortingOrder = 10;
            screens.gameObject.AddComponent<ScreenManager>();
            dailyReward = DailyRewardScreen.Build(screens.transform);
            sagaChest = SagaChestScreen.Build(screens.transform);
            shop = ShopScreen.Build(screens.transform);
            freeChest = FreeChestScreen.Build(screens.transform);
        });
        var keep = new GameObject("AdManager");
        ads = keep.AddComponent<AdManager>();
        SceneManager.LoadSceneImmediate("Menu");
        host.RunFrame();
    }

    /// <summary>An assets folder of this test's own: the font, the shipped tables, and <paramref name="path"/> replaced by <paramref name="text"/>.</summary>
    protected void UseTable(string path, string text)
    {
        _ownAssets ??= CopyAssets();
        var file = Path.Combine(_ownAssets, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Application.assetsPath = _ownAssets;
        Resources.ClearCache();
        GiftTable.ClearCache();
    }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    protected void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / backend.step));

    /// <summary>Presses and releases the middle of a control through the input path, as a player would.</summary>
    protected void Tap(Selectable control)
    {
        var at = control.rectTransform.screenRect.center;
        backend.script.Tap(Time.frameCount + 1, at);
        Frames(2);
    }

    /// <summary>The "inventory_gain" reports with their parameters, oldest first.</summary>
    protected List<IDictionary<string, object>> Gains() =>
        reports.custom.Where(e => e.name == "inventory_gain").Select(e => e.parameters).ToList();

    protected int ErrorLines(string containing) => log.Count(l => l.level == LogLevel.Error && l.line.Contains(containing, StringComparison.Ordinal));

    private static string CopyAssets()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-gifts-" + Guid.NewGuid().ToString("N"));
        foreach (var sub in new[] { "Fonts", "EventData" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(RepoAssets.path, sub)))
            {
                File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
            }
        }
        return dir;
    }

    public override void Dispose()
    {
        host.Dispose();
        if (_ownAssets != null)
        {
            try
            {
                Directory.Delete(_ownAssets, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
        base.Dispose();
    }
}

/// <summary>An analytics platform that keeps what it is sent.</summary>
public sealed class RecordingPlatform : Platform
{
    public readonly List<(string name, IDictionary<string, object> parameters)> custom = new();

    public void Initialize()
    {
    }

    public void Save()
    {
    }

    public void SendDefinedEvent(DefinedEventType definedEventType, IDictionary<string, object> parameters)
    {
    }

    public void SendCustomEvent(string eventName, IDictionary<string, object> parameters) =>
        custom.Add((eventName, new Dictionary<string, object>(parameters)));

    public void Update(float deltaTime)
    {
    }

    public void DeletePlatformData()
    {
    }

    public void SetUserId(string id)
    {
    }
}
