/*
 * Holds the game's colours as named values that are fixed at start-up and then only read; there
 * are no methods and no state that changes. Opaque shades are mostly written as hex strings passed
 * to Color.Hex, while translucent ones use the constructor with fractions from 0 to 1, or add an
 * alpha to a hex shade through a with expression. The runtime fills the fields before the first
 * read, so callers need no set-up call. No initialiser reads another field, so entries can be
 * moved or regrouped freely. An exception in any one initialiser would surface as a
 * TypeInitializationException and make the whole palette unusable, so a changed hex string
 * deserves a test run.
 */
namespace GridlockDrive.Game.Shell;

/// <summary>
/// Every colour of the screens and the painted pictures, by what it is for and its hue. Two names may hold the
/// same value when they mean different things, so one can change without the other.
/// </summary>
public static class UiPalette
{
    // Panels and pop-ups.
    public static readonly Color PanelCream = Color.Hex("#FFF8EC");
    /// <summary>
    /// One step darker than PanelCream, so a plate shows up on a panel: 255, 248, 236 becomes 243,
    /// 230, 207. Blue falls most, by 29 against 12 for red, which makes the plate warmer rather
    /// than greyer. PlateRimTan continues the same way to 230, 210, 174.
    /// </summary>
    public static readonly Color PlateCream = Color.Hex("#F3E6CF");
    public static readonly Color PlateRimTan = Color.Hex("#E6D2AE");
    public static readonly Color PanelRimGold = Color.Hex("#E8B04B");
    /// <summary>
    /// Black with alpha only darkens. With ordinary alpha blending, 0.35 leaves 65 percent of what
    /// is behind, so a channel of 200 becomes 130.
    /// </summary>
    public static readonly Color PanelShadow = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// Built from three components, so no alpha is stated here. Code that needs a certain strength
    /// has to set it on its own copy.
    /// </summary>
    public static readonly Color BackdropNavy = new(0.02f, 0.06f, 0.16f);
    public static readonly Color RibbonInkBrown = Color.Hex("#8A3A00");
    public static readonly Color RibbonShadowBrown = new(0.45f, 0.15f, 0f, 0.6f);
    /// <summary>
    /// A white wash lifts dark colours more than pale ones. With ordinary blending at 0.18, a
    /// channel of 100 rises to about 128, while one already at 255 does not move, so the shine
    /// vanishes on white.
    /// </summary>
    public static readonly Color ShineWhite = new(1f, 1f, 1f, 0.18f);
    /// <summary>
    /// At 0.55 this keeps 45 percent of the backdrop. Over pure white the blend is about 115, 129,
    /// 150, still dark enough for light digits to stand out; lowering the alpha costs contrast on
    /// bright scenes first.
    /// </summary>
    public static readonly Color CounterNavy = new(0f, 0.1f, 0.25f, 0.55f);

    // Text.
    public static readonly Color InkBrown = Color.Hex("#5A3B1C");
    /// <summary>
    /// Each channel is 44 to 48 above InkBrown (138, 106, 72 against 90, 59, 28), so this ink has
    /// less contrast on the cream panels. Lightening it further makes small text hard to read.
    /// </summary>
    public static readonly Color InkSoftBrown = Color.Hex("#8A6A48");
    public static readonly Color InkSlate = Color.Hex("#2B3A55");
    public static readonly Color TextRimBlack = new(0f, 0f, 0f, 0.5f);
    /// <summary>
    /// Alpha is the sole difference from TextRimBlack. Under ordinary blending a channel of 200
    /// ends at 120 here and at 100 with the stronger rim.
    /// </summary>
    public static readonly Color TextRimSoftBlack = new(0f, 0f, 0f, 0.4f);

    // Button faces and the darker lips under them.
    public static readonly Color FaceOrange = Color.Hex("#FF7A1A");
    /// <summary>
    /// A lip has to be darker than its face in all three channels or the button loses its raised
    /// look. Here 255, 122, 26 drops to 194, 80, 10; the green, blue and purple pairs keep the same
    /// rule, so change face and lip together.
    /// </summary>
    public static readonly Color LipOrange = Color.Hex("#C2500A");
    public static readonly Color FaceGreen = Color.Hex("#4CC25A");
    public static readonly Color LipGreen = Color.Hex("#2C8A3A");
    public static readonly Color FaceBlue = Color.Hex("#3FA3F5");
    public static readonly Color LipBlue = Color.Hex("#1F6AB8");
    public static readonly Color FacePurple = Color.Hex("#9B59F0");
    public static readonly Color LipPurple = Color.Hex("#6530B8");
    public static readonly Color AlertRed = Color.Hex("#F0455A");
    public static readonly Color AlertRedLip = Color.Hex("#A3172B");
    /// <summary>
    /// Leans towards orange, because green (71) is above blue (60). AlertRed has them the other way
    /// round, 69 and 90, and looks pinker. Each red has its own lip, so swapping a face means
    /// swapping the lip too.
    /// </summary>
    public static readonly Color WarningRed = Color.Hex("#E8473C");
    public static readonly Color WarningRedLip = Color.Hex("#9E2A22");

