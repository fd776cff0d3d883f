/*
 * Runs headless worlds frame by frame with small probe components and compares what they saw with
 * the expected result. The ordering tests attach Tickers through Add, let them write into one
 * shared journal, and clear it between frames so that a comparison covers a single frame. The
 * others count ticking components, follow destruction at the end of a frame, measure allocations,
 * or check the tree's activity flags against the slow recomputation in Reference.
 */
namespace Keyhole.Engine.Tests.Core;

/// <summary>
/// The frame loop visits only components with per-frame work, in the order they were created, and
/// keeps each object's activity up to date as objects switch, move and go away.
/// </summary>
[Collection(Allocations.Collection)]
public class FrameLoopTests
{
    /// <summary>Writes each frame hook it receives into a shared list, under its name.</summary>
    private class Ticker : Component
    {
        /// <summary>
        /// While this is null the ?. operator also skips building the string, so a Ticker without a
        /// journal allocates nothing in its hooks. The allocation test depends on that.
        /// </summary>
        public List<string>? Journal;
        public string Tag = "";
        /// <summary>
        /// Runs after the journal entry is written, so a ticker's own ":frame" comes before
        /// anything its action causes.
        /// </summary>
        public Action<Ticker>? OnEachFrame;
        protected internal override void OnFirstFrame() => Journal?.Add(Tag + ":first");
        protected internal override void OnFrame() { Journal?.Add(Tag + ":frame"); OnEachFrame?.Invoke(this); }
        protected internal override void OnLateFrame() => Journal?.Add(Tag + ":late");
    }

    /// <summary>Only a late hook: it still needs its start to have run.</summary>
    private sealed class LateOnly : Component
    {
        public int Late;
        protected internal override void OnLateFrame() => Late++;
    }

    private sealed class Inert : Component { }

    private static (HeadlessHost Host, List<string> Journal) NewWorld()
    {
        var host = new HeadlessHost();
        host.World.Scenes.CreateScene("Loop");
        return (host, new List<string>());
    }

    private static Ticker Add(string tag, List<string> journal, SceneObject? parent = null)
    {
        // Tag and Journal are set after AddComponent; this works because OnFirstFrame, the
        // earliest hook to read them, waits for a frame to run.
        var t = new SceneObject(tag, parent).AddComponent<Ticker>();
        t.Tag = tag;
        t.Journal = journal;
        return t;
    }

    [Fact]
    public void Inert_components_are_not_visited_and_late_only_ones_are()
    {
        var (host, _) = NewWorld();
        var late = new SceneObject("late").AddComponent<LateOnly>();
        // Taken after the late-only component is added, so the later comparisons show only what
        // the 3000 objects change.
        int ticking = host.World.TickingComponentCount;
        var room = new SceneObject("room");
        for (int i = 0; i < 3000; i++)
        {
            var o = new SceneObject("mesh" + i, room);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<Inert>();
        }
        Assert.Equal(ticking, host.World.TickingComponentCount);
        // The two components added to each object make only 6000, so passing 9000 needs one more
        // that an object brings itself. None of them may raise the ticking count.
        Assert.True(host.World.LiveComponentCount > 9000);
        host.RunFrames(2);
        Assert.Equal(2, late.Late);
        room.Destroy();
        Assert.Equal(ticking, host.World.TickingComponentCount);
    }

    [Fact]
    public void Hooks_keep_creation_order_across_disable_and_enable()
    {
        var (host, journal) = NewWorld();
        var a = Add("a", journal);
        Add("b", journal);
        host.RunFrames(1);
        a.Enabled = false;
        host.RunFrames(1);
        a.Enabled = true;
        journal.Clear();
        host.RunFrames(1);
        // a was enabled last but still comes before b, so enabling must restore its old place and
        // not append it. No "a:first" appears, because the start hook does not run a second time.
        Assert.Equal(["a:frame", "b:frame", "a:late", "b:late"], journal);
    }

    [Fact]
    public void Changes_made_by_a_hook_take_effect_within_the_same_frame_as_before()
    {
        var (host, journal) = NewWorld();
        var parent = new SceneObject("parent");
        var first = Add("first", journal);
        var victim = Add("victim", journal, parent);
        var late = Add("late", journal);
        // Uses up the start hooks of the three tickers, so a ":first" in a later journal can only
        // come from the newcomer.
        host.RunFrames(1);
        journal.Clear();

        // The first ticker switches the victim's parent off, then adds a newcomer and removes the late one.
        Ticker? newcomer = null;
        first.OnEachFrame = t =>
        {
            // The action removes itself, so the changes below happen in one frame only.
            t.OnEachFrame = null;
            parent.SetActive(false);
            newcomer = Add("new", journal);
            late.DestroyComponent();
        };
        host.RunFrames(1);
        // The victim is asleep and the late one gone before their turn; the newcomer starts next frame.
        Assert.Equal(["first:frame", "first:late"], journal);
        journal.Clear();
        parent.SetActive(true);
        host.RunFrames(1);
        // Start hooks run ahead of the frame hooks, and those ahead of the late ones. Within each
        // round the order is that of creation, so the newcomer is last, and the victim returns
        // without a second start.
        Assert.Equal(["new:first", "first:frame", "victim:frame", "new:frame", "first:late", "victim:late", "new:late"], journal);
        Assert.NotNull(newcomer);
    }

