namespace GridlockDrive.Game.Simulate;

/// <summary>The three level folders the game reads.</summary>
public enum LevelSet
{
    Main = 0,
    Hard = 1,
    SuperHard = 2,
}