    public static readonly Color FaceGold = Color.Hex("#FFB81C");
    public static readonly Color LipGold = Color.Hex("#C77800");
    public static readonly Color HudBlue = Color.Hex("#2F8CF0");
    /// <summary>
    /// Close to LipBlue, 31, 95, 176 against 31, 106, 184, so using the wrong one is easy to miss
    /// by eye. An edit to one does not reach the other.
    /// </summary>
    public static readonly Color HudBlueLip = Color.Hex("#1F5FB0");

    // Titles, rewards and celebrations.
    public static readonly Color TitleInkNavy = Color.Hex("#1C3F7A");
    public static readonly Color RewardInkAmber = Color.Hex("#B86B00");
    public static readonly Color StarGold = Color.Hex("#FFC21A");
    public static readonly Color RayGold = Color.Hex("#FFD95A");
    /// <summary>
    /// Red stays at 255 through StarGold, RayGold and this glow while green climbs 194, 217, 243
    /// and blue 26, 90, 176. To add a step between them, move green and blue and leave red alone.
    /// </summary>
    public static readonly Color GlowCream = Color.Hex("#FFF3B0");
    public static readonly Color PrizeBackdropNavy = Color.Hex("#0A1A3A");

    // The developer and ad-test panels.
    public static readonly Color ToolInkNavy = Color.Hex("#26324A");

    // Clocks.
    public static readonly Color ClockAmber = Color.Hex("#FFB400");

    // Progress bars.
    public static readonly Color BarTrackBrown = Color.Hex("#3B2A18") with { a = 0.25f };

    // Challenge mode and the trophy boost.
    public static readonly Color HandSkinPeach = Color.Hex("#FFD9B8");
    public static readonly Color HandRimTan = Color.Hex("#C98A5E");
    public static readonly Color FlameRed = Color.Hex("#FF5A1F");
    public static readonly Color FlameCoreCream = Color.Hex("#FFF4C0");
    public static readonly Color ChallengeLockedGrey = Color.Hex("#B9C2CE");
    /// <summary>
    /// Each challenge state, locked, open, failed and done, has a face and a lip, so a new state
    /// needs both. Locked reads as inactive because its channels lie close together: the face spans
    /// only 21 levels (185 to 206), against 111 for the open green.
    /// </summary>
    public static readonly Color ChallengeLockedLip = Color.Hex("#7D8897");
    public static readonly Color ChallengeOpenGreen = Color.Hex("#5CCB5F");
    public static readonly Color ChallengeOpenLip = Color.Hex("#2E8D3A");
    public static readonly Color ChallengeFailedRed = Color.Hex("#F0596B");
    public static readonly Color ChallengeFailedLip = Color.Hex("#A8223A");
    public static readonly Color ChallengeDoneBlue = Color.Hex("#4DA6F5");
    public static readonly Color ChallengeDoneLip = Color.Hex("#1F62B0");
    public static readonly Color HardOrange = Color.Hex("#FF8A1F");
    public static readonly Color HardOrangeLip = Color.Hex("#B5500A");
    /// <summary>
    /// No face with the same prefix stands beside this lip, so the purple above it has to come from
    /// another entry. It is darker than LipPurple in each channel, 90, 37, 168 against 101, 48,
    /// 184.
    /// </summary>
    public static readonly Color SuperHardPurpleLip = Color.Hex("#5A25A8");
    public static readonly Color ClockHandInk = Color.Hex("#1E2433");
    public static readonly Color PriceTagLip = Color.Hex("#B07A12");
    public static readonly Color PriceInkBrown = Color.Hex("#8A5A00");
    public static readonly Color NewDotRed = Color.Hex("#F0253F");
    public static readonly Color ResultTitleGold = Color.Hex("#FFD23A");
    public static readonly Color ResultRayGold = Color.Hex("#FFE08A");
    public static readonly Color BoostRayLilac = Color.Hex("#D9B8FF");
    public static readonly Color BoostTagInk = Color.Hex("#A33A00");

    // Boosters.
    public static readonly Color HeliBlue = Color.Hex("#2F8CFF");
    public static readonly Color HeliWhite = Color.Hex("#F4F7FB");
    public static readonly Color HintYellow = Color.Hex("#FFD21A");
    public static readonly Color BulbPaleYellow = Color.Hex("#FFF6B0");
    public static readonly Color BulbYellow = Color.Hex("#FFC400");
    public static readonly Color BulbBaseLightGrey = Color.Hex("#9AA5B6");
    public static readonly Color BulbBaseGrey = Color.Hex("#6B7688");
    public static readonly Color MetalDarkGrey = Color.Hex("#4D5666");
    public static readonly Color FilamentOrange = Color.Hex("#FF8A00");
    public static readonly Color BoosterInk = Color.Hex("#2B2F3A");
    public static readonly Color PaintWhite = Color.Hex("#FFFFFF");
    /// <summary>
    /// PaintWhite is already at the top of the range, so white shapes get their form from this
    /// darker shade and not from a highlight. At 220, 227, 238 it is slightly blue, which keeps it
    /// from looking dirty.
    /// </summary>
    public static readonly Color GloveShadeGrey = Color.Hex("#DCE3EE");
    public static readonly Color HintFace = Color.Hex("#FFB21A");
    public static readonly Color HintLip = Color.Hex("#C27200");
    public static readonly Color BoosterLockedGrey = Color.Hex("#B4BECC");
    /// <summary>
    /// Two levels of blue away from ChallengeLockedLip (153 against 151), which the eye cannot see.
    /// If locked items are to keep looking alike, edit both.
    /// </summary>
    public static readonly Color BoosterLockedLip = Color.Hex("#7D8899");
    public static readonly Color BoosterRingYellow = Color.Hex("#FFE14A");