    [Fact]
    public void Objects_destroyed_by_a_destroy_hook_at_the_end_of_a_frame_go_too()
    {
        var (host, _) = NewWorld();
        var second = new SceneObject("second");
        var first = new SceneObject("first");
        first.AddComponent<DestroysOnDestroy>().Other = second;
        bool ranLater = false;
        var asker = new SceneObject("asker").AddComponent<Ticker>();
        asker.OnEachFrame = t =>
        {
            t.OnEachFrame = null;
            // first's OnDestroyed destroys second while removals are already under way, so one
            // pass over a list fixed beforehand would miss it.
            first.Destroy();
            // An end-of-frame action that asks for another: both run at the end of this frame.
            host.World.AtEndOfFrame(() => host.World.AtEndOfFrame(() => ranLater = true));
        };
        host.RunFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed, "the object destroyed during the end of the frame was left behind");
        Assert.True(ranLater);
    }

    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject? Other;
        protected internal override void OnDestroyed() => Other?.Destroy();
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var (host, journal) = NewWorld();
        var parent = new SceneObject("parent");
        for (int i = 0; i < 20; i++)
        {
            // No Journal is set on these tickers, so their hooks run without building strings.
            new SceneObject("t" + i, parent).AddComponent<Ticker>();
            new SceneObject("l" + i, parent).AddComponent<LateOnly>();
        }
        var routineHost = new SceneObject("routines").AddComponent<Ticker>();
        routineHost.StartRoutine(Forever());
        // Warm-up frames: start hooks and other one-time allocations happen here, before the
        // measurement.
        host.RunFrames(10);
        Assert.Equal(0, Allocations.Of(() => host.RunFrames(100)));
        Assert.Empty(journal);
    }

    /// <summary>
    /// Yields null without end, so once the iterator object exists, resuming it allocates nothing.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>Activity and liveness computed the slow way, from the object up to its scene.</summary>
    private static (bool Active, bool Live) Reference(SceneObject o)
    {
        // Activity is the AND of ActiveSelf from the object up to its root: with root on, middle
        // off and leaf on, the leaf is inactive. The scene is read from the root, and a root
        // without a loaded scene makes the whole branch not live.
        bool active = true;
        SceneObject top = o;
        for (var x = o; x != null; x = x.Parent) { active &= x.ActiveSelf; top = x; }
        var scene = top.Scene;
        return (active, !o.IsDestroyed && scene is { IsLoaded: true });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Activity_and_liveness_follow_every_change_of_the_tree(int seed)
    {
        var (host, _) = NewWorld();
        // A fixed seed replays the same sequence of changes, so the step number in a failure
        // message can be reproduced.
        var random = new Random(seed);
        var all = new List<SceneObject>();
        // The template has a switched-off part, so its copies bring mixed activity into the tree.
        // It is not in the list, so no step picks it for a change, yet it is checked after the
        // changes.
        var detached = SceneObject.CreateDetached("template");
        new SceneObject("part", detached).SetActive(false);
        // The parent is drawn from objects already in the list, so the starting tree cannot
        // contain a cycle.
        for (int i = 0; i < 12; i++) all.Add(new SceneObject("o" + i, i == 0 ? null : all[random.Next(all.Count)]));
        for (int step = 0; step < 400; step++)
        {
            var live = all.Where(o => !o.IsDestroyed).ToList();
            // Keeps enough objects to choose from; such a step only adds a root and skips the
            // checks.
            if (live.Count < 4) { all.Add(new SceneObject("n" + step)); continue; }
            var o = live[random.Next(live.Count)];
            var other = live[random.Next(live.Count)];
            switch (random.Next(6))
            {
                case 0: case 1: o.SetActive(!o.ActiveSelf); break;
                // Moving o under one of its own descendants would make a cycle, so that draw is
                // passed over.
                case 2: if (!other.Transform.IsChildOf(o.Transform)) o.Transform.SetParent(other.Transform); break;
                case 3: o.Transform.SetParent(null); break;
                case 4: all.AddRange(SceneObject.Instantiate(detached, o).SelfAndDescendants()); break;
                case 5: o.Destroy(); break;
            }
            foreach (var x in all.Append(detached).Concat(detached.SelfAndDescendants()))
            {
                var (active, isLive) = Reference(x);
                // Destroyed objects stay in the list: their activity is no longer compared, but
                // they must report that they are not live.
                if (!x.IsDestroyed) Assert.True(active == x.ActiveInHierarchy, $"step {step}: {x.Path} active {x.ActiveInHierarchy}, expected {active}");
                Assert.True(isLive == x.IsLive, $"step {step}: {x.Path} live {x.IsLive}, expected {isLive}");
            }
        }
        // Runs the frame loop over whatever tree is left; the test passes here if nothing throws.
        host.RunFrames(1);
    }
}
