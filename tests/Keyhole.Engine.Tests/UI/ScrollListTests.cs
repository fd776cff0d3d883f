using System.Numerics;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class ScrollListTests
{
    /// <summary>A cell that shows a number, records what it was told and reports taps.</summary>
    private sealed class NumberCell : Component, IScrollListCell, IPointerClickHandler
    {
        public int Shown = -1;
        public int Updates;
        [NonSerialized] public List<int>? Tapped;
        public void UpdateItemData(object item) { SceneObject.SetActive(true); Shown = (int)item; Updates++; SceneObject.Name = "Item_" + Shown; }
        public void Hide() { if (SceneObject.ActiveSelf) SceneObject.SetActive(false); }
        public void OnPointerClick(PointerEventData e) => Tapped?.Add(Shown);
    }

    private static (UIFixture f, ScrollList list, List<int> taps) Make()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        // Viewport 600 x 450 with its bottom at y = 500; cells are 100 high.
        var viewport = UIFixture.ImageBox("list", canvas.SceneObject, 100, 500, 600, 450);
        viewport.Color = Color.Clear;
        var list = viewport.SceneObject.AddComponent<ScrollList>();
        var template = UIFixture.ImageBox("cell", viewport.SceneObject, 0, 0, 600, 100).SceneObject;
        template.AddComponent<NumberCell>();
        template.SetActive(false);
        list.CellTemplate = template;
        list.CellSize = 100;
        var taps = new List<int>();
        list.CellUpdated += (cell, _, _) => cell.GetComponent<NumberCell>()!.Tapped = taps;
        return (f, list, taps);
    }

    private static List<int> ShownItems(ScrollList list) =>
        list.Cells.Where(c => c.ActiveSelf).Select(c => c.GetComponent<NumberCell>()!.Shown).OrderBy(x => x).ToList();

    [Fact]
    public void Only_visible_items_get_cells_and_cells_are_recycled_while_scrolling()
    {
        var (f, list, _) = Make();
        list.AddRange(Enumerable.Range(0, 100).Cast<object>());

        Assert.Equal(100, list.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ShownItems(list)); // 450 px: 4 whole cells and part of a fifth
        int pool = list.Cells.Count;

        for (int i = 0; i < 40; i++) list.ScrollPosition += 137;
        Assert.Equal(pool + 1, list.Cells.Count); // at most one more when six cells peek in at once
        Assert.Equal(Enumerable.Range(54, 6), ShownItems(list)); // 5480..5930 shows items 54 to 59

        list.ScrollToIndex(99);
        Assert.Equal(list.MaxScroll, list.ScrollPosition);
        Assert.Equal(new[] { 95, 96, 97, 98, 99 }, ShownItems(list));
        Assert.Equal(new Vector2(0, 0), list.NormalizedPosition);

        list.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0, list.ScrollPosition);
        Assert.Equal(0, list.CellFor(0)!.GetComponent<NumberCell>()!.Shown);
    }

    [Fact]
    public void A_tap_after_scrolling_reaches_the_cell_of_the_item_under_the_pointer()
    {
        var (f, list, taps) = Make();
        list.AddRange(Enumerable.Range(0, 30).Cast<object>());
        list.ScrollToIndex(10);
        f.Host.RunFrames(1);

        f.TapReference(400, 950 - 50);        // the top cell: item 10
        f.TapReference(400, 950 - 250);       // third cell: item 12
        f.TapReference(400, 950 + 50);        // above the viewport: a cell scrolled out is clipped
        Assert.Equal(new[] { 10, 12 }, taps);

        // Drag the list up by 300 px: items move up by three places.
        f.Drag(new Vector2(400, 600), new Vector2(400, 700), new Vector2(400, 900));
        Assert.Equal(1300, list.ScrollPosition);
        Assert.Equal(new[] { 10, 12 }, taps); // the drag was no tap
        f.TapReference(400, 950 - 50);
        Assert.Equal(13, taps[^1]);
    }

    [Fact]
    public void Clear_hides_every_cell_and_refresh_updates_the_visible_ones_again()
    {
        var (f, list, _) = Make();
        list.AddRange(new object[] { 1, 2, 3 });
        Assert.Equal(0, list.MaxScroll); // three cells fit
        var first = list.CellFor(0)!.GetComponent<NumberCell>()!;
        Assert.Equal(1, first.Updates);

        list.Refresh();
        Assert.Equal(2, first.Updates);

        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Empty(ShownItems(list));
        Assert.Null(list.CellFor(0));

        list.AddRange(new object[] { 7 });
        Assert.Equal(new[] { 7 }, ShownItems(list));
    }

    [Fact]
    public void A_script_taps_a_cell_out_of_view_by_name_and_turns_the_wheel_over_the_list()
    {
        var (f, list, taps) = Make();
        list.AddRange(Enumerable.Range(0, 30).Cast<object>());
        // Script points have their origin at the top left: y 1220 lies inside the viewport (500..950 from the bottom).
        var errors = new StringWriter();
        int exit = new HeadlessRun(f.Host).Run(Script.Parse("tap-object Item_25\nwait 0.1\nscroll 400 1220 2\nwait 0.1\nwheel 400 1220 -1\nwait 0.1\n"), errors);
        Assert.True(exit == 0, errors.ToString());
        Assert.Equal(new[] { 25 }, taps);
        // Item 25 was brought to the top (2500); two notches away from the user go back 240, one towards the user forward 120.
        Assert.Equal(2500 - 2 * ScrollList.WheelStep + ScrollList.WheelStep, list.ScrollPosition);

        // A name no item's cell takes fails the line and leaves the list where it was.
        exit = new HeadlessRun(f.Host).Run(Script.Parse("tap-object Item_99\n", "missing"), errors);
        Assert.Equal(2, exit);
        Assert.Contains("missing:1", errors.ToString());
        Assert.Equal(2380, list.ScrollPosition);
    }
}