    // Developer and ad-test panels.
    public static readonly Color ToolSwitchOffGrey = Color.Hex("#C5CCD8");
    public static readonly Color ToolPanelWhite = Color.Hex("#F4F6FB");
    public static readonly Color ToolMutedGrey = Color.Hex("#6B7890");
    /// <summary>
    /// The near-whites of the tool panels are only a few levels apart: 233 red here, 244 in
    /// ToolPanelWhite and 247 in ToolSheetWhite. A field shows on its panel by that gap of 11, so
    /// darkening the panel hides the field.
    /// </summary>
    public static readonly Color ToolFieldGrey = Color.Hex("#E9EEF6");
    public static readonly Color ToolAccentBlue = Color.Hex("#3F7FE0");
    public static readonly Color ToolAccentLip = Color.Hex("#2A5CAB");
    public static readonly Color ToolGoodGreen = Color.Hex("#2E9A4A");
    public static readonly Color ToolBadRed = Color.Hex("#D9493E");
    public static readonly Color ToolSheetWhite = Color.Hex("#F7F9FC");
    public static readonly Color ToolOkGreen = Color.Hex("#3DAA55");
    public static readonly Color ToolWaitAmber = Color.Hex("#E8A23A");

    // Quests, race, wheel, saga.
    public static readonly Color DisabledFaceGrey = Color.Hex("#C9C2B6");
    /// <summary>
    /// About 48 below DisabledFaceGrey in each channel (201, 194, 182 to 154, 146, 134). The even
    /// drop keeps the warm grey hue while the button still has a visible lip.
    /// </summary>
    public static readonly Color DisabledLipGrey = Color.Hex("#9A9286");
    public static readonly Color NightNavy = Color.Hex("#23324A");
    public static readonly Color WheelHubGrey = Color.Hex("#C9D2DE");
    public static readonly Color FlagPoleBrown = Color.Hex("#6B4A2A");
    public static readonly Color ScrollShadeTan = Color.Hex("#C9A56A");
    public static readonly Color ScrollPaper = Color.Hex("#FFF3D6");
    public static readonly Color WoodBrown = Color.Hex("#8E5A2A");
    public static readonly Color QuestDotTan = Color.Hex("#D9C7A5");
    public static readonly Color QuestLineTan = Color.Hex("#B89A6A");
    public static readonly Color CoinYellow = Color.Hex("#FFD43A");
    public static readonly Color CoinDeepAmber = Color.Hex("#F29A00");
    public static readonly Color StarHighlightCream = Color.Hex("#FFF6C8");
    public static readonly Color WheelRed = Color.Hex("#FF5A5F");
    public static readonly Color WheelGreen = Color.Hex("#3FC46A");
    public static readonly Color RaceBlue = Color.Hex("#2F9BFF");
    public static readonly Color WheelTeal = Color.Hex("#1FC7C1");
    public static readonly Color WheelPink = Color.Hex("#F04FA8");
    public static readonly Color StarPaleGold = Color.Hex("#FFE27A");
    /// <summary>
    /// The with expression takes the parsed colour and replaces only its alpha, so the hue is the
    /// same as DisabledFaceGrey. The hex string is repeated rather than read from that field, so
    /// changing one leaves the other as it was.
    /// </summary>
    public static readonly Color StarUnearnedGrey = Color.Hex("#C9C2B6") with { a = 0.85f };
    public static readonly Color GiftRed = Color.Hex("#E8384F");
    public static readonly Color GlassPaleBlue = Color.Hex("#BFE6FF");
    public static readonly Color WheelRimPurple = Color.Hex("#3B2A7A");
    public static readonly Color RaceBlueLip = Color.Hex("#1A5CC0");
    public static readonly Color SilverTint = Color.Hex("#DDE6F2");
    public static readonly Color BronzeTint = Color.Hex("#F0A15E");
    public static readonly Color PlayerRowGreen = Color.Hex("#E6F8DF");
    public static readonly Color DeclineTextWhite = Color.Hex("#E8EEF8");
    public static readonly Color SagaGroundLight = Color.Hex("#B8E986");
    public static readonly Color SagaGroundDark = Color.Hex("#8FD36A");
    public static readonly Color SagaLineGold = Color.Hex("#FFB41F");
    public static readonly Color StopDoneGreen = Color.Hex("#23752F");
    public static readonly Color StopBossRed = Color.Hex("#8A0F22");
    public static readonly Color StopCurrentAmber = Color.Hex("#B35A00");
    public static readonly Color SlateGrey = Color.Hex("#5D6B80");
    public static readonly Color GlowPaleYellow = Color.Hex("#FFF3A0");
    public static readonly Color BossPillPlum = Color.Hex("#2B1330");
    public static readonly Color BossTextPink = Color.Hex("#FF5C70");
    public static readonly Color SagaTrunkBrown = Color.Hex("#8A5A2B");
    public static readonly Color SagaCrownGreen = Color.Hex("#2E9B45");

