using GridlockDrive.Game.Content;

namespace GridlockDrive;

/// <summary>Registers the game's scenes and opens the first one.</summary>
internal static class GameBoot
{
    public static void Register()
    {
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
    }

    /// <param name="openLevel">The command line asked for a level: go straight to the level scene, past the start-up.</param>
    public static void Start(bool openLevel)
    {
        Register();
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
