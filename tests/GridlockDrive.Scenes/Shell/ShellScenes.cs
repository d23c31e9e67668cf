using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;
using Nork;
using UI.Screen.Menu;

namespace GridlockDrive.Scenes.Shell;

/// <summary>
/// The start-up from the splash (the logo, the consent pop-up, the loading bar), the cover drawn between scenes,
/// and the menu's own pop-ups: no connection when Play is tapped offline, and the rating screen asking, lit and
/// thanking. Each prints a "state ..." line.
/// </summary>
public sealed class ShellScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        yield return Startup("startup/splash", "the splash logo, grown", LoadingStep.Splash, 1.2f, consented: false);
        yield return Startup("startup/consent", "the terms-of-service pop-up of a first run", LoadingStep.Consent, 0.5f, consented: false) with
        {
            shows = [typeof(ConsentPopup)],
        };
        yield return Startup("startup/loading", "the loading bar of a player who has consented", LoadingStep.LoadingBar, 1.2f, consented: true);
        yield return Transition();
        yield return new Scene("menu/connection-problems", "Play tapped with no connection", MenuSetup with { offline = true }, Do.All(
            OpenMenu(),
            [Do.TapText("Level 6"), Do.Until("the pop-up", () => Open<ConnectionProblemsScreen>(), 3f), Do.Seconds(0.5f), Do.Shot(), State()]).ToList())
        {
            shows = [typeof(ConnectionProblemsScreen)],
        };
        yield return SettingsOff();
        yield return RateUs("menu/rate-us", "the rating screen asking for stars", []);
        yield return RateUs("menu/rate-us-lit", "five stars tapped, just before the store's review", [Star(4), Do.Seconds(0.3f)]);
        yield return RateUs("menu/rate-us-thanks", "two stars tapped: the thank-you", [Star(1), Do.Seconds(RateUsScreen.ANSWER_DELAY + 0.3f)]);
    }

    /// <summary>A player at level 6 who has rated and claimed today's reward, so the menu opens with no pop-up of its own.</summary>
    private static readonly SceneSetup MenuSetup = new()
    {
        level = 6,
        clock = new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc),
        store = () =>
        {
            PersistenceManager.SetIsRated();
            PersistenceManager.SetDailyRewardLastClaimed(1);
            PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC());
        },
        afterStart = () => RateUsManager.Create(),
    };

    private static LoadingManager Loading => LoadingManager.instance ?? throw new StepFailedException("the start-up is not running");

    private static Scene Startup(string name, string summary, LoadingStep step, float after, bool consented) => new(name, summary,
        new SceneSetup
        {
            start = SceneStart.Boot,
            clock = new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc),
            store = consented ? () => ConsentHelper.OnConsentAccepted() : null,
        },
        Do.Until("the start-up's " + step, () => Loading.step == step, 10f),
        Do.Seconds(after),
        Do.Assert("still at " + step, () => Loading.step == step),
        Do.Shot(),
        Do.Print(() => $"state step {Loading.step}; scene {SceneManager.activeScene?.name}"));

    /// <summary>The menu reloading behind the full-screen cover, photographed while it covers.</summary>
    private static Scene Transition() => new("startup/transition", "the cover drawn on the way to the menu", MenuSetup, Do.All(
        OpenMenu(),
        [
            Do.Call("back to the menu", () => SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false)),
            Do.Until("the cover", () => SceneTransition.instance is { } t && t.cover.alpha >= 1f, 3f),
            Do.Shot(),
            Do.Print(() => $"state cover alpha {SceneTransition.instance!.cover.alpha}; scene {SceneManager.activeScene?.name}"),
        ]).ToList())
    {
        shows = [typeof(SceneTransition)],
    };

    /// <summary>The menu's settings with both switches flipped off by taps; the store holds the choice at once.</summary>
    private static Scene SettingsOff() => new("menu/settings-off", "the menu's settings with sound and vibration off", MenuSetup, Do.All(
        OpenMenu(),
        [
            Do.TapButton("SettingsButton"),
            Do.Seconds(0.6f),
            Do.TapAt("sound", () => Centre(Settings.soundButton!.button!)),
            Do.TapAt("vibration", () => Centre(Settings.hapticButton!.button!)),
            Do.Seconds(0.3f),
            Do.Shot(),
            Do.Print(() => $"state sound {PersistenceManager.GetSoundEnabled()} shown {Settings.soundButton!.shownState}; " +
                $"vibration {PersistenceManager.GetHapticsEnabled()} shown {Settings.hapticButton!.shownState}"),
        ]).ToList())
    {
        shows = [typeof(SettingsPanel)],
    };

    private static SettingsPanel Settings => GameObject.FindObjectOfType<SettingsPanel>() ?? throw new StepFailedException("the settings panel is not open");

    private static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    private static Scene RateUs(string name, string summary, Step[] then) => new(name, summary, MenuSetup, Do.All(
        OpenMenu(),
        [
            Do.Call("the rating screen", () =>
            {
                var screens = ScreenManager.Instance ?? throw new StepFailedException("the menu has no screen manager");
                _ = screens.ShowScreen<RateUsScreen>(new Action(() => Console.WriteLine("rating done"))) ?? throw new StepFailedException("the menu has no rating screen");
            }),
            Do.Seconds(0.5f),
        ],
        then,
        [Do.Shot(), State()]).ToList())
    {
        shows = [typeof(RateUsScreen)],
    };

    private static Step Star(int star) => Do.TapAt($"star {star + 1}", () =>
    {
        var screen = GameObject.FindObjectOfType<RateUsScreen>() ?? throw new StepFailedException("no rating screen is open");
        return RectTransform.Of(screen.activeStars[star].gameObject).screenRect.center;
    });

    private static IEnumerable<Step> OpenMenu() =>
        [Do.Call("open the menu", () => SceneManager.LoadScene(GameScenes.Menu)), Do.Seconds(2.5f)];

    private static bool Open<T>() where T : BaseScreen => GameObject.FindObjectOfType<T>() != null;

    private static Step State() => Do.Print(() =>
    {
        var rate = GameObject.FindObjectOfType<RateUsScreen>();
        var rating = rate == null ? "closed" : $"lit {rate.activeStars.Count(s => s.GetComponent<Image>()!.color.a > 0.5f)}, thanks {rate.thankYouText!.activeSelf}, review {rate.isOkForStoreReview}";
        var screens = GameObject.FindObjectsOfType<BaseScreen>().Select(s => s.GetType().Name).Order(StringComparer.Ordinal);
        return $"state screens {string.Join(",", screens)}; rating {rating}; scene {SceneManager.activeScene?.name}";
    });
}
