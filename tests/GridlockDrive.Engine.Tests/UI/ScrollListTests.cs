using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

public sealed class ScrollListTests : UiTest
{
    // 1080 x 1920 window: one unit is one pixel. The list is 600 x 1000 in the middle: top edge at y = 1460.
    private const float ListTop = 1460f;

    private readonly Rows _rows = new();
    private readonly ScrollList _list;

    public ScrollListTests()
    {
        var rt = Box("list", NewCanvas(), Vector2.Zero, new Vector2(600f, 1000f));
        ImageOn(rt, Color.clear);
        _list = rt.gameObject.AddComponent<ScrollList>();
        _list.cacheMargin = 100f;
        _list.dataSource = _rows;
    }

    /// <summary>100 rows: every fifth a 50-high separator, the rest 150-high rows.</summary>
    private sealed class Rows : IScrollListDataSource
    {
        public readonly List<(string kind, float height)> items =
            Enumerable.Range(0, 100).Select(i => i % 5 == 0 ? ("sep", 50f) : ("row", 150f)).ToList();

        public int binds;

        public int GetItemCount() => items.Count;

        public float GetItemHeight(int index) => items[index].height;

        public string GetCellKind(int index) => items[index].kind;

        public GameObject CreateCell(string kind)
        {
            var rt = RectTransform.Create(kind);
            rt.gameObject.AddComponent<Image>();
            return rt.gameObject;
        }

        public void BindCell(ScrollCell cell, int index)
        {
            // A cell made for one kind must never be handed a row of another.
            Assert.Equal(items[index].kind, cell.gameObject.name);
            binds++;
        }
    }

    private List<ScrollCell> Cells()
    {
        var cells = new List<ScrollCell>();
        _list.GetActiveCells(cells);
        return cells;
    }

    [Fact]
    public void Only_rows_in_view_and_the_margin_get_cells()
    {
        // View 0..1000 plus 100 either side: rows 0..8 (row 8 spans 1000..1150, row 9 starts at 1150).
        Assert.Equal(Enumerable.Range(0, 9), Cells().Select(c => c.index));
        Assert.Equal(2, _list.CreatedCellCount("sep"));
        Assert.Equal(7, _list.CreatedCellCount("row"));
        // Row 6 starts 700 below the list's top edge and is 150 high.
        var r = _list.GetCell(6)!.rectTransform.screenRect;
        Assert.Equal(ListTop - 700f, r.yMax, 2);
        Assert.Equal(150f, r.height, 2);
        Assert.Equal(600f, r.width, 2);
    }

    [Fact]
    public void Scrolling_through_everything_reuses_cells_of_each_kind()
    {
        for (var p = 0f; p <= _list.maxScrollPosition; p += 137f)
        {
            _list.scrollPosition = p;
            var cells = Cells();
            var indices = cells.Select(c => c.index).ToList();
            Assert.Equal(indices.Distinct().Count(), indices.Count);
            foreach (var c in cells)
            {
                var top = _list.GetItemTop(c.index);
                Assert.True(top < p + 1100f && top + _list.GetItemHeight(c.index) > p - 100f, $"row {c.index} is in view at {p}");
            }
        }
        // Never more cells of a kind than fit in view at once, however far it scrolled.
        Assert.InRange(_list.CreatedCellCount("row"), 7, 9);
        Assert.InRange(_list.CreatedCellCount("sep"), 2, 3);
        Assert.Equal(_list.CreatedCellCount("row") + _list.CreatedCellCount("sep"), _list.activeCellCount + _list.pooledCellCount);
        Assert.True(_rows.binds > 90, "every row was bound on the way down");
    }

    [Fact]
    public void Dragging_moves_the_rows_then_the_fling_coasts_to_a_stop()
    {
        var start = new Vector2(540f, 800f);
        Drag(Enumerable.Range(0, 11).Select(i => start + new Vector2(0f, 30f * i)).ToArray());
        var afterRelease = _list.scrollPosition;
        Assert.True(afterRelease >= 300f, $"followed the finger 300 up, at {afterRelease}");
        Assert.True(_list.velocity > 0f, "the fling keeps going");
        RunFor(5f);
        Assert.Equal(0f, _list.velocity);
        Assert.True(_list.scrollPosition > afterRelease + 100f, $"coasted on from {afterRelease} to {_list.scrollPosition}");
    }

