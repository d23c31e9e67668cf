using System.Globalization;

namespace GridlockDrive.Scenes;

/// <summary>
/// A round the way a player plays it, from the splash on a data folder, as a script of steps:
///   wait-text:TEXT      until a visible text containing TEXT is on screen
///   tap-text:TEXT       tap the middle of the visible text containing TEXT (the topmost one)
///   wait-scene:NAME     until the scene NAME is the active one
///   wait-menu           until the menu is open and its flow of pop-ups has finished (the play button is free)
///   bot                 a bot plays the running level and each level scene that opens from now on
///   wait-level-end      until the running level is won or lost
///   wait:SECONDS        let the game run
///   shot:FILE           save a screenshot
/// Each wait fails after 30 s of game time. One line a step, then the stored level and coins.
/// </summary>
public static class RoundScript
{
    private const float StepTimeout = 30f;

    public static bool TryParse(IReadOnlyList<string> words, string dataDir, bool offline, out Scene round, out string error)
    {
        var steps = new List<Step>();
        round = null!;
        foreach (var word in words)
        {
            if (Parse(word) is not { } step)
            {
                error = $"unknown round step '{word}' (wait-text:TEXT tap-text:TEXT wait-scene:NAME wait-menu bot wait-level-end wait:SECONDS shot:FILE)";
                return false;
            }
            steps.Add(new Reported(word, step));
        }
        steps.Add(Do.Print(() => $"end: level {PersistenceManager.GetLevelIndex()}, coins {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)}"));
        round = new Scene("round", "a round from the splash on a data folder",
            new SceneSetup { start = SceneStart.Boot, dataDir = dataDir, offline = offline }, steps);
        error = "";
        return true;
    }

    private static Step? Parse(string word)
    {
        var colon = word.IndexOf(':', StringComparison.Ordinal);
        var verb = colon < 0 ? word : word[..colon];
        var arg = colon < 0 ? "" : word[(colon + 1)..];
        return verb switch
        {
            "wait-text" when arg.Length > 0 => Do.WaitText(arg, StepTimeout),
            "tap-text" when arg.Length > 0 => Do.TapText(arg, StepTimeout),
            "wait-scene" when arg.Length > 0 => Do.Until("the scene " + arg, () => SceneManager.activeScene?.name == arg, StepTimeout),
            // The flow starts a moment after the menu opens; once over, its index stays past its last item.
            "wait-menu" when colon < 0 => Do.Until("the menu with its flow done", () =>
                SceneManager.activeScene?.name == GameScenes.Menu
                && MenuFlowManager.Instance is { isAlive: true, flowInProgress: false, flowIndex: > 0 }, StepTimeout),
            "bot" when colon < 0 => Do.Bot(),
            "wait-level-end" when colon < 0 => Do.Until("the level's end", () => GameController.instance is { outcome: not LevelOutcome.Playing }, StepTimeout),
            "wait" when float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && s <= StepTimeout => Do.Seconds(s),
            "shot" when arg.Length > 0 => Do.ShotFile(arg),
            _ => null,
        };
    }

    /// <summary>A step that prints where the round is once it has passed.</summary>
    private sealed class Reported(string word, Step inner) : Step(word)
    {
        private readonly Step _inner = inner;

        public override void Run(SceneRun run)
        {
            _inner.Run(run);
            var flow = MenuFlowManager.Instance is { isAlive: true } m
                ? $", menu flow {(m.flowInProgress ? $"at item {m.flowIndex} of {m.flowItems?.Count}" : "done")}"
                : "";
            run.output.WriteLine($"{label}: ok at frame {Time.frameCount} (scene {SceneManager.activeScene?.name}{flow})");
        }
    }
}
