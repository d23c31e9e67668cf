using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Replay;

/// <summary>
/// On a finished level's stop of the saga track: the stars of its best win, and a "Watch" button that plays
/// that win back when it was kept.
/// </summary>
public sealed class TrackRating : Component
{
    public const string WatchCaption = "Watch";

    public readonly List<Image> stars = new();
    public GameObject? starRow;
    public Button? watchButton;

    public int levelId { get; private set; }

    /// <summary>The stars shown (0: none, the level is not won or was won before stars were kept).</summary>
    public int shownStars { get; private set; }

    public bool canWatch => watchButton != null && watchButton.gameObject.activeSelf;

    /// <summary>Shows the level's rating and whether its best win can be watched; coming levels show neither.</summary>
    public void Show(int levelId, int diff)
    {
        this.levelId = levelId;
        shownStars = diff < 0 ? PersistenceManager.GetLevelStars(levelId) : 0;
        starRow?.SetActive(shownStars > 0);
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].color = i < shownStars ? UiPalette.StarGold : UiPalette.StarUnearnedGrey;
        }
        if (watchButton != null)
        {
            watchButton.gameObject.SetActive(diff < 0 && File.Exists(ReplayStore.BestPath(levelId)));
            // On the side of the stop towards the middle, away from the menu's buttons at the edges.
            var side = Events.SagaTrack.StopX(levelId) > 1f ? -1f : 1f;
            var rt = RectTransform.Of(watchButton.gameObject);
            rt.anchoredPosition = rt.anchoredPosition with { X = side * MathF.Abs(rt.anchoredPosition.X) };
        }
    }

    /// <summary>Builds the row under <paramref name="stop"/> (a square of <paramref name="stopSize"/>).</summary>
    public static TrackRating Build(RectTransform stop, float stopSize)
    {
        ArgumentNullException.ThrowIfNull(stop);
        var rating = stop.gameObject.AddComponent<TrackRating>();
        var row = GameUi.Box("Stars", stop, new Vector2(0.5f, 0.5f), new Vector2(0f, -stopSize * 0.58f), new Vector2(300f, 110f));
        row.pivot = new Vector2(0.5f, 0.5f);
        rating.starRow = row.gameObject;
        for (var i = 0; i < AttemptRating.Max; i++)
        {
            var star = GameUi.Icon(row, "Star" + i.ToString(CultureInfo.InvariantCulture), GameArt.Star(), new Vector2(0.5f, 0.5f),
                new Vector2((i - 1) * 96f, i == 1 ? 10f : 0f), i == 1 ? 112f : 94f);
            rating.stars.Add(star);
        }
        var watch = GameUi.Box("Watch", stop, new Vector2(0.5f, 0.5f), new Vector2(stopSize * 0.5f + 150f, 0f), new Vector2(250f, 110f));
        watch.pivot = new Vector2(0.5f, 0.5f);
        rating.watchButton = GameUi.PillButton(watch, WatchCaption, 62f, UiPalette.FaceBlue, UiPalette.LipBlue, 55f);
        rating.watchButton.onClick.AddListener(() => ReplayWatch.Watch(rating.levelId));
        rating.watchButton.gameObject.SetActive(false);
        return rating;
    }
}