    [Fact]
    public void The_ends_clamp_drags_and_flings()
    {
        Drag(new Vector2(540f, 1300f), new Vector2(540f, 1200f), new Vector2(540f, 1000f));
        Assert.Equal(0f, _list.scrollPosition); // dragging down at the top goes nowhere

        _list.scrollPosition = 1e9f;
        Assert.Equal(_list.contentHeight - 1000f, _list.scrollPosition);
        var last = _list.GetCell(99)!.rectTransform.screenRect;
        Assert.Equal(ListTop - 1000f, last.yMin, 2); // the last row sits on the bottom edge
    }

    [Fact]
    public void The_wheel_scrolls_by_notches()
    {
        var f = Next;
        backend.script.Move(f, new Vector2(540f, 960f));
        backend.script.Scroll(f + 1, -2f);
        backend.script.Scroll(f + 2, 1f);
        Frames(3);
        Assert.Equal(_list.scrollSensitivity, _list.scrollPosition, 2);
    }

    [Theory]
    [InlineData(60, 0f)]
    [InlineData(60, 0.5f)]
    [InlineData(61, 1f)]
    [InlineData(99, 0.5f)]
    [InlineData(1, 0.5f)]
    public void Jump_eases_a_row_into_view_where_asked(int index, float offset)
    {
        var done = 0;
        var seen = new List<float>();
        _list.onScroll.AddListener(seen.Add);
        _list.JumpTo(index, 0.5f, UiEase.InOutSine, offset, () => done++);
        RunFor(0.25f);
        Assert.Equal(0, done);
        RunFor(0.3f);
        Assert.Equal(1, done);
        Assert.False(_list.isAnimating);

        var target = _list.PositionFor(index, offset);
        Assert.Equal(target, _list.scrollPosition, 2);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => (p.Second - p.First) * target >= 0f), "moved one way only");

        var row = _list.GetCell(index)!.rectTransform.screenRect;
        Assert.True(row.yMax <= ListTop + 0.01f && row.yMin >= ListTop - 1000.01f, $"row {index} is inside the viewport: {row}");
        if (target > 0f && target < _list.maxScrollPosition)
        {
            // Not pinned at an end: the row's point at 'offset' meets the viewport's point at 'offset'.
            Assert.Equal(ListTop - 1000f * offset, row.yMax - row.height * offset, 1);
        }
    }

    [Fact]
    public void A_jump_lands_even_when_rows_above_change_height_on_the_way()
    {
        _list.JumpTo(50, 1f, UiEase.InOutSine, 0.5f);
        RunFor(0.5f);
        _rows.items[10] = ("row", 600f); // a row opening while the list moves
        _list.RefreshItemHeight(10);
        RunFor(0.6f);
        var row = _list.GetCell(50)!.rectTransform.screenRect;
        Assert.Equal(ListTop - 500f, row.center.Y, 1);
    }

    [Fact]
    public void A_row_that_opens_pushes_the_rows_below_it_down()
    {
        var before = _list.GetCell(3)!.rectTransform.screenRect.yMax;
        _rows.items[2] = ("row", 400f);
        _list.RefreshItemHeight(2);
        Frames(1);
        Assert.Equal(before - 250f, _list.GetCell(3)!.rectTransform.screenRect.yMax, 2);
        Assert.Equal(400f, _list.GetCell(2)!.rectTransform.rect.height, 2);

        _rows.items[2] = ("row", 0f); // closed all the way
        _list.RefreshItemHeight(2);
        Frames(1);
        Assert.Equal(before + 150f, _list.GetCell(3)!.rectTransform.screenRect.yMax, 2);
    }

    [Fact]
    public void Reload_picks_up_new_rows_kinds_and_a_shorter_list()
    {
        _list.scrollPosition = 5000f;
        _rows.items.RemoveRange(20, 80);
        _rows.items[3] = ("sep", 50f);
        _list.Reload();
        Assert.Equal(20, _list.itemCount);
        Assert.Equal(_list.maxScrollPosition, _list.scrollPosition);
        Assert.All(Cells(), c => Assert.Equal(_rows.items[c.index].kind, c.kind));

        _rows.items[19] = ("sep", 50f);
        _list.RefreshItem(19);
        Assert.Equal("sep", _list.GetCell(19)!.kind);
    }

    [Fact]
    public void Misuse_is_refused_with_the_argument_named()
    {
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => _list.JumpTo(100)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => _list.JumpTo(-1)).ParamName);
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => _list.JumpTo(3, -1f)).ParamName);
        _rows.items[4] = ("row", -5f);
        var e = Assert.Throws<InvalidOperationException>(() => _list.RefreshItemHeight(4));
        Assert.Contains("row 4", e.Message, StringComparison.Ordinal);
        Assert.Contains("'list'", e.Message, StringComparison.Ordinal);
    }
}
