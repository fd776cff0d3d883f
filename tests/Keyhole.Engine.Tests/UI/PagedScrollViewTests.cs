/*
 * Covers turning the pages of a PagedScrollView by calls and by swipes, and what a view at rest
 * allocates. Make builds a full-screen view of button pages and returns it with two lists that
 * record page changes and taps. Glides and snaps need host time, so the tests run the host before
 * they read a settled position.
 */
using System.Numerics;
using Keyhole.Engine.UI;

namespace Keyhole.Engine.Tests.UI;

public class PagedScrollViewTests
{
    private static (UIFixture f, PagedScrollView view, List<int> changes, List<string> taps) Make(int pages)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var viewObj = UIFixture.ImageBox("view", canvas.SceneObject, 0, 0, 1080, 1920).SceneObject;
        var content = SceneObject.CreateInterface("content", viewObj);
        var taps = new List<string>();
        // Pages start with zero size, so a tap can hit one only after the view has laid it out.
        for (int i = 0; i < pages; i++)
            UIFixture.ButtonBox("page" + i, content, 0, 0, 0, 0, taps);
        var view = viewObj.AddComponent<PagedScrollView>();
        var changes = new List<int>();
        view.PageChanged.AddListener(changes.Add);
        // The listener is attached before this first frame, so a change reported during start-up
        // would show in the list and fail the tests.
        f.Host.RunFrames(1);
        return (f, view, changes, taps);
    }

    [Fact]
    public void Next_and_previous_stop_at_the_ends_and_report_each_change()
    {
        var (f, view, changes, _) = Make(3);
        Assert.Equal(3, view.PageCount);

        view.PreviousPage();          // already first
        view.NextPage(); view.NextPage();
        view.NextPage();              // already last
        view.PreviousPage();
        view.GoToPage(7);             // no such page
        view.GoToPage(0, immediate: true);

        // No frame has run since the first call, so each change is reported by the call itself,
        // not on arrival. Calls past an end or to page 7 add nothing.
        Assert.Equal(new[] { 1, 2, 1, 0 }, changes);
        Assert.Equal(0, view.CurrentPage);
        Assert.Equal(0, view.ScrollPosition);
    }

    [Fact]
    public void Going_to_a_page_glides_there_and_then_the_page_fills_the_view()
    {
        var (f, view, _, taps) = Make(3);
        view.GoToPage(2);
        f.Host.RunFrames(2);
        Assert.True(view.IsMoving && view.ScrollPosition is > 0 and < 2);

        f.Host.RunSeconds(0.3f);
        Assert.False(view.IsMoving);
        Assert.Equal(2, view.ScrollPosition);
        f.TapReference(540, 960);
        Assert.Equal(new[] { "page2" }, taps);
    }

    [Theory]
    [InlineData(-300, 1)]   // a real swipe to the left turns to the next page
    [InlineData(-100, 0)]   // a short one snaps back
    [InlineData(300, 0)]    // a swipe right on the first page stays
    public void A_swipe_turns_the_page_or_snaps_back(float dx, int expected)
    {
        var (f, view, changes, taps) = Make(3);
        // The swipe goes through a halfway point. On the 1080-wide view, -300 is about 28% of the
        // width and turns the page, while -100 is about 9% and does not.
        f.Drag(new Vector2(540, 960), new Vector2(540 + dx / 2, 960), new Vector2(540 + dx, 960));
        f.Host.RunSeconds(0.3f);

        Assert.Equal(expected, view.CurrentPage);
        Assert.Equal(expected, view.ScrollPosition);
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, changes);
        Assert.Empty(taps); // a swipe is no tap
    }
}

/// <summary>
/// The attribute applies to a whole class, so this test has its own; xUnit runs the classes of one
/// collection one after another.
/// </summary>
[Collection(Allocations.Collection)]
public class PagedScrollViewAllocationTests
{
    [Fact]
    public void A_resting_paged_view_lays_its_pages_out_every_frame_without_allocating()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("c");
        var viewObj = UIFixture.ImageBox("view", canvas.SceneObject, 0, 0, 1080, 1920).SceneObject;
        var content = SceneObject.CreateInterface("content", viewObj);
        for (int i = 0; i < 3; i++) UIFixture.ButtonBox("page" + i, content, 0, 0, 0, 0, []);
        var view = viewObj.AddComponent<PagedScrollView>();
        view.GoToPage(1, immediate: true);
        // Lets first-time work finish, so that the 50 measured frames show only the steady cost.
        f.Host.RunFrames(5);
        Assert.Equal(0, Allocations.Of(() => f.Host.RunFrames(50)));
        Assert.Equal(3, view.PageCount);
    }
}
