/*
 * Drives the developer options page with taps and typed keys, taking screenshots and printing the
 * resulting state. A scene is a list of steps: Scroll brings an option's row into view, Cell finds
 * the cell shown there, and Tap presses one of its controls. The list is built before the page
 * exists, so Panel and Cell are called only inside lambdas that run with the step. The setups
 * prepare the saved progress and install the page first; OpenOverMenu then gives the category,
 * typing and erase scenes a common start.
 */
using GridlockDrive.Engine.Input;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Scenes.Shell;

/// <summary>
/// The developer options page (a run with --dev) driven by taps as a developer would: over level 12, a level jump
/// and a hard challenge; over the menu, the time console moving the clock, the device's next day and the ad
/// network's debugger; the page at each category; digits typed into a number, set, and refused.
/// "playing ..." lines name the level loaded.
/// </summary>
public sealed class DevScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        Type[] page = [typeof(DevOptionsPanel)];
        yield return LevelJump() with { shows = page };
        yield return ClockAndMenu() with { shows = [typeof(DevOptionsPanel), typeof(DailyRewardScreen), typeof(MediationDebuggerScreen)] };
        // A new entry in Categories is enough to get a scene of its own.
        foreach (var (name, category) in Categories)
        {
            yield return Page(name, category) with { shows = page };
        }
        // The three typing scenes differ only in what follows the digits: nothing, so the field
        // stays in editing; Enter with the default 47; and Enter with 0, which is out of range.
        yield return Typing("dev/typing", "digits typed into LevelIndex, not yet set", []) with { shows = page };
        yield return Typing("dev/typed-set", "typed digits set by Enter", [Do.Key(Key.Enter)]) with { shows = page };
        yield return Typing("dev/typed-refused", "a typed number out of range, refused with the error line", [Do.Key(Key.Enter)], digits: "0") with { shows = page };
        yield return ConfirmErase() with { shows = page };
    }

    /// <summary>Every category of the page, by the scene that shows it at the top.</summary>
    private static readonly (string scene, string category)[] Categories =
    [
        ("dev/page-test", "Test"),
        ("dev/page-other", "Other"),
        ("dev/page-events", "Events"),
        ("dev/page-time-console", "---Time Console---"),
        ("dev/page-timespan-test", "---TimeSpan DEV TEST ---"),
    ];

    /// <summary>
    /// Looked up on each use and not kept, so a step gets the page that exists when it runs, or a
    /// failure that says there is none.
    /// </summary>
    private static DevOptionsPanel Panel => DevOptionsPanel.instance ?? throw new StepFailedException("the developer options page was not built");

    /// <summary>Level 12 with 1250 coins; the page comes with the first scene, as --dev installs it.</summary>
    private static SceneSetup OverLevel => new()
    {
        seed = 7,
        start = SceneStart.Level,
        level = 12,
        store = () =>
        {
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
            DevOptionsPanel.Install();
        },
    };

    /// <summary>
    /// Three taps on plus take LevelIndex from 12 to 15. The DEV tab is tapped again after the
    /// load, because the second half needs the page open over the new level. Each option is
    /// scrolled to before it is tapped, since its cell has to be on the page. Playing is printed
    /// after 1.2 s, when the level has had time to load.
    /// </summary>
    private static Scene LevelJump() => new("dev/level", "the page over level 12: LevelIndex stepped to 15 and loaded, then hard challenge 80", OverLevel, Do.All(
        [Do.Seconds(1f)],
        Tap("the DEV tab", () => Panel.cornerButton),
        [Do.Seconds(0.5f), Do.Shot("01-panel-over-level-12")],
        Scroll("LevelIndex"),
        Tap("LevelIndex +", () => Cell("LevelIndex").plus!),
        Tap("LevelIndex +", () => Cell("LevelIndex").plus!),
        Tap("LevelIndex +", () => Cell("LevelIndex").plus!),
        [Do.Seconds(0.3f), Do.Shot("02-level-index-15")],
        Scroll("LoadLevel"), Tap("LoadLevel", () => Cell("LoadLevel").button!),
        [Do.Seconds(1.2f), Playing(), Do.Shot("03-loaded-level-15")],
        Tap("the DEV tab", () => Panel.cornerButton),
        Scroll("srLevelMode"), Tap("srLevelMode ▶", () => Cell("srLevelMode").plus!),
        // Typing has a scene of its own; here the field is set as typing would set it.
        [Do.Call("LevelIndex = 80", () => SROptions.Current.LevelIndex = 80), Do.Seconds(0.3f), Do.Shot("04-challenge-80-chosen")],
        Scroll("LoadLevel"), Tap("LoadLevel", () => Cell("LoadLevel").button!),
        [Do.Seconds(1.2f), Playing(), Do.Shot("05-hard-challenge-80")]).ToList());

    private static Scene ClockAndMenu()
    {
        // Kept in a local and not given through SceneSetup.clock, because a later step has to move
        // it. The store callback assigns it, so it is set by the time any step runs.
        FixedWallClock? clock = null;
        var setup = new SceneSetup
        {
            seed = 7,
            store = () =>
            {
                clock = new FixedWallClock(new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc));
                // Must come before GetDayUTC below, so that the claimed reward is stamped with
                // this clock's day.
                DateTimeUtils.clock = clock;
                PersistenceManager.SetLevelIndex(12);
                PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
                PersistenceManager.SetIsRated();
                // Today's daily reward has been claimed already.
                PersistenceManager.SetDailyRewardLastClaimed(1);
                PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC());
                DevOptionsPanel.Install();
            },
            afterStart = () =>
            {
                RateUsManager.Create();
                // The rewarded-ad service, as the start-up starts it, for the network's debugger.
                new GameObject(nameof(AdManager)).AddComponent<AdManager>().Init();
            },
        };
        // Two clocks are told apart here. The page's offset moves the game's time, while the daily
        // reward follows the device's day, so due is printed before the offset, after it, and
        // again once clock.utc has moved a day. The Claim tap then needs the reward screen to be
        // open and fails the scene if it is not. Only after that is the page opened again for the
        // ad debugger.
        return new Scene("dev/clock", "the time console moving the game clock a day, the menu after it, the device's next day, the ad debugger", setup, Do.All(
            [
                Do.Call("open the menu", () => SceneManager.LoadSceneImmediate(GameScenes.Menu)),
                Do.Seconds(2.5f),
                Do.Print(() => $"daily reward due: {DailyRewardHelper.ShouldGetDailyReward()}"),
                Do.Shot("10-menu-today"),
            ],
            Tap("the DEV tab", () => Panel.cornerButton),
            Scroll("TimeDayOffset"), Tap("DAY OFFSET +", () => Cell("TimeDayOffset").plus!),
            [Do.Seconds(0.3f), Do.Shot("11-day-offset-1")],
            Scroll("AddTimeSpan"), Tap("Add Time Offset", () => Cell("AddTimeSpan").button!),
            [
                Do.Seconds(0.3f),
                Do.Print(() => $"UTC_TIME {SROptions.Current.UTC_TIME}, offset {SROptions.Current.UTC_TIME_OFFSET}"),
                Do.Shot("12-clock-moved-a-day"),
            ],
            Tap("close", () => Panel.closeButton),
            [
                Do.Call("the menu again", () => SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false)),
                Do.Seconds(3f),
                Do.Print(() => $"after the offset, daily reward due: {DailyRewardHelper.ShouldGetDailyReward()} (the reward follows the device's UTC day)"),
                Do.Shot("13-menu-after-offset"),
                Do.Call("the device's next day", () => clock!.utc += TimeSpan.FromDays(1)),
                Do.Call("the menu again", () => SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false)),
                Do.Seconds(3f),
                Do.Print(() => $"on the device's next day, daily reward due: {DailyRewardHelper.ShouldGetDailyReward()}"),
                Do.Shot("14-menu-next-device-day"),
            ],
            Tap("Claim", () => GameObject.FindObjectOfType<DailyRewardScreen>()?.claimButton ?? throw new StepFailedException("no daily reward screen is open")),
            [Do.Seconds(2.5f)],
            Tap("the DEV tab", () => Panel.cornerButton),
            Scroll("OpenMediationDebugger"), Tap("OpenMediationDebugger", () => Cell("OpenMediationDebugger").button!),
            [Do.Seconds(0.5f), Do.Shot("15-mediation-debugger")]).ToList());
    }

    /// <summary>The menu at level 12, the page opened from its tab; a set clock, since the page shows the time.</summary>
    private static SceneSetup OverMenu => new()
    {
        seed = 7,
        clock = new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc),
        level = 12,
        store = () =>
        {
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
            PersistenceManager.SetIsRated();
            // Installed with the saved data, before the menu is opened, so that the DEV tab is
            // there for the first tap.
            DevOptionsPanel.Install();
        },
        afterStart = () => RateUsManager.Create(),
    };

    /// <summary>
    /// Ends with an assertion, so a tap that failed to open the page is reported here and not as a
    /// missing cell in a later step.
    /// </summary>
    private static IEnumerable<Step> OpenOverMenu() => Do.All(
        [Do.Call("open the menu", () => SceneManager.LoadSceneImmediate(GameScenes.Menu)), Do.Seconds(2.5f)],
        Tap("the DEV tab", () => Panel.cornerButton),
        [Do.Assert("the page is open", () => Panel.isOpen)]);

    private static Scene Page(string name, string category) => new(name, $"the page scrolled to its \"{category}\" options", OverMenu, Do.All(
        OpenOverMenu(),
        [
            Do.Call("scroll to " + category, () =>
            {
                // The first option in the page's order is the one right under the category's
                // header, which is why the row before it is the header. An unknown category fails
                // with its name.
                var first = Panel.options.FirstOrDefault(o => o.category == category) ?? throw new StepFailedException($"the page has no category '{category}'");
                // The category's header is the row above its first option.
                Panel.list.JumpTo(Panel.RowOf(first.name) - 1, offset: 0f);
            }),
            Do.Seconds(0.3f),
            Do.Shot(),
            Do.Print(() => $"state category {category}: {string.Join(", ", Panel.options.Where(o => o.category == category).Select(o => o.displayName))}"),
        ]).ToList());

    /// <summary>
    /// The assertion makes sure the tap put the field into editing before any digits are sent. The
    /// state line prints the text being edited beside the stored level index, which shows whether
    /// the digits were only typed, were set, or were refused with a message.
    /// </summary>
    private static Scene Typing(string name, string summary, Step[] then, string digits = "47") => new(name, summary, OverMenu, Do.All(
        OpenOverMenu(),
        Scroll("LevelIndex"),
        Tap("the LevelIndex field", () => Cell("LevelIndex").fieldButton!),
        [
            Do.Assert("LevelIndex takes typing", () => Panel.editing?.name == "LevelIndex"),
            new TypeText(digits),
            Do.Frames(2),
        ],
        then,
        [
            Do.Seconds(0.3f),
            Do.Shot(),
            Do.Print(() => $"state editing {Panel.editing?.name ?? "nothing"} '{Panel.editText}'; level index {PersistenceManager.GetLevelIndex()}; " +
                $"message '{Panel.message}' error {Panel.messageIsError}"),
        ]).ToList());

    /// <summary>The first tap on "erase everything" asks again; the scene stops before the second.</summary>
    private static Scene ConfirmErase() => new("dev/confirm-erase", "the page asking again before it erases everything", OverMenu, Do.All(
        OpenOverMenu(),
        Scroll("ResetAllData"),
        Tap("ResetAllData", () => Cell("ResetAllData").button!),
        [
            Do.Seconds(0.3f),
            Do.Shot(),
            Do.Print(() => $"state ResetAllData reads '{Cell("ResetAllData").labelText}'; page open {Panel.isOpen}; level index {PersistenceManager.GetLevelIndex()}"),
        ]).ToList());

    /// <summary>Brings an option's row into the middle of the page, so its cell exists and can be tapped.</summary>
    private static IEnumerable<Step> Scroll(string option) =>
    [
        Do.Call("scroll to " + option, () =>
        {
            // A negative row means that the option does not exist; it is caught here so the
            // failure names the option and the list is not asked to jump to it.
            var row = Panel.RowOf(option);
            if (row < 0)
            {
                throw new StepFailedException($"the page has no option '{option}'");
            }
            Panel.list.JumpTo(row, offset: 0.5f);
        }),
        Do.Seconds(0.05f),
    ];

    /// <summary>
    /// The list may have no cell for a row that is out of view, so call this after Scroll, from a
    /// lambda. An unknown option and an absent cell both end in the exception.
    /// </summary>
    private static DevOptionCell Cell(string option) =>
        Panel.list.GetCell(Panel.RowOf(option)) as DevOptionCell ?? throw new StepFailedException($"no cell for {option} on the page");

    /// <summary>A tap on a control's centre, then the rest of 0.15 s for the page to answer.</summary>
    private static IEnumerable<Step> Tap(string what, Func<Component> target) =>
    [
        Do.TapAt(what, () => RectTransform.Of(target().gameObject).screenRect.center),
        Do.Frames(7),
    ];

    /// <summary>
    /// The number comes from the saved level index for a normal start and from the challenge index
    /// otherwise, so the jump prints 15 and the challenge 80. With no game controller the vehicle
    /// count is left blank.
    /// </summary>
    private static Step Playing() => Do.Print(() =>
    {
        var gc = GameController.instance;
        return $"playing {GameStartParameters.levelStartType} {(GameStartParameters.levelStartType == LevelStartType.Normal ? PersistenceManager.GetLevelIndex() : GameStartParameters.challengeIndex)}"
            + $" (file {LevelSelection.CurrentFilePath()}), vehicles {gc?.carCount}";
    });

    /// <summary>Characters typed on the keyboard in the next frame.</summary>
    private sealed class TypeText(string text) : Step("type " + text)
    {
        public override void Run(SceneRun run)
        {
            // Queue first, then run a frame: the next input poll adds the queued text to its
            // snapshot and empties the queue, so the page sees the digits in that one frame only.
            run.keys.Type(text);
            run.Frame();
        }
    }
}
