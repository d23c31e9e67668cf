using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Challenge;

/// <summary>Plugs challenge mode and the trophy boost into the level scene's HUD: the boss intro's doubled trophies and the challenge result screens.</summary>
public static class ChallengeHooks
{
    public static void Install()
    {
        LevelSceneHooks.isMultiplierActive = MultiplierHelper.IsActive;
        LevelSceneHooks.buildChallengeFailScreen = root => ChallengeLevelFailedMovesScreen.Build(root.transform);
        LevelSceneHooks.buildChallengeSuccessScreen = root => ChallengeLevelSuccessScreen.Build(root.transform);
    }
}
