using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events.LeagueBoard;

public enum LeaderBordItemType
{
    None = 0,
    LeaderBoardItem = 1,
    RankUp = 2,
    RankDown = 3,
}

/// <summary>A list entry: its two heights and how it moves between them.</summary>
public abstract class Data
{
    public bool isCollapsed;
    public float collapsedSize;
    public float expandedSize;
    public Ease tweenType = Ease.InOutSine;
    public float tweenTimeExpand = 0.3f;
    public float tweenTimeCollapse = 0.3f;

    /// <summary>The height drawn now; follows <see cref="Size"/> through the open and close animation.</summary>
    public float shownSize;

    public float Size => isCollapsed ? collapsedSize : expandedSize;

    public float SizeDifference => expandedSize - collapsedSize;

    public abstract string kind { get; }
}

/// <summary>A participant's row.</summary>
public sealed class CellData : Data
{
    public int ChangeStatus;
    public int Order;
    public LeagueViewData Data = new();
    public bool IsPrev;
    public int CoinRewardAmount;
    public int BoosterRewardAmount;
    public LeaderBordItemType Type = LeaderBordItemType.LeaderBoardItem;

    /// <summary>The row keeps its background but hides its content (the place the floating row lands in, or leaves).</summary>
    public bool contentHidden;

    public override string kind => "row";
}

/// <summary>The header at the top of the list.</summary>
public sealed class RankUpTopData : Data
{
    public override string kind => "header";
}

/// <summary>The separator under the promotion zone.</summary>
public sealed class RankUpData : Data
{
    public override string kind => "up";
}

/// <summary>The separator above the demotion zone.</summary>
public sealed class RankDownData : Data
{
    public override string kind => "down";
}

/// <summary>Base of the list's views: keeps its entry and animates its own height between the entry's two sizes.</summary>
public class CellView : ScrollCell
{
    public Data? data;
    public Action<CellView>? onInit;
    public Action<CellView>? onUpdate;
    public Action<CellView>? onAnimationEnd;

    private Tween? _tween;

    public void Init(Data entry)
    {
        data = entry;
        onInit?.Invoke(this);
    }

    /// <summary>Opens or closes the entry: its drawn height eases to the new size; the rows below follow.</summary>
    public static Tween Animate(ScrollList list, int index, Data entry, bool collapse)
    {
        entry.isCollapsed = collapse;
        var tween = Tween.To(() => entry.shownSize, v =>
            {
                entry.shownSize = v;
                if (list.isAlive && index < list.itemCount)
                {
                    list.RefreshItemHeight(index);
                }
            }, entry.Size, collapse ? entry.tweenTimeCollapse : entry.tweenTimeExpand)
            .SetEase(entry.tweenType)
            .SetUpdate(true)
            .SetTarget(list);
        if (list.GetCell(index) is CellView view)
        {
            view._tween = tween;
            tween.OnComplete(() => view.onAnimationEnd?.Invoke(view));
        }
        return tween;
    }

    protected override void OnDestroy() => _tween?.Kill();
}

/// <summary>A participant's row: the zone background and the content area.</summary>
public sealed class LeagueLeaderbordItem : CellView
{
    public Image? background;
    public LeagueLeaderboardItemArea? area;

    /// <summary>Demotion, stay, promotion, by change status + 1.</summary>
    public static readonly Color[] Backgrounds = [UiPalette.BoardRowDemotePink, UiPalette.BoardRowStayBlue, UiPalette.BoardRowPromoteGreen];
}

/// <summary>The header and separator view.</summary>
public sealed class SeperaterItem : CellView
{
    public Text? label;
    public Image? line;
    public Image? leftArrow;
    public Image? rightArrow;
}

/// <summary>A row's content: place, name, tier trophy, trophies, coin reward and booster reward.</summary>
public sealed class LeagueLeaderboardItemArea : Component
{
    /// <summary>Area faces: demotion, stay, promotion, player; then the same four for a row with a booster reward.</summary>
    public static readonly Color[] Faces =
    [
        UiPalette.BoardCellDemotePink, UiPalette.PaintWhite, UiPalette.BoardCellPromoteGreen, UiPalette.StarPaleGold,
        UiPalette.BoardCellDemotePinkDeep, UiPalette.BoardCellCream, UiPalette.BoardCellPromoteGreenDeep, UiPalette.BoardCellGold,
    ];