    // League.
    public static readonly Color RankUpGreen = Color.Hex("#3CC25A");
    public static readonly Color TrophyDeepGold = Color.Hex("#D98500");
    public static readonly Color TrophyLightGold = Color.Hex("#FFE066");
    public static readonly Color GoldShine = Color.Hex("#FFE784");
    public static readonly Color TrophyBaseBrown = Color.Hex("#8A4E22");
    public static readonly Color BoardRowDemotePink = Color.Hex("#FFD9D6");
    public static readonly Color BoardRowStayBlue = Color.Hex("#E9F2FF");
    public static readonly Color BoardRowPromoteGreen = Color.Hex("#D8F5D2");
    /// <summary>
    /// Cells are paler than the rows they sit in, so they stand out: the demotion row is 255, 217,
    /// 214 and this cell 255, 241, 239. Keep that order when retinting a zone.
    /// </summary>
    public static readonly Color BoardCellDemotePink = Color.Hex("#FFF1EF");
    public static readonly Color BoardCellPromoteGreen = Color.Hex("#F2FFEE");
    /// <summary>
    /// Lies between the plain demotion cell and its row, with green at 233 between 241 and 217.
    /// BoardCellPromoteGreenDeep does the same for promotion, with red at 234 between 242 and 216.
    /// </summary>
    public static readonly Color BoardCellDemotePinkDeep = Color.Hex("#FFE9E6");
    public static readonly Color BoardCellCream = Color.Hex("#FFFBEF");
    public static readonly Color BoardCellPromoteGreenDeep = Color.Hex("#EAFFE3");
    public static readonly Color BoardCellGold = Color.Hex("#FFD65A");
    public static readonly Color BoardRimPink = Color.Hex("#F2A9A2");
    /// <summary>
    /// The darkest of the blue board shades, 201, 216, 238 against 233, 242, 255 for
    /// BoardRowStayBlue. The pink and green rims are likewise darker than their rows, which is what
    /// makes the edge visible.
    /// </summary>
    public static readonly Color BoardRimBlue = Color.Hex("#C9D8EE");
    public static readonly Color BoardRimGreen = Color.Hex("#9FDB93");
    /// <summary>
    /// Shares green 120 and blue 0 with LipGold but has red at 224 instead of 199, so it is the
    /// brighter and more orange of the two. The two are not interchangeable under FaceGold.
    /// </summary>
    public static readonly Color GoldLipDeep = Color.Hex("#E07800");
    public static readonly Color MedalSilver = Color.Hex("#C9D3DE");
    public static readonly Color MedalBronze = Color.Hex("#D08A4E");
    public static readonly Color DemotionRed = Color.Hex("#C0392B");
    /// <summary>
    /// The value is a clear blue, with blue at 232 and red at 63. For the metal itself use a shade
    /// such as MedalBronze.
    /// </summary>
    public static readonly Color LeagueBronzeBlue = Color.Hex("#3F8CE8");
    public static readonly Color LeagueOtherPink = Color.Hex("#E85C9E");
    public static readonly Color ConfettiPink = Color.Hex("#FF4F6D");

    // Level paths (debug view).
    public static readonly Color VehiclePathMagenta = Color.Hex("#FF2BD6");
    /// <summary>
    /// Chosen far from VehiclePathMagenta so crossing lines can be told apart: green is 229 here
    /// against 43, and blue 0 against 214. Both have red at 255, so red does nothing to separate
    /// them.
    /// </summary>
    public static readonly Color WalkerPathYellow = Color.Hex("#FFE500");

