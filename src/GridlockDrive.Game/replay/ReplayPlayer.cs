using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Replay;

/// <summary>
/// Plays a recorded attempt back through the real level: each input is handed to the game at its frame, on
/// the same paths a tap, a booster or an offer takes in play. It sits on the input's object, so it acts in
/// the same part of the frame as a tap does, before the vehicles move. The watcher's own taps are shut out.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>Frames a replay goes on past the recorded end for an attempt that has not ended yet.</summary>
    public const int Overrun = 600;

    public const string Label = "Replay";

    /// <summary>The attempt the next level scene plays back, set before it loads.</summary>
    public static AttemptRecord? pending { get; set; }

    public static ReplayPlayer? instance { get; private set; }

    /// <summary>A replay is playing: the player's taps and offers do not reach the level.</summary>
    public static bool isReplaying => instance is { isAlive: true };

    internal static void ResetForNewRun()
    {
        pending = null;
        instance = null;
    }

    private AttemptRecord? _recording;
    private int _next;
    private readonly Dictionary<int, Vehicle> _vehicles = new();

    /// <summary>What the replay came to, once it has ended; null while it plays.</summary>
    public AttemptRecord? result { get; private set; }

    public AttemptRecord? recording => _recording;

    /// <summary>The next level scene opens the level of <paramref name="r"/> and plays it back.</summary>
    public static void Prepare(AttemptRecord r)
    {
        ArgumentNullException.ThrowIfNull(r);
        Level.LevelSelection.overrideFile = r.levelKind == AttemptLevelKind.File ? r.levelFile : null;
        Level.LevelSelection.overrideLevel = r.levelKind == AttemptLevelKind.Main ? r.levelNumber : null;
        Level.GameStartParameters.levelStartType = r.levelKind switch
        {
            AttemptLevelKind.Hard => Level.LevelStartType.Hard,
            AttemptLevelKind.SuperHard => Level.LevelStartType.SuperHard,
            _ => Level.LevelStartType.Normal,
        };
        if (r.levelKind is AttemptLevelKind.Hard or AttemptLevelKind.SuperHard)
        {
            Level.GameStartParameters.challengeIndex = r.levelNumber;
        }
        pending = r;
    }

    /// <summary>Puts a player on the input's object when a replay is pending (before the level is built).</summary>
    public static ReplayPlayer? AttachIfPending(GameObject inputObject)
    {
        ArgumentNullException.ThrowIfNull(inputObject);
        if (pending is not { } r)
        {
            return null;
        }
        var p = inputObject.AddComponent<ReplayPlayer>();
        p._recording = r;
        pending = null;
        return p;
    }

    protected override void Awake()
    {
        instance = this;
        AttemptRecorder.storeAttempts = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        if (GameController.instance is { } gc)
        {
            foreach (var v in gc.vehicles)
            {
                _vehicles[v.vehicleID] = v;
            }
        }
        ReplayBadge.Build();
    }

    protected override void Update()
    {
        if (_recording is not { } r || result != null || GameController.instance is not { } gc || AttemptRecorder.current == null)
        {
            return;
        }
        var frame = AttemptRecorder.frame;
        while (_next < r.inputs.Count && r.inputs[_next].frame <= frame)
        {
            Perform(gc, r.inputs[_next]);
            _next++;
        }
        if (_next < r.inputs.Count)
        {
            return;
        }
        // Every input is in: the attempt is over when it is decided and the recorded end has come, or when it
        // has gone well past that end without being decided.
        var decided = gc.outcome != LevelOutcome.Playing;
        if ((decided && frame >= r.frames) || gc.outcome == LevelOutcome.Succeeded || frame >= r.frames + Overrun
            || (r.end == AttemptEnd.Left && frame >= r.frames))
        {
            End(gc);
        }
    }

    private void End(GameController gc)
    {
        var replayed = AttemptRecorder.current!;
        AttemptRecorder.Finish(gc);
        result = replayed;
    }

    private void Perform(GameController gc, AttemptInput input)
    {
        var input_ = InputController.instance;
        switch (input.kind)
        {
            case AttemptInputKind.Tap or AttemptInputKind.Heli:
                if (_vehicles.TryGetValue(input.vehicle, out var v) && input_ != null)
                {
                    input_.ReplayTap(v, input.kind == AttemptInputKind.Heli ? BoosterType.RemoveVehicle : BoosterType.None);
                }
                break;
            case AttemptInputKind.Hint:
                if (_vehicles.TryGetValue(input.vehicle, out var hinted) && BoosterController.instance is { } boosters)
                {
                    boosters.GiveHintTo(hinted);
                }
                break;
            default:
                var revive = input.kind == AttemptInputKind.Revive;
                if (UIManager.instance?.OpenOffer() is { } panel && panel.isRevive == revive)
                {
                    panel.GrantReplayed(input.withCoins);
                }
                else if (revive && gc.vehicleThatCrashedIntoPedestrian != null)
                {
                    gc.OnReviveEgoUsed(EndGameOfferMoves, input.withCoins);
                }
                else if (!revive && gc.outcome == LevelOutcome.Failed)
                {
                    gc.OnMoveEgoUsed(EndGameOfferMoves, input.withCoins);
                }
                break;
        }
    }

    private const int EndGameOfferMoves = 5;

    /// <summary>
    /// What differs between <paramref name="recorded"/> and <paramref name="replayed"/>, first thing first
    /// (the outcome, the moves left, the crashes, the frames); null when they match.
    /// </summary>
    public static string? FirstDifference(AttemptRecord recorded, AttemptRecord replayed)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        ArgumentNullException.ThrowIfNull(replayed);
        if (recorded.end != replayed.end)
        {
            return $"the outcome is {AttemptRecord.EndWords(replayed.end)}, recorded {AttemptRecord.EndWords(recorded.end)}";
        }
        if (recorded.movesLeft != replayed.movesLeft)
        {
            return $"{Num(replayed.movesLeft)} moves left, recorded {Num(recorded.movesLeft)}";
        }
        if (recorded.crashes != replayed.crashes)
        {
            return $"{Num(replayed.crashes)} crashes, recorded {Num(recorded.crashes)}";
        }
        if (recorded.frames != replayed.frames)
        {
            return $"ended on frame {Num(replayed.frames)}, recorded {Num(recorded.frames)}";
        }
        return null;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
