using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace Managers;

/// <summary>Starts the menu scene: frees the last level's pieces, runs the flow, silences the music, finishes the loading layer.</summary>
public sealed class MenuManager : Component
{
    public MenuFlowManager? flowManager;

    /// <summary>Where the saga track is placed, in the middle of the menu.</summary>
    public RectTransform? sagaTrackContainer;

    public GridlockDrive.Game.Events.SagaManager? sagaTrack;

    protected override void Start()
    {
        if (flowManager == null)
        {
            throw new InvalidOperationException($"the {nameof(MenuManager)} on '{name}' has no {nameof(flowManager)}");
        }
        if (LevelPool.instance is { isAlive: true } pool)
        {
            pool.ResetPools();
        }
        // The track shows where the player stands before any pop-up covers it.
        sagaTrack?.Init();
        flowManager.StartFlow();
        // Music plays only in levels.
        SoundManager.instance?.SetBackgroundMusic(false);
        LoadingLayer.FinishCarriedOver();
    }
}