    // The ad stand-in.
    public static readonly Color AdSkyBlue = Color.Hex("#7FD3FF");
    public static readonly Color AdSkyPale = Color.Hex("#D8F3FF");
    public static readonly Color AdTagInk = Color.Hex("#3B2A00");
    public static readonly Color AdFrameNavy = Color.Hex("#2A3350");
    public static readonly Color AdScreenNavy = Color.Hex("#1C2438");
    public static readonly Color AdBackdropBlack = Color.Hex("#0D1220");
    public static readonly Color AdGold = Color.Hex("#FFC83D");
    public static readonly Color AdHillLight = Color.Hex("#8ED36B");
    /// <summary>
    /// The greens darken step by step from AdHillLight through this one to AdGroundGreen, with
    /// green at 211, 194 and 179. Keeping that order keeps the layers distinct.
    /// </summary>
    public static readonly Color AdHillDark = Color.Hex("#6BC255");
    public static readonly Color AdTrunkBrown = Color.Hex("#8A5A33");
    public static readonly Color AdCrownGreen = Color.Hex("#3FA34D");
    public static readonly Color AsphaltGrey = Color.Hex("#3A3F4B");
    public static readonly Color AdGroundGreen = Color.Hex("#5DB34A");
    public static readonly Color AdTaglineBlue = Color.Hex("#1F4E8A");
    public static readonly Color AdCarRed = Color.Hex("#FF4D5E");
    public static readonly Color AdCarRedLip = Color.Hex("#C22F3F");
    /// <summary>
    /// Lighter than AdCarRed by about 30 in green and blue with red held at 255, so the cabin
    /// separates from the body. The lip goes the other way, to 194, 47, 63.
    /// </summary>
    public static readonly Color AdCarCabinPink = Color.Hex("#FF6B7A");
    public static readonly Color AdWindowBlue = Color.Hex("#CFF2FF");
    public static readonly Color TyreBlack = Color.Hex("#22252C");
    public static readonly Color HubGrey = Color.Hex("#C9CED8");

    // Daily reward, shop, free chest.
    public static readonly Color CardClaimedTan = Color.Hex("#E9DCC4");
    public static readonly Color CardTodayCream = Color.Hex("#FFF1C2");
    public static readonly Color CardTodayGold = Color.Hex("#FFB000");
    public static readonly Color CardGlowGold = Color.Hex("#FFD84A");
    public static readonly Color CardShadowTan = Color.Hex("#D9C4A0");
    public static readonly Color CardRayGold = Color.Hex("#FFD24A");
    public static readonly Color ChestRayBlue = Color.Hex("#8FD0FF");
    public static readonly Color ChestCardBlue = Color.Hex("#E3F3FF");
    /// <summary>
    /// Red drops by 71 from ChestCardBlue but blue only by 21, so the lip becomes a stronger blue.
    /// Lowering all channels evenly would turn it grey.
    /// </summary>
    public static readonly Color ChestCardLip = Color.Hex("#9CC7EA");
    public static readonly Color ChestCountdownGrey = Color.Hex("#C9D6E6");
    public static readonly Color MoreCoinsInk = Color.Hex("#9A6A12");

