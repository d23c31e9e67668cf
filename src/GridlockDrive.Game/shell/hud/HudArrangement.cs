using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Lays the level HUD out for the window's shape. Upright, the title and the moves pill run along the top
/// and the board sits between them and the booster strip. In a wide window the board is framed by the
/// height, so the space is at the sides: the title, the pill, the hint and the notices move into side
/// columns and the board gets the whole height between them.
/// </summary>
public sealed class HudArrangement : Component
{
    /// <summary>Width over height from which the side columns give the board more room than a top band.</summary>
    public const float WideAspect = 1.3f;

    // The middle of a side column in canvas units from the window's edge: the title block's, 620 wide from 30 in.
    internal const float ColumnCentre = 30f + 310f;

    public RectTransform? withMoves;
    public RectTransform? withoutMoves;
    public RectTransform? hint;
    public RectTransform? tooltip;

    /// <summary>The booster banners, found by name under the HUD's canvas once the boosters are built.</summary>
    public RectTransform? hudRoot;

    private int _width = -1;
    private int _height = -1;
    private int _banners = -1;
    private readonly List<RectTransform> _found = new(2);

    public bool wide { get; private set; }

    public static bool IsWide(int width, int height) => width >= height * WideAspect;

    protected override void Update() => Apply();

    /// <summary>Places everything for the window as it is now (nothing to do when neither its shape nor the banners changed).</summary>
    public void Apply()
    {
        var banners = Banners();
        if (Screen.width == _width && Screen.height == _height && banners.Count == _banners)
        {
            return;
        }
        Arrange(banners);
    }

    /// <summary>Places everything for the window as it is now, whether or not anything changed (a piece was just added).</summary>
    public void Arrange() => Arrange(Banners());

    private void Arrange(List<RectTransform> banners)
    {
        _width = Screen.width;
        _height = Screen.height;
        _banners = banners.Count;
        wide = IsWide(_width, _height);
        if (wide)
        {
            withMoves?.PlaceAt(new Vector2(0f, 1f), new Vector2(30f, -230f), new Vector2(620f, 260f));
            withoutMoves?.PlaceAt(new Vector2(0f, 1f), new Vector2(30f, -240f), new Vector2(620f, 160f));
            Centred(hint, new Vector2(0f, 0f), new Vector2(ColumnCentre, 330f), new Vector2(620f, 130f));
            Centred(tooltip, new Vector2(1f, 0f), new Vector2(-ColumnCentre, 330f), new Vector2(620f, 120f));
            foreach (var banner in banners)
            {
                Centred(banner, new Vector2(0f, 1f), new Vector2(ColumnCentre, -580f), new Vector2(620f, 130f));
            }
        }
        else
        {
            withMoves?.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(620f, 260f));
            withoutMoves?.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(620f, 160f));
            Centred(hint, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(860f, 130f));
            Centred(tooltip, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(900f, 120f));
            foreach (var banner in banners)
            {
                Centred(banner, new Vector2(0.5f, 1f), new Vector2(0f, BoosterBar.BannerTopUnderHud), new Vector2(940f, 120f));
            }
        }
    }

    /// <summary>
    /// The part of the window the board may use (window pixels, origin bottom left), given the top band and the
    /// booster strip: upright, below the one and above the other; wide, the full height between two columns
    /// as wide as the widest thing standing at either side, so the board stays in the middle.
    /// </summary>
    public static Rect? BoardArea(bool wide, IReadOnlyList<RectTransform> topBand, RectTransform? boosterBar)
    {
        float w = Screen.width, h = Screen.height;
        if (!wide)
        {
            float top = h, bottom = 0f;
            foreach (var rt in topBand)
            {
                if (!rt.gameObject.isDestroyed)
                {
                    top = MathF.Min(top, rt.screenRect.yMin);
                }
            }
            if (boosterBar is { gameObject.isDestroyed: false } bar)
            {
                bottom = MathF.Max(bottom, bar.screenRect.yMax);
            }
            return top > bottom ? new Rect(0f, bottom, w, top - bottom) : null;
        }
        var margin = 0f;
        void Side(Rect r) => margin = MathF.Max(margin, r.center.X < w * 0.5f ? r.xMax : w - r.xMin);
        foreach (var rt in topBand)
        {
            if (!rt.gameObject.isDestroyed)
            {
                Side(rt.screenRect);
            }
        }
        if (boosterBar is { gameObject.isDestroyed: false } strip)
        {
            foreach (var child in strip.transform.children)
            {
                Side(RectTransform.Of(child.gameObject).screenRect);
            }
        }
        return w - 2f * margin > 0f ? new Rect(margin, 0f, w - 2f * margin, h) : null;
    }

    // The banners come with the boosters, after the HUD is built; looked for until both are found.
    private List<RectTransform> Banners()
    {
        if (_found.Count < 2 && hudRoot is { gameObject.isDestroyed: false })
        {
            _found.Clear();
            Look(hudRoot, BoosterBar.RemoveVehicleBannerName);
            Look(hudRoot, BoosterBar.GiveHintBannerName);
        }
        return _found;
    }

    private void Look(RectTransform root, string name)
    {
        if (root.transform.Find(name) is { } t)
        {
            _found.Add(RectTransform.Of(t.gameObject));
        }
    }

    private static void Centred(RectTransform? rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        if (rt == null)
        {
            return;
        }
        rt.PlaceAt(anchor, position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
    }
}
