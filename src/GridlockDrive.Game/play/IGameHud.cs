using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Play;

/// <summary>What the level session and input ask of the in-game HUD.</summary>
public interface IGameHud : ILevelHud
{
    /// <summary>A panel that blocks taps on the field is open.</summary>
    bool isAnyPanelOpen { get; }

    /// <summary>The session of this level; the HUD picks its layout by whether the level has a move limit.</summary>
    void SetReferences(GameController gameController);

    void SetMovesLeftText(int movesLeft);

    /// <summary>A vehicle ran a red light: the moves counter shows the penalty.</summary>
    void PlayHUDRedLightAnimation();

    void SetLevelSuccessPanel(bool active, RewardData rewardData);

    /// <summary>The end-of-game offer: a revive after a pedestrian accident, more moves otherwise.</summary>
    void SetLevelFailPanel(bool isPedestrianCrash);

    void DisableTutorialText();

    /// <summary>A booster button was pressed: the HUD puts away its new-element intro pop-ups.</summary>
    void OnBoosterClicked()
    {
    }
}