    // Menu pictures, scenery, start-up.
    public static readonly Color KerbWhite = Color.Hex("#F4F4F0");
    public static readonly Color CoinEdgeAmber = Color.Hex("#C47F00");
    public static readonly Color CoinEdgeGold = Color.Hex("#F7B500");
    /// <summary>
    /// The amber coin shades hold blue at 0 and vary in red and green alone. This face, 242, 169,
    /// 0, must stay lighter than CoinRimAmber at 224, 148, 0 for the rim to show.
    /// </summary>
    public static readonly Color CoinFaceAmber = Color.Hex("#F2A900");
    public static readonly Color CoinRimAmber = Color.Hex("#E09400");
    public static readonly Color TitleYellow = Color.Hex("#FFD83B");
    public static readonly Color TitleOrangeInk = Color.Hex("#B4530A");
    public static readonly Color CarRed = Color.Hex("#F0433A");
    public static readonly Color CarGreen = Color.Hex("#38C172");
    public static readonly Color WheelBlack = Color.Hex("#1B1D22");
    public static readonly Color CoinInnerGold = Color.Hex("#F7B300");
    public static readonly Color CoinRingAmber = Color.Hex("#E08E00");
    public static readonly Color SteelGrey = Color.Hex("#8C97A8");
    public static readonly Color HeliBladeOrange = Color.Hex("#FF9A00");
    public static readonly Color SkyLightBlue = Color.Hex("#5FB0FF");
    public static readonly Color TicketPink = Color.Hex("#FF6FA8");
    public static readonly Color TicketPinkDeep = Color.Hex("#C23A75");
    /// <summary>
    /// The light end of three ticket pinks: green runs 58, 111, 224 from deep through plain to
    /// pale. Red is already 255 in the plain pink, so only green and blue can lighten it.
    /// </summary>
    public static readonly Color TicketPinkPale = Color.Hex("#FFE0EE");
    public static readonly Color GiftRedDeep = Color.Hex("#B01F35");
    public static readonly Color RibbonGold = Color.Hex("#FFD233");
    public static readonly Color BowGoldDeep = Color.Hex("#E8A800");
    public static readonly Color BowKnotGold = Color.Hex("#FFE170");
    public static readonly Color ChestWood = Color.Hex("#C06A2B");
    public static readonly Color ChestWoodDeep = Color.Hex("#8A4518");
    public static readonly Color ChestGold = Color.Hex("#FFC933");
    /// <summary>
    /// Lighter than ChestWood in each channel, 224, 138, 69 against 192, 106, 43, so lid and body
    /// stay separate. ChestWoodDeep lies below both.
    /// </summary>
    public static readonly Color ChestLidWood = Color.Hex("#E08A45");
    public static readonly Color MutedGrey = Color.Hex("#9AA7B8");
    public static readonly Color SkullBone = Color.Hex("#FFF4E8");
    public static readonly Color SkullInk = Color.Hex("#3A1A24");
    public static readonly Color SkullTeethGrey = Color.Hex("#C9B8A8");
    public static readonly Color BagLightBrown = Color.Hex("#C9894A");
    public static readonly Color BagKnotBrown = Color.Hex("#A8703A");
    public static readonly Color FailRed = Color.Hex("#E0453A");
    public static readonly Color TransitionBlue = Color.Hex("#2468C8");
    public static readonly Color SkyTopBlue = Color.Hex("#3FA9F5");
    /// <summary>
    /// One level of blue from AdTrunkBrown, 50 against 51, so the trunks look identical. They are
    /// still independent, and retinting the menu trees leaves the advert's alone.
    /// </summary>
    public static readonly Color TreeTrunkBrown = Color.Hex("#8A5A32");
    public static readonly Color TreeCrownGreen = Color.Hex("#3E9E3A");
    public static readonly Color SkyBottomBlue = Color.Hex("#BFEBFF");
    public static readonly Color HillBackGreen = Color.Hex("#9BD86A");
    /// <summary>
    /// Darker than HillBackGreen, and GrassGreen is darker again: green goes 216, 191, 174. Paler
    /// means farther away here, so reversing the order would flatten the scene.
    /// </summary>
    public static readonly Color HillFrontGreen = Color.Hex("#5CBF4A");
    public static readonly Color GrassGreen = Color.Hex("#4DAE3E");
    public static readonly Color SunYellow = Color.Hex("#FFE66B");
    public static readonly Color BuildingBlue = Color.Hex("#A6D5F2");
    public static readonly Color WindowPaleBlue = Color.Hex("#C9E8FA");
    public static readonly Color LampOrange = Color.Hex("#FF8A1A");
    public static readonly Color LampOrangeLight = Color.Hex("#FFA040");
    public static readonly Color CloudGrey = Color.Hex("#A7B0BE");
    public static readonly Color CloudGreyDeep = Color.Hex("#7A8494");
    public static readonly Color BandGold = Color.Hex("#E0A800");
    public static readonly Color LampHousingInk = Color.Hex("#2A2F3A");
    public static readonly Color PenaltyRed = Color.Hex("#FF3B30");
    /// <summary>
    /// Dark but still plainly green, with 92 against 30 and 48, so an unlit lamp can be recognised.
    /// Much darker and it would sink into LampHousingInk at 42, 47, 58.
    /// </summary>
    public static readonly Color LampGreenOff = Color.Hex("#1E5C30");
    public static readonly Color IconPlateGrey = Color.Hex("#4A505E");
    public static readonly Color WalkerSkin = Color.Hex("#FFD2A6");
    public static readonly Color MutedGreyDeep = Color.Hex("#5E6B7D");
    public static readonly Color CostInkBrown = Color.Hex("#8A4A00");
    public static readonly Color SwitchTrackTan = Color.Hex("#D9CDB8");
    public static readonly Color SwitchOffTan = Color.Hex("#B3A68F");
    /// <summary>
    /// Exactly 41 below SwitchOffTan in each channel (179, 166, 143 to 138, 125, 102). With
    /// SwitchTrackTan above and SwitchOffInk below, the off state is four steps of one tan; shift
    /// all four to retint it.
    /// </summary>
    public static readonly Color SwitchOffLip = Color.Hex("#8A7D66");
    public static readonly Color SwitchOffInk = Color.Hex("#6E624E");
    public static readonly Color NoSignalPaleBlue = Color.Hex("#DCE9F7");
    public static readonly Color NoSignalRim = Color.Hex("#B7CCE4");
    public static readonly Color NoSignalBlue = Color.Hex("#7F93AD");
    public static readonly Color StarSlotTan = Color.Hex("#E3D3B8");
    public static readonly Color SplashTop = Color.Hex("#FFE36E");
    /// <summary>
    /// Red is 255 at both ends, so a blend from SplashTop changes only green (227 to 159) and blue
    /// (110 to 46). Halfway is about 255, 193, 78, with no muddy middle.
    /// </summary>
    public static readonly Color SplashBottom = Color.Hex("#FF9F2E");
    public static readonly Color SplashCarWhite = Color.Hex("#F3F3F3");

