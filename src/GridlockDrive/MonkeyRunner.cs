using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.State;
using Nork;
using InputKey = GridlockDrive.Engine.Input.Key;

namespace GridlockDrive;

/// <summary>
/// --monkey FRAMES (headless): random presses, drags, scrolls and keys over whatever is on screen, from
/// the start-up through the menu, its pop-ups and levels, for a fixed number of frames. Half the presses
/// go to a live button or a vehicle, so the run gets deep into the game. After each frame it checks that
/// the level number is at least 1, no count is below 0, a menu flow finishes, and input is never locked
/// for long. Prints "monkey: …" figures, one line per broken rule, and exits 1 on any.
/// </summary>
internal sealed class MonkeyRunner
{
    /// <summary>Seconds of game time a lock or a flow may last before it counts as stuck.</summary>
    private const float FlowLimit = 120f;
    private const float LockLimit = 30f;
    private const float EndedLimit = 8f;

    private static readonly InputKey[] Keys = Enum.GetValues<InputKey>();

    private static readonly (InventoryItemType type, string key, int absent)[] CountKeys =
    {
        (InventoryItemType.Coins, "CoinAmount", 0),
        (InventoryItemType.RemoveVehicleBooster, "RemoveVehicleBoosterCount", 3),
        (InventoryItemType.GiveHintBooster, "GiveHintBoosterCount", 3),
        (InventoryItemType.WheelSpinTicket, "WheelSpinTicketCount", 1),
    };