    public static readonly Color[] Rims =
    [
        UiPalette.BoardRimPink, UiPalette.BoardRimBlue, UiPalette.BoardRimGreen, UiPalette.CoinDeepAmber,
        UiPalette.CoinDeepAmber, UiPalette.PanelRimGold, UiPalette.PanelRimGold, UiPalette.GoldLipDeep,
    ];

    public Image? face;
    public Image? placeDisc;
    public Text? orderText;
    public Text? nameText;
    public Image? tierIcon;
    public Image? trophyIcon;
    public Text? trophyText;
    public Text? coinText;
    public Image? coinIcon;
    public Image? boosterIcon;
    public Text? boosterText;

    public int backgroundIndex { get; private set; }

    public void UpdateUIForPrepare(int changeStatus, int order, LeagueViewData data, int coins, int boosters)
    {
        ArgumentNullException.ThrowIfNull(data);
        SetBackground(data.IsUser ? 3 : changeStatus + 1, boosters > 0);
        nameText!.text = data.IsUser ? "You" : data.Name;
        tierIcon!.sprite = LeagueArt.Badge(LeagueHelper.GetLeagueType());
        UpdateUI(order, data, coins, boosters, true);
    }

    public void UpdateUI(int order, LeagueViewData data, int coins, int boosters, bool isPrev)
    {
        ArgumentNullException.ThrowIfNull(data);
        orderText!.text = Text(order);
        trophyText!.text = Text(data.Progress);
        coinText!.text = Text(coins);
        coinIcon!.gameObject.SetActive(coins > 0);
        coinText.gameObject.SetActive(coins > 0);
        if (data.IsUser && isPrev)
        {
            SetBackground(3, boosters > 0);
        }
        var medal = order switch
        {
            1 => UiPalette.StarGold,
            2 => UiPalette.MedalSilver,
            3 => UiPalette.MedalBronze,
            _ => Color.clear,
        };
        placeDisc!.color = medal;
        var showBooster = boosters > 0;
        boosterIcon!.gameObject.SetActive(showBooster);
        boosterText!.gameObject.SetActive(showBooster);
        if (showBooster)
        {
            boosterIcon.sprite = LeagueHelper.GetWeekBoosterRewardType() == InventoryItemType.GiveHintBooster ? GiftIcons.Hint : GiftIcons.Helicopter;
            boosterText.text = "x" + Text(boosters);
        }
    }

    private void SetBackground(int index, bool withBooster)
    {
        backgroundIndex = index + (withBooster ? 4 : 0);
        face!.color = Faces[backgroundIndex];
        face.outlineColor = Rims[backgroundIndex];
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The row content filling <paramref name="parent"/>.</summary>
    public static LeagueLeaderboardItemArea Build(RectTransform parent)
    {
        var rt = RectTransform.Create(nameof(LeagueLeaderboardItemArea), parent);
        rt.StretchToParent(14f, 14f, 8f, 8f);
        var area = rt.gameObject.AddComponent<LeagueLeaderboardItemArea>();
        area.face = GameUi.Img(rt, Color.white, 30f, blocksPointer: false);
        area.face.outlineWidth = 5f;
        area.face.shadowColor = Color.black with { a = 0.12f };
        area.face.shadowOffset = new Vector2(0f, -6f);

        var disc = RectTransform.Create("Place", rt);
        disc.PlaceAt(new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(76f, 76f));
        disc.pivot = new Vector2(0.5f, 0.5f);
        area.placeDisc = GameUi.Img(disc, Color.white, 46f, blocksPointer: false);
        area.orderText = GameUi.Caption(disc, "1", 46f, UiPalette.InkBrown);
        area.orderText.bestFit = true;
        area.orderText.maxSize = 46f;
        area.orderText.rectTransform.StretchToParent(4f, 4f);

        area.tierIcon = GameUi.Icon(rt, "Tier", LeagueArt.Badge(LeagueType.Bronze), new Vector2(0f, 0.5f), new Vector2(122f, 0f), 52f);

        var name = RectTransform.Create("Name", rt);
        name.anchorMin = new Vector2(0f, 0f);
        name.anchorMax = new Vector2(0f, 1f);
        name.pivot = new Vector2(0f, 0.5f);
        name.sizeDelta = new Vector2(290f, 0f);
        name.anchoredPosition = new Vector2(156f, 0f);
        area.nameText = GameUi.Label(name, "", 38f, UiPalette.InkBrown, TextAnchor.MiddleLeft);
        area.nameText.horizontalOverflow = HorizontalWrapMode.Overflow;
        area.nameText.bestFit = true;
        area.nameText.maxSize = 38f;

        area.trophyIcon = GameUi.Icon(rt, "Trophy", LeagueArt.Trophy, new Vector2(0f, 0.5f), new Vector2(470f, 0f), 54f);
        var trophies = RectTransform.Create("Trophies", rt);
        trophies.PlaceAt(new Vector2(0f, 0.5f), new Vector2(547f, 0f), new Vector2(90f, 80f));
        trophies.pivot = new Vector2(0.5f, 0.5f);
        area.trophyText = GameUi.Label(trophies, "0", 40f, UiPalette.InkBrown, TextAnchor.MiddleLeft);
        area.trophyText.bestFit = true;
        area.trophyText.maxSize = 40f;

        area.coinIcon = GameUi.Icon(rt, "Coin", GiftIcons.Coin, new Vector2(1f, 0.5f), new Vector2(-250f, 0f), 46f);
        var coins = RectTransform.Create("Coins", rt);
        coins.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-182f, 0f), new Vector2(80f, 70f));
        coins.pivot = new Vector2(0.5f, 0.5f);
        area.coinText = GameUi.Label(coins, "0", 36f, UiPalette.InkSoftBrown, TextAnchor.MiddleLeft);
        area.coinText.bestFit = true;
        area.coinText.maxSize = 36f;