    // Cups of the challenge tiers.
    public static readonly Color CupBronze = Color.Hex("#E39A5C");
    public static readonly Color CupBronzeShade = Color.Hex("#9C5A26");
    public static readonly Color CupSilver = Color.Hex("#D9E2EC");
    public static readonly Color CupSilverShade = Color.Hex("#8995A6");
    /// <summary>
    /// The other cup tiers pair a light shade with a Shade entry under the Cup prefix; gold has
    /// only this one, so its light side must be taken from another gold.
    /// </summary>
    public static readonly Color TierGoldShade = Color.Hex("#C98A00");
    public static readonly Color CupPlatinum = Color.Hex("#9FF0F0");
    public static readonly Color CupPlatinumShade = Color.Hex("#3BA6B8");
    public static readonly Color CupRuby = Color.Hex("#FF5C7A");
    public static readonly Color CupRubyShade = Color.Hex("#B0183A");
    public static readonly Color CupLegend = Color.Hex("#C48CFF");
    public static readonly Color CupLegendShade = Color.Hex("#6A2DC2");

    // League badges.
    public static readonly Color BadgeBronzeShine = Color.Hex("#F2C298");
    public static readonly Color BadgeSilverRim = Color.Hex("#7C8A9C");
    public static readonly Color BadgeSilverShine = Color.Hex("#F4F8FC");
    public static readonly Color BadgeGold = Color.Hex("#FFC928");
    public static readonly Color BadgeGoldShine = Color.Hex("#FFF1A0");
    public static readonly Color BadgePlatinum = Color.Hex("#46D6C9");
    /// <summary>
    /// Badge shades go rim, face, shine from dark to light; for platinum green runs 143, 214, 255.
    /// Not each tier has all three under the Badge prefix, so check before building a name by
    /// pattern.
    /// </summary>
    public static readonly Color BadgePlatinumRim = Color.Hex("#1D8F8A");
    public static readonly Color BadgePlatinumShine = Color.Hex("#B8FFF6");
    public static readonly Color BadgeRubyShine = Color.Hex("#FFB0BA");
    public static readonly Color BadgeLegend = Color.Hex("#A35CF0");
    public static readonly Color BadgeLegendRim = Color.Hex("#5B24A8");
    public static readonly Color BadgeLegendShine = Color.Hex("#E6C8FF");

    // Shop tips.
    public static readonly Color TipPink = Color.Hex("#FF9BA8");
    public static readonly Color TipGreen = Color.Hex("#B9E48C");

    // Stops of the level track.
    public static readonly Color StopDoneFace = Color.Hex("#5FD35B");
    public static readonly Color StopDoneRim = Color.Hex("#2E9B3E");
    /// <summary>
    /// The finished stop uses ordered greens: StopDoneGreen 117, rim 155, face 211 and this shine
    /// 245. Moving one past its neighbour removes the contrast between those two parts.
    /// </summary>
    public static readonly Color StopDoneShine = Color.Hex("#BDF5A8");
    public static readonly Color StopBossShine = Color.Hex("#FF9AA6");
    public static readonly Color StopCurrentShine = Color.Hex("#FFF1A8");

    // Race medals and cars.
    public static readonly Color MedalGoldRim = Color.Hex("#D08A00");
    /// <summary>
    /// Lighter than the league's MedalSilver, 228, 234, 242 against 201, 211, 222, so the two
    /// silvers do not match if shown side by side.
    /// </summary>
    public static readonly Color MedalSilverFace = Color.Hex("#E4EAF2");
    public static readonly Color MedalSilverRim = Color.Hex("#8E9BAE");
    public static readonly Color MedalBronzeRim = Color.Hex("#A35A22");
    public static readonly Color MedalPlainFace = Color.Hex("#BFD3EA");
    public static readonly Color MedalPlainRim = Color.Hex("#6F88A8");
    public static readonly Color CarGreenDark = Color.Hex("#1F8A4C");
    public static readonly Color CarLostGrey = Color.Hex("#A7B0BC");
    public static readonly Color CarLostGreyDark = Color.Hex("#6C7684");

    // Solid shades given as fractions: the menu car, a grey icon, a disabled face, the arrow rim.
    public static readonly Color CarBodyWhite = new(0.98f, 0.98f, 0.98f, 1f);
    /// <summary>
    /// Fractions convert to bytes by multiplying by 255: 0.82 is about 209, and the 0.98 of
    /// CarBodyWhite about 250. That gap of 41 is what makes the stripe visible on the body.
    /// </summary>
    public static readonly Color CarStripeGrey = new(0.82f, 0.82f, 0.82f, 1f);
    public static readonly Color CarGlassSlate = new(0.2f, 0.25f, 0.33f, 1f);
    public static readonly Color CarLampCream = new(1f, 0.97f, 0.75f, 1f);
    public static readonly Color CarTyreBlack = new(0.12f, 0.12f, 0.14f, 1f);
    public static readonly Color CarHubGrey = new(0.78f, 0.78f, 0.8f, 1f);
    public static readonly Color FailIconGrey = new(0.85f, 0.85f, 0.9f);
    public static readonly Color PlayDisabledGrey = new(0.82f, 0.86f, 0.82f, 1f);
    public static readonly Color ArrowPlateInk = new(0.07f, 0.09f, 0.16f);

