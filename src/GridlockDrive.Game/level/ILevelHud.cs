namespace GridlockDrive.Game.Level;

/// <summary>What the level loader asks of the in-game HUD.</summary>
public interface ILevelHud
{
    /// <summary>Shows the main level number, unwrapped (level 677 reads 677 though it plays file 347).</summary>
    void SetLevelText(int level);

    /// <summary>The part of the window (pixels, origin bottom left) the HUD leaves for the board; null for all of it.</summary>
    Rect? BoardArea() => null;
}