    /// <summary>Every screen of the game, so a run can say which it never reached.</summary>
    private static string[] AllScreens() => typeof(BaseScreen).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(BaseScreen).IsAssignableFrom(t))
        .Select(t => t.Name).Order(StringComparer.Ordinal).ToArray();

    internal static string StoredKey(InventoryItemType type) => CountKeys.First(c => c.type == type).key;

    internal static int StoredDefault(InventoryItemType type) => CountKeys.First(c => c.type == type).absent;

    private readonly HeadlessBackend _backend;
    private readonly GameHost _host;
    private readonly Random _rng;
    private readonly List<string> _broken = new();
    private readonly Dictionary<string, int> _scenes = new();
    private float _flowSince = -1f;
    private float _playLockedSince = -1f;
    private float _levelLockedSince = -1f;
    private float _endedSince = -1f;
    private float _inputOffSince = -1f;
    private float _stuckSince = -1f;
    private string _stuckScreens = "";
    private int _presses;
    private int _buttonPresses;
    private int _keys;
    private int _walksHome;
    private int _botLevels;
    private readonly SortedSet<string> _screens = new(StringComparer.Ordinal);

    private readonly string? _start;

    private MonkeyRunner(HeadlessBackend backend, GameHost host, int seed, string? start)
    {
        _start = start;
        _backend = backend;
        _host = host;
        _rng = new Random(seed);
    }

    public static int Run(LaunchOptions o, HeadlessBackend backend, GameHost host, TextWriter stdout)
    {
        var monkey = new MonkeyRunner(backend, host, o.seed ?? 1, o.start);
        SceneManager.sceneLoaded += monkey.Count;
        Initer.levelLoaded += monkey.MaybeBot;
        try
        {
            return monkey.Play(o.monkey!.Value, stdout);
        }
        finally
        {
            SceneManager.sceneLoaded -= monkey.Count;
            Initer.levelLoaded -= monkey.MaybeBot;
        }
    }

    /// <summary>
    /// Random taps almost never clear a level past the first few, and the screens after a win (the success
    /// panel, a Journey Gift, a race or league step) would stay out of reach: every other level the bot plays
    /// along, with the monkey's own presses still landing on top.
    /// </summary>
    private void MaybeBot(LevelContext _)
    {
        if (_rng.Next(2) == 0 && AutoPlayer.instance is not { isAlive: true })
        {
            new GameObject("Auto Player").AddComponent<AutoPlayer>();
            _botLevels++;
        }
    }

    private void Count(Scene s) => _scenes[s.name] = _scenes.GetValueOrDefault(s.name) + 1;

    private int Play(int frames, TextWriter stdout)
    {
        var startLevel = PersistenceManager.GetLevelIndex();
        using var ledger = new MonkeyLedger(Broke);
        var next = 0;
        for (var f = 0; f < frames && !_host.shouldStop; f++)
        {
            if (f >= next && _backend.script.pending == 0)
            {
                next = f + Act();
            }
            _host.RunFrame();
            if (GridlockDrive.Game.Events.DateTimeUtils.clock is GridlockDrive.Game.Events.FixedWallClock standing)
            {
                // A clock that stands still would never let a race, a boost or a week run out under the monkey.
                standing.Advance(TimeSpan.FromSeconds(Time.unscaledDeltaTime));
            }
            Check();
            ledger.Check(Time.unscaledTime, Time.frameCount, () => GameObject.FindObjectsOfType<BaseScreen>().Count > 0);
            if (f % 5 == 0)
            {
                foreach (var screen in GameObject.FindObjectsOfType<BaseScreen>())
                {
                    _screens.Add(screen.GetType().Name);
                }
            }
            if (_broken.Count > 20)
            {
                break;
            }
        }
        var scenes = string.Join(", ", _scenes.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} x{kv.Value}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey: {(_start == null ? "" : "start " + _start + ", ")}{frames} frames, {_presses} presses ({_buttonPresses} on buttons), {_keys} keys; scenes {scenes}; level {startLevel} -> {PersistenceManager.GetLevelIndex()}, coins {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)}, walked home {_walksHome}, levels the bot played along {_botLevels}; screens seen: {(_screens.Count == 0 ? "none" : string.Join(", ", _screens))}"));
        var all = AllScreens();
        var unreached = all.Where(n => !_screens.Contains(n)).ToList();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"monkey reached {_screens.Count} of {all.Length} screens; not reached: {(unreached.Count == 0 ? "none" : string.Join(", ", unreached))}"));
        stdout.WriteLine(ledger.claims.Count == 0 ? "monkey claims paid once: none" : "monkey claims paid once: " + string.Join("; ", ledger.claims.Keys.Order(StringComparer.Ordinal)));
        foreach (var line in _broken)
        {
            stdout.WriteLine("monkey broke: " + line);
        }
        return _broken.Count == 0 ? 0 : 1;
    }

    /// <summary>Queues one gesture and says how many frames to wait before the next.</summary>
    private int Act()
    {
        var frame = Time.frameCount + 1;
        var script = _backend.script;
        var roll = _rng.NextDouble();
        if (roll < 0.08)
        {
            script.PressKey(frame, Keys[_rng.Next(Keys.Length)]);
            _keys++;
            return 1 + _rng.Next(20);
        }
        var at = roll < 0.55 ? Target() ?? Anywhere() : Anywhere();
        script.Press(frame, at);
        _presses++;
        if (roll > 0.9)
        {
            // A drag (the saga track scrolls), sometimes with the wheel too.
            var to = Anywhere();
            for (var i = 1; i <= 6; i++)
            {
                script.Move(frame + i, Vector2.Lerp(at, to, i / 6f));
                if (i == 3)
                {
                    script.Scroll(frame + i, (float)(_rng.NextDouble() * 6 - 3));
                }
            }
            script.Release(frame + 7);
            return 8 + _rng.Next(20);
        }
        script.Release(frame + 1 + _rng.Next(3));
        return 3 + _rng.Next(roll < 0.3 ? 6 : 40);
    }

    private Vector2 Anywhere() => new((float)(_rng.NextDouble() * _backend.width), (float)(_rng.NextDouble() * _backend.height));

    /// <summary>The middle of a live button or a vehicle, or null when there is none.</summary>
    private Vector2? Target()
    {
        var live = GameObject.FindObjectsOfType<Button>().Where(b => b.IsInteractable()).ToList();
        // A button under an open pop-up cannot be pressed: aim at those a press would reach, so the monkey gets
        // into the pop-ups rather than tapping their dim.
        var buttons = live.Where(Reachable).ToList();
        if (buttons.Count == 0)
        {
            buttons = live;
        }
        var vehicles = GameObject.FindObjectsOfType<Vehicle>();
        if (buttons.Count > 0 && (vehicles.Count == 0 || _rng.Next(2) == 0))
        {
            _buttonPresses++;
            var rect = RectTransform.Of(buttons[_rng.Next(buttons.Count)].gameObject).screenRect;
            return rect.center;
        }
        if (vehicles.Count > 0 && Camera.main is { } camera)
        {
            var s = camera.WorldToScreenPoint(vehicles[_rng.Next(vehicles.Count)].transform.position);
            return new Vector2(s.X, s.Y);
        }
        return null;
    }

    /// <summary>The open screens' names when one is open and no live button can be pressed, else "".</summary>
    private static string StuckScreens()
    {
        var open = GameObject.FindObjectsOfType<BaseScreen>();
        if (open.Count == 0 || GameObject.FindObjectsOfType<Button>().Any(b => b.IsInteractable() && Reachable(b)))
        {
            return "";
        }
        return string.Join("+", open.Select(x => x.GetType().Name).Order(StringComparer.Ordinal));
    }

    private static bool Reachable(Button b) =>
        UIInput.Raycast(RectTransform.Of(b.gameObject).screenRect.center) is { } hit && hit.transform.IsChildOf(b.transform);

    private void Check()
    {
        var now = Time.unscaledTime;
        // The stored values themselves, not the getters, which read damage as fresh.
        var level = Prefs.GetInt("levelIndex", 1);
        if (level < 1)
        {
            Broke($"the level number is stored as {level}");
        }
        if (Prefs.GetInt("attemptCount", 0) < 0)
        {
            Broke($"the attempt count is stored as {Prefs.GetInt("attemptCount", 0)}");
        }
        foreach (var (type, key, _) in CountKeys)
        {
            var stored = Prefs.GetInt(key, 0);
            if (stored < 0 || InventoryHelper.GetShown(type) < 0)
            {
                Broke($"{type} is stored as {stored} and shown as {InventoryHelper.GetShown(type)}");
            }
        }

        var flow = MenuFlowManager.Instance;
        Since(ref _flowSince, flow is { isAlive: true, flowInProgress: true }, FlowLimit, now, "the menu flow did not finish");
        var play = GameObject.FindObjectOfType<MenuPlayButton>();
        Since(ref _playLockedSince, flow is { isAlive: true, flowInProgress: false } && play is { isLocked: true }, LockLimit, now,
            "the play button stayed locked after the flow");
        var gc = GameController.instance;
        Since(ref _levelLockedSince, gc is { isAlive: true, outcome: LevelOutcome.Playing } && InputController.instance is { isAlive: true, isInputEnabled: false },
            LockLimit, now, "taps on the level stayed off while it was being played");

        Since(ref _inputOffSince, !Engine.Input.Input.enabled, LockLimit, now, "input stayed switched off");

        // A pop-up left open with nothing a press can reach: the player is stuck behind it.
        var stuck = Time.frameCount % 5 == 0 ? StuckScreens() : _stuckScreens;
        _stuckScreens = stuck;
        Since(ref _stuckSince, stuck.Length > 0, LockLimit, now, $"the screen {stuck} stayed open with no button a press could reach");

        // Until a level's end panels lead back, the monkey walks home itself once a level has ended.
        if (gc is { isAlive: true } && gc.outcome != LevelOutcome.Playing)
        {
            if (_endedSince < 0f)
            {
                _endedSince = now;
            }
            else if (now - _endedSince > EndedLimit)
            {
                _endedSince = -1f;
                _walksHome++;
                SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: true);
            }
        }
        else
        {
            _endedSince = -1f;
        }
    }

    private void Since(ref float since, bool holds, float limit, float now, string what)
    {
        if (!holds)
        {
            since = -1f;
            return;
        }
        if (since < 0f)
        {
            since = now;
        }
        else if (now - since > limit)
        {
            Broke($"{what} in {limit:F0} s (frame {Time.frameCount})");
            since = -1f;
        }
    }

    private void Broke(string what)
    {
        if (!_broken.Contains(what))
        {
            _broken.Add(what);
        }
    }
}