    // Translucent washes, glows and shadows.
    public static readonly Color BoostCountdownPlum = new(0.12f, 0.05f, 0.25f, 0.85f);
    public static readonly Color BoostPlateNight = new(0.1f, 0.04f, 0.22f, 0.85f);
    /// <summary>
    /// Nearly opaque: at 0.97 only 3 percent of what is beneath shows. Even black against white
    /// underneath shifts the result by just 8 levels, so covered content cannot be made out.
    /// </summary>
    public static readonly Color LockCoverCream = new(0.97f, 0.94f, 0.88f, 0.97f);
    public static readonly Color BarTrackPlum = new(0.2f, 0.12f, 0.3f, 0.25f);
    public static readonly Color TooltipInk = new(0.12f, 0.1f, 0.16f, 0.9f);
    public static readonly Color AdTitleShadowNavy = new(0f, 0.15f, 0.35f, 0.5f);
    public static readonly Color TitleShadowBrown = new(0.35f, 0.12f, 0f, 0.55f);
    public static readonly Color HudTopGradientBlue = new(0.10f, 0.30f, 0.62f, 0.55f);
    public static readonly Color BossRayAmber = new(1f, 0.75f, 0.3f, 0.55f);
    public static readonly Color SuccessRayGold = new(1f, 0.85f, 0.35f, 0.6f);
    public static readonly Color OfferGlowBlue = new(0.4f, 0.7f, 1f, 0.8f);
    public static readonly Color CostPlateBrown = new(0.45f, 0.22f, 0f, 0.35f);
    public static readonly Color LampGlowRed = new(1f, 0.25f, 0.2f, 0.25f);
    public static readonly Color SplashGlowCream = new(1f, 1f, 0.9f, 0.5f);
    public static readonly Color TicketGlowYellow = new(1f, 0.93f, 0.45f, 0.35f);
    /// <summary>
    /// Differs from TicketGlowYellow by 0.02 of green, about 5 levels of 255, with the same alpha.
    /// A change meant for both glows has to be made twice.
    /// </summary>
    public static readonly Color BoosterArmedGlow = new(1f, 0.95f, 0.45f, 0.35f);
    /// <summary>
    /// A mid grey washes contrast out instead of only darkening. With ordinary blending at 0.55, a
    /// red of 255 falls to about 202 and a red of 0 rises to about 87, so locked art keeps 45
    /// percent of its range.
    /// </summary>
    public static readonly Color BoosterLockedDim = new(0.62f, 0.66f, 0.74f, 0.55f);
    public static readonly Color BoosterPanelNavy = new(0.04f, 0.1f, 0.24f, 0.82f);
    public static readonly Color SunGlowCream = new(1f, 0.96f, 0.7f, 0.45f);
    public static readonly Color TreeShadowGreen = new(0f, 0.2f, 0f, 0.25f);
    public static readonly Color LockScrimPlum = new(0.1f, 0.08f, 0.2f, 0.55f);
    public static readonly Color ProgressTrackNavy = new(0f, 0.08f, 0.25f, 0.35f);
    /// <summary>
    /// Almost the hue of BoosterPanelNavy but more see-through: 30 percent of the scene remains at
    /// 0.7, against 18 percent at 0.82.
    /// </summary>
    public static readonly Color TimerPlateNavy = new(0.04f, 0.1f, 0.25f, 0.7f);
    public static readonly Color BadgeGlowCream = new(1f, 1f, 0.8f, 0.25f);
    public static readonly Color SagaTreeShade = new(0.1f, 0.3f, 0.1f, 0.22f);
    public static readonly Color WheelBlockerPlum = new(0.1f, 0.06f, 0.25f, 0.55f);
    /// <summary>
    /// Very faint, meant for pale surfaces. Over pure white, ordinary blending gives about 227,
    /// 229, 234; over a dark surface it would hardly show.
    /// </summary>
    public static readonly Color ToolCardShadow = new(0.1f, 0.15f, 0.3f, 0.12f);
    public static readonly Color ToolTabSlate = new(0.15f, 0.2f, 0.3f, 0.78f);

    // Hues whose strength each use sets with its own alpha.
    public static readonly Color PillNavy = new(0.05f, 0.16f, 0.36f);
    /// <summary>
    /// Carries no strength of its own. A use adds it on a copy, for example TextRimNavy with { a =
    /// 0.5f }, which leaves the shared field as it is.
    /// </summary>
    public static readonly Color TextRimNavy = new(0f, 0.08f, 0.2f);
    public static readonly Color ToolScrimBlack = new(0.03f, 0.05f, 0.1f);
    public static readonly Color TitleShadowNavy = new(0f, 0.1f, 0.3f);
    public static readonly Color ScrimNavyDeep = new(0f, 0.05f, 0.15f);
    public static readonly Color PlayShadowGreen = new(0f, 0.2f, 0.05f);
    /// <summary>
    /// Has the same red, green and blue as CounterNavy, which fixes its alpha at 0.55. Use this one
    /// where the strength varies; setting its alpha to 0.55 gives the counter's colour.
    /// </summary>
    public static readonly Color ShadowNavy = new(0f, 0.1f, 0.25f);
}