        area.boosterIcon = GameUi.Icon(rt, "Booster", GiftIcons.Helicopter, new Vector2(1f, 0.5f), new Vector2(-110f, 0f), 54f);
        var boosters = RectTransform.Create("Boosters", rt);
        boosters.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-48f, 0f), new Vector2(64f, 60f));
        boosters.pivot = new Vector2(0.5f, 0.5f);
        area.boosterText = GameUi.Caption(boosters, "x1", 36f, UiPalette.InkBrown);
        area.boosterText.outlineWidth = 4f;
        return area;
    }
}

/// <summary>
/// The leaderboard's virtualised list: the entries in order, their cells by kind (rows, header,
/// separators) and the list's scroll. Shared by the leaderboard and the level-success screen.
/// </summary>
public sealed class LeagueBoardList : IScrollListDataSource
{
    public const float HEADER_HEIGHT = 80f;
    public const float SEPARATOR_HEIGHT = 90f;

    public readonly List<Data> entries = new();

    public LeagueBoardList(ScrollList list)
    {
        this.list = list ?? throw new ArgumentNullException(nameof(list));
    }

    public ScrollList list { get; }

    public int GetItemCount() => entries.Count;

    public float GetItemHeight(int index) => entries[index].shownSize;

    public string GetCellKind(int index) => entries[index].kind;

    public void Clear()
    {
        entries.Clear();
        list.Reload();
    }

    public T Add<T>(T entry, float expanded, bool collapsed = false, float collapsedSize = 0f)
        where T : Data
    {
        entry.expandedSize = expanded;
        entry.collapsedSize = collapsedSize;
        entry.isCollapsed = collapsed;
        entry.shownSize = entry.Size;
        entries.Add(entry);
        return entry;
    }

    /// <summary>The separator that goes before a place whose status differs from the one above: up-zone end before a 0, down-zone start before a −1.</summary>
    public int? AddSeparatorBefore(int place, IReadOnlyList<EndInfo> end)
    {
        if (place <= 0 || end[place].ChangeStatus == end[place - 1].ChangeStatus)
        {
            return null;
        }
        Data? sep = end[place].ChangeStatus switch
        {
            0 => new RankUpData(),
            -1 => new RankDownData(),
            _ => null,
        };
        if (sep == null)
        {
            return null;
        }
        Add(sep, SEPARATOR_HEIGHT);
        return entries.Count - 1;
    }

    public GameObject CreateCell(string kind) => kind == "row" ? BuildRow() : BuildSeparator();

