using System.Numerics;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Gifts;
using Nork;

namespace GridlockDrive.Game.Tests.Events;

/// <summary>The gift fixture with the live events' screens in a "Menu" scene beside a coin counter, and an ad manager.</summary>
public abstract class EventTest : GiftTest
{
    protected AdManager adManager { get; private set; } = null!;

    protected LevelRaceIntroScreen raceIntro => Screen<LevelRaceIntroScreen>();

    protected LevelRaceLeaderboardScreen raceBoard => Screen<LevelRaceLeaderboardScreen>();

    protected LevelRaceLeaderboardEndScreen raceEnd => Screen<LevelRaceLeaderboardEndScreen>();

    protected LevelRaceClaimScreen raceClaim => Screen<LevelRaceClaimScreen>();

    protected DailyQuestScreen quests => Screen<DailyQuestScreen>();

    protected FortuneWheelScreen wheel => Screen<FortuneWheelScreen>();

    protected InventoryTracker coins { get; private set; } = null!;

    protected void OpenEvents()
    {
        SceneManager.Register("Menu", _ =>
        {
            var canvas = new GameObject("MenuCanvas").AddComponent<Canvas>();
            coins = GameUi.CounterPill(canvas.rectTransform, InventoryItemType.Coins, new Vector2(0f, 1f), new Vector2(40f, -40f));
            var screens = new GameObject("Screens").AddComponent<Canvas>();
            screens.sortingOrder = 10;
            screens.gameObject.AddComponent<ScreenManager>();
            EventsMenu.Build(canvas.rectTransform, screens.rectTransform);
        });
        var keep = new GameObject("AdManager");
        GameObject.DontDestroyOnLoad(keep);
        adManager = keep.AddComponent<AdManager>();
        SceneManager.LoadSceneImmediate("Menu");
        host.RunFrame();
    }

    protected static T Screen<T>()
        where T : Component => GameObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>Writes the bot names beside a table of this test's own (after <see cref="GiftTest.UseTable"/>).</summary>
    protected static void UseNames(params string[] names) =>
        File.WriteAllText(Path.Combine(Application.assetsPath, LevelRaceHelper.NAMES_PATH + ".txt"), string.Join('\n', names));

    protected void Advance(double seconds) => clock.Advance(TimeSpan.FromSeconds(seconds));
}
