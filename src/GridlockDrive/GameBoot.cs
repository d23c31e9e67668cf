using GridlockDrive.Game.Content;

namespace GridlockDrive;

/// <summary>Registers the game's scenes and opens the first one.</summary>
internal static class GameBoot
{
    /// <param name="openLevel">The command line asked for a level: go straight to the level scene, past the start-up.</param>
    public static void Start(bool openLevel)
    {
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        if (openLevel)
        {
            GameScenes.StartAtLevel();
        }
        else
        {
            GameScenes.StartGame();
        }
    }
}
