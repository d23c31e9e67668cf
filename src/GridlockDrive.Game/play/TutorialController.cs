using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Play;

/// <summary>One step of a level's tutorial: which vehicle to tap, and when.</summary>
public sealed class LevelTutorialDataItem
{
    public int vehicleId;
    public int tutorialStep;
}

/// <summary>The tutorial of one level, as stored in "Tutorial Data/Level N".</summary>
public sealed class LevelTutorialData
{
    public List<LevelTutorialDataItem>? items;
}

/// <summary>
/// Teaches the first two levels: a hand points at the next vehicle to tap, step by step. It never
/// blocks a tap; it only moves on when the pointed-at vehicle is tapped.
/// </summary>
public sealed class TutorialController
{
    public const int LAST_TUTORIAL_LEVEL = 2;

    public readonly List<TutorialStep> steps = new();

    public Template? handTemplate;

    public GameController? gameController;

    /// <summary>The step whose hand is up, or null.</summary>
    public TutorialStep? currentStep => steps.Count > 0 && steps[0].isShown ? steps[0] : null;

    /// <summary>The stored table of a tutorial level (1 or 2); null, with one log line, when it is missing or malformed.</summary>
    public static LevelTutorialData? LoadData(int level) =>
        GiftTable.Load<LevelTutorialData>("Tutorial Data/Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), "tutorial", Check);

    private static string? Check(LevelTutorialData data)
    {
        if (data.items == null)
        {
            return "it has no items";
        }
        for (var i = 0; i < data.items.Count; i++)
        {
            if (data.items[i] == null)
            {
                return $"item {i} is empty";
            }
        }
        return null;
    }

    /// <summary>Called once, after the level session has numbered the vehicles.</summary>
    public void Init(GameController gameController)
    {
        this.gameController = gameController ?? throw new ArgumentNullException(nameof(gameController));
        // A level file opened by path is not the tutorial level, whatever the stored level says.
        if (GameStartParameters.levelStartType != LevelStartType.Normal || LevelSelection.overrideFile != null)
        {
            return;
        }
        var level = LevelSelection.CurrentMainLevel();
        if (level is < 1 or > LAST_TUTORIAL_LEVEL)
        {
            return;
        }
        var data = LoadData(level);
        if (data?.items == null)
        {
            return;
        }
        Build(data, level);
    }

    /// <summary>Puts a hidden hand on the vehicle of every step of <paramref name="data"/> and shows the first.</summary>
    public void Build(LevelTutorialData data, int level)
    {
        ArgumentNullException.ThrowIfNull(data);
        var gameController = this.gameController ?? GameController.instance
            ?? throw new InvalidOperationException($"{nameof(TutorialController)} needs the level session");
        this.gameController = gameController;
        handTemplate ??= Templates.Get(ContentLibrary.TutorialHandName);
        foreach (var item in data.items ?? new List<LevelTutorialDataItem>())
        {
            var vehicle = gameController.vehicles.FirstOrDefault(v => v.vehicleID == item.vehicleId);
            if (vehicle == null)
            {
                Log.Warning($"[tutorial] level {level} step {item.tutorialStep} names vehicle {item.vehicleId}, which the level does not have; the step is left out");
                continue;
            }
            var root = vehicle.root.transform;
            var hand = GameObject.Instantiate(handTemplate, vehicle.transform.position, Quat.Euler(0f, 180f, 0f), root);
            var step = hand.GetComponent<TutorialStep>()
                ?? throw new InvalidOperationException($"the hand template '{handTemplate.name}' has no {nameof(TutorialStep)}");
            step.stepID = item.tutorialStep;
            steps.Add(step);
        }
        if (steps.Count > 0)
        {
            // Stable, so two items with one step number keep the table's order.
            var ordered = steps.OrderBy(s => s.stepID).ToList();
            steps.Clear();
            steps.AddRange(ordered);
            Advance();
        }
    }

    public void OnStepPassed(TutorialStep passedStep)
    {
        ArgumentNullException.ThrowIfNull(passedStep);
        AnalyticsHelper.SendTutorialFTUE(LevelSelection.CurrentMainLevel(), passedStep.stepID);
        steps.Remove(passedStep);
        Advance();
    }

    private void Advance()
    {
        // Hands of vehicles that have left went with them.
        while (steps.Count > 0 && !IsThere(steps[0]))
        {
            steps.RemoveAt(0);
        }
        if (steps.Count > 0)
        {
            steps[0].Init(this);
        }
    }

    private static bool IsThere(TutorialStep step) =>
        step.isAlive && step.transform.parent?.GetComponentInChildren<Vehicle>(includeInactive: true) is { destinationOverTriggered: false };
}
