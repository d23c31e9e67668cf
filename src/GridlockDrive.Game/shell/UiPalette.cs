using GridlockDrive.Engine.Core;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Every colour of the screens and the painted pictures, by what it is for and its hue. Two names may hold the
/// same value when they mean different things, so one can change without the other.
/// </summary>
public static class UiPalette
{
    // Panels and pop-ups.
    public static readonly Color PanelCream = Color.Hex("#FFF8EC");
    public static readonly Color PlateCream = Color.Hex("#F3E6CF");
    public static readonly Color PlateRimTan = Color.Hex("#E6D2AE");
    public static readonly Color PanelRimGold = Color.Hex("#E8B04B");
    public static readonly Color PanelShadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color BackdropNavy = new(0.02f, 0.06f, 0.16f);
    public static readonly Color RibbonInkBrown = Color.Hex("#8A3A00");
    public static readonly Color RibbonShadowBrown = new(0.45f, 0.15f, 0f, 0.6f);
    public static readonly Color ShineWhite = new(1f, 1f, 1f, 0.18f);
    public static readonly Color CounterNavy = new(0f, 0.1f, 0.25f, 0.55f);

    // Text.
    public static readonly Color InkBrown = Color.Hex("#5A3B1C");
    public static readonly Color InkSoftBrown = Color.Hex("#8A6A48");
    public static readonly Color InkSlate = Color.Hex("#2B3A55");
    public static readonly Color TextRimBlack = new(0f, 0f, 0f, 0.5f);
    public static readonly Color TextRimSoftBlack = new(0f, 0f, 0f, 0.4f);

    // Button faces and the darker lips under them.
    public static readonly Color FaceOrange = Color.Hex("#FF7A1A");
    public static readonly Color LipOrange = Color.Hex("#C2500A");
    public static readonly Color FaceGreen = Color.Hex("#4CC25A");
    public static readonly Color LipGreen = Color.Hex("#2C8A3A");
    public static readonly Color FaceBlue = Color.Hex("#3FA3F5");
    public static readonly Color LipBlue = Color.Hex("#1F6AB8");
    public static readonly Color FacePurple = Color.Hex("#9B59F0");
    public static readonly Color LipPurple = Color.Hex("#6530B8");
    public static readonly Color AlertRed = Color.Hex("#F0455A");
    public static readonly Color AlertRedLip = Color.Hex("#A3172B");
    public static readonly Color WarningRed = Color.Hex("#E8473C");
    public static readonly Color WarningRedLip = Color.Hex("#9E2A22");

    public static readonly Color FaceGold = Color.Hex("#FFB81C");
    public static readonly Color LipGold = Color.Hex("#C77800");
    public static readonly Color HudBlue = Color.Hex("#2F8CF0");
    public static readonly Color HudBlueLip = Color.Hex("#1F5FB0");

    // Titles, rewards and celebrations.
    public static readonly Color TitleInkNavy = Color.Hex("#1C3F7A");
    public static readonly Color RewardInkAmber = Color.Hex("#B86B00");
    public static readonly Color StarGold = Color.Hex("#FFC21A");
    public static readonly Color RayGold = Color.Hex("#FFD95A");
    public static readonly Color GlowCream = Color.Hex("#FFF3B0");
    public static readonly Color PrizeBackdropNavy = Color.Hex("#0A1A3A");

    // The developer and ad-test panels.
    public static readonly Color ToolInkNavy = Color.Hex("#26324A");

    // Clocks.
    public static readonly Color ClockAmber = Color.Hex("#FFB400");

    // Progress bars.
    public static readonly Color BarTrackBrown = Color.Hex("#3B2A18") with { a = 0.25f };
}
