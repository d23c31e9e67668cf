using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Challenge;

/// <summary>The pictures of challenge mode and the multiplier, painted once per run: trophies by league tier, the flag, the hand, the clock.</summary>
public static class ChallengeArt
{
    private static readonly Dictionary<string, UiSprite> Cache = new(StringComparer.Ordinal);

    /// <summary>Cup colours of the six league tiers, lowest first: face, shade.</summary>
    public static readonly (Color face, Color shade)[] TierColors =
    [
        (UiPalette.CupBronze, UiPalette.CupBronzeShade), // bronze
        (UiPalette.CupSilver, UiPalette.CupSilverShade), // silver
        (UiPalette.ResultTitleGold, UiPalette.TierGoldShade), // gold
        (UiPalette.CupPlatinum, UiPalette.CupPlatinumShade), // platinum
        (UiPalette.CupRuby, UiPalette.CupRubyShade), // ruby
        (UiPalette.CupLegend, UiPalette.CupLegendShade), // legend
    ];

    public static readonly string[] TierNames = ["BRONZE", "SILVER", "GOLD", "PLATINUM", "RUBY", "LEGEND"];

    // State backgrounds of a challenge card: locked, available, failed, completed.
    public static readonly Color LockedFace = UiPalette.ChallengeLockedGrey;
    public static readonly Color LockedLip = UiPalette.ChallengeLockedLip;
    public static readonly Color AvailableFace = UiPalette.ChallengeOpenGreen;
    public static readonly Color AvailableLip = UiPalette.ChallengeOpenLip;
    public static readonly Color FailedFace = UiPalette.ChallengeFailedRed;
    public static readonly Color FailedLip = UiPalette.ChallengeFailedLip;
    public static readonly Color CompletedFace = UiPalette.ChallengeDoneBlue;
    public static readonly Color CompletedLip = UiPalette.ChallengeDoneLip;

    public static readonly Color HardFace = UiPalette.HardOrange;
    public static readonly Color HardLip = UiPalette.HardOrangeLip;
    public static readonly Color SuperHardFace = UiPalette.FacePurple;
    public static readonly Color SuperHardLip = UiPalette.SuperHardPurpleLip;

    public static UiSprite Trophy(int tier)
    {
        var t = Math.Clamp(tier, 0, TierColors.Length - 1);
        return Get("challenge-trophy-" + t, p => PaintTrophy(p, TierColors[t].face, TierColors[t].shade));
    }

    /// <summary>A chequered racing flag on a pole, the challenge button's picture.</summary>
    public static UiSprite Flag => Get("challenge-flag", PaintFlag);

    /// <summary>A pointing hand, finger up, for first-time hints.</summary>
    public static UiSprite Hand => Get("challenge-hand", PaintHand);

    public static UiSprite Clock => Get("challenge-clock", PaintClock);

    /// <summary>A flame, for the doubled trophies.</summary>
    public static UiSprite Flame => Get("challenge-flame", PaintFlame);

    private static UiSprite Get(string name, Action<IconPainter> paint)
    {
        if (!Cache.TryGetValue(name, out var sprite))
        {
            var painter = new IconPainter(160, 256);
            paint(painter);
            sprite = painter.ToSprite(name);
            Cache[name] = sprite;
        }
        return sprite;
    }

    private static void PaintTrophy(IconPainter p, Color face, Color shade)
    {
        // Handles, then the cup over them.
        p.Ring(new Vector2(40f, 56f), 20f, 6f, shade);
        p.Ring(new Vector2(120f, 56f), 20f, 6f, shade);
        p.Ellipse(new Vector2(80f, 52f), new Vector2(46f, 44f), 0f, (x, y) => Color.Lerp(face, shade, (y - 20f) / 90f));
        p.RoundBox(new Vector2(80f, 26f), new Vector2(48f, 12f), 8f, 0f, face);
        p.RoundBox(new Vector2(80f, 104f), new Vector2(9f, 16f), 3f, 0f, shade);
        p.RoundBox(new Vector2(80f, 126f), new Vector2(34f, 9f), 5f, 0f, face);
        p.RoundBox(new Vector2(80f, 142f), new Vector2(42f, 9f), 5f, 0f, shade);
        p.Star(new Vector2(80f, 56f), 20f, 9f, 5, Color.white with { a = 0.75f });
        p.Ellipse(new Vector2(58f, 40f), new Vector2(8f, 16f), 0.3f, Color.white with { a = 0.5f });
    }

    private static void PaintFlag(IconPainter p)
    {
        p.Capsule(new Vector2(34f, 24f), new Vector2(34f, 148f), 6f, UiPalette.InkBrown);
        p.Circle(new Vector2(34f, 20f), 9f, UiPalette.StarGold);
        var dark = UiPalette.ClockHandInk;
        p.RoundBox(new Vector2(88f, 60f), new Vector2(54f, 36f), 6f, 0f, Color.white);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                if ((row + col) % 2 == 0)
                {
                    p.RoundBox(new Vector2(47.5f + col * 27f, 36f + row * 24f), new Vector2(13.5f, 12f), 1f, 0f, dark);
                }
            }
        }
    }

    private static void PaintHand(IconPainter p)
    {
        var skin = UiPalette.HandSkinPeach;
        var rim = UiPalette.HandRimTan;
        p.Capsule(new Vector2(74f, 24f), new Vector2(74f, 86f), 17f, rim);
        p.RoundBox(new Vector2(86f, 112f), new Vector2(40f, 34f), 18f, 0f, rim);
        p.Capsule(new Vector2(74f, 26f), new Vector2(74f, 86f), 13f, skin);
        p.RoundBox(new Vector2(86f, 112f), new Vector2(36f, 30f), 16f, 0f, skin);
        p.Capsule(new Vector2(98f, 84f), new Vector2(98f, 96f), 9f, skin);
        p.Capsule(new Vector2(116f, 88f), new Vector2(116f, 100f), 8f, skin);
        p.Capsule(new Vector2(50f, 110f), new Vector2(40f, 92f), 10f, skin);
        p.RoundBox(new Vector2(86f, 150f), new Vector2(30f, 8f), 4f, 0f, UiPalette.FaceBlue);
    }

    private static void PaintClock(IconPainter p)
    {
        p.Circle(new Vector2(80f, 84f), 62f, UiPalette.LipBlue);
        p.Circle(new Vector2(80f, 80f), 62f, Color.white);
        p.Ring(new Vector2(80f, 80f), 56f, 5f, UiPalette.FaceBlue);
        p.Capsule(new Vector2(80f, 80f), new Vector2(80f, 42f), 6f, UiPalette.ClockHandInk);
        p.Capsule(new Vector2(80f, 80f), new Vector2(106f, 92f), 6f, UiPalette.AlertRed);
        p.Circle(new Vector2(80f, 80f), 8f, UiPalette.ClockHandInk);
    }

    private static void PaintFlame(IconPainter p)
    {
        p.Ellipse(new Vector2(80f, 104f), new Vector2(46f, 46f), 0f, UiPalette.FlameRed);
        p.Polygon([new Vector2(40f, 100f), new Vector2(80f, 10f), new Vector2(120f, 100f)], UiPalette.FlameRed);
        p.Ellipse(new Vector2(80f, 114f), new Vector2(28f, 30f), 0f, UiPalette.StarGold);
        p.Polygon([new Vector2(56f, 110f), new Vector2(84f, 50f), new Vector2(104f, 110f)], UiPalette.StarGold);
        p.Ellipse(new Vector2(80f, 124f), new Vector2(12f, 14f), 0f, UiPalette.FlameCoreCream);
    }
}