    public void BindCell(ScrollCell cell, int index)
    {
        var entry = entries[index];
        switch (cell)
        {
            case LeagueLeaderbordItem row when entry is CellData d:
                row.Init(d);
                row.background!.color = LeagueLeaderbordItem.Backgrounds[Math.Clamp(d.ChangeStatus + 1, 0, 2)];
                row.area!.UpdateUIForPrepare(d.ChangeStatus, d.Order, d.Data, d.CoinRewardAmount, d.BoosterRewardAmount);
                row.area.gameObject.SetActive(!d.contentHidden);
                break;
            case SeperaterItem sep:
                sep.Init(entry);
                BindSeparator(sep, entry);
                break;
            default:
                throw new InvalidOperationException($"list entry {index} ({entry.kind}) got a {cell.GetType().Name}");
        }
    }

    private static void BindSeparator(SeperaterItem sep, Data entry)
    {
        var legend = LeagueHelper.GetLeagueType() == LeagueType.Legend;
        var (text, color, arrow) = entry switch
        {
            RankUpTopData when legend => ("LEGEND: HOLD YOUR PLACE", UiPalette.LipPurple, (UiSprite?)null),
            RankUpTopData => ("PROMOTION ZONE", UiPalette.LipGreen, LeagueArt.UpArrow),
            RankUpData => ("PROMOTION ZONE", UiPalette.LipGreen, LeagueArt.UpArrow),
            _ => ("DEMOTION ZONE", UiPalette.DemotionRed, LeagueArt.DownArrow),
        };
        sep.label!.text = text;
        sep.label.color = color;
        sep.line!.color = color with { a = 0.55f };
        sep.line.gameObject.SetActive(entry is not RankUpTopData);
        foreach (var img in new[] { sep.leftArrow!, sep.rightArrow! })
        {
            img.gameObject.SetActive(arrow != null);
            if (arrow != null)
            {
                img.sprite = arrow;
            }
        }
    }

    private static GameObject BuildRow()
    {
        var rt = RectTransform.Create("Row", (Transform?)null);
        var row = rt.gameObject.AddComponent<LeagueLeaderbordItem>();
        var bg = RectTransform.Create("Background", rt);
        bg.StretchToParent();
        row.background = GameUi.Img(bg, LeagueLeaderbordItem.Backgrounds[1], blocksPointer: false);
        row.area = LeagueLeaderboardItemArea.Build(rt);
        return rt.gameObject;
    }

    private static GameObject BuildSeparator()
    {
        var rt = RectTransform.Create("Separator", (Transform?)null);
        var sep = rt.gameObject.AddComponent<SeperaterItem>();
        var line = RectTransform.Create("Line", rt);
        line.anchorMin = new Vector2(0f, 0.5f);
        line.anchorMax = new Vector2(1f, 0.5f);
        line.sizeDelta = new Vector2(-60f, 6f);
        sep.line = GameUi.Img(line, Color.white, 3f, blocksPointer: false);
        var plate = RectTransform.Create("Plate", rt);
        plate.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 64f));
        plate.pivot = new Vector2(0.5f, 0.5f);
        var p = GameUi.Img(plate, Color.white, 32f, blocksPointer: false);
        p.shadowColor = Color.black with { a = 0.15f };
        p.shadowOffset = new Vector2(0f, -4f);
        sep.label = GameUi.ChildLabel(plate, "Label", "", 38f, UiPalette.InkBrown);
        sep.label.bestFit = true;
        sep.label.maxSize = 38f;
        sep.leftArrow = GameUi.Icon(plate, "Left", LeagueArt.UpArrow, new Vector2(0f, 0.5f), new Vector2(-10f, 0f), 56f);
        sep.rightArrow = GameUi.Icon(plate, "Right", LeagueArt.UpArrow, new Vector2(1f, 0.5f), new Vector2(10f, 0f), 56f);
        return rt.gameObject;
    }

    /// <summary>A list filling <paramref name="parent"/> with the given insets, clipped, on a clear backing so drags land.</summary>
    public static LeagueBoardList Build(RectTransform parent, float top, float bottom)
    {
        var rt = RectTransform.Create("LeaderboardList", parent);
        rt.StretchToParent(30f, 30f, top, bottom);
        GameUi.Img(rt, Color.white with { a = 0.0f }, blocksPointer: true);
        var list = rt.gameObject.AddComponent<ScrollList>();
        var board = new LeagueBoardList(list);
        list.dataSource = board;
        list.paddingTop = 10f;
        list.paddingBottom = 20f;
        return board;
    }
}
