/*
 * Exercises the save store's deferred writing: inside a scope from DeferWrites, Save returns
 * before the disk is touched, Load already gives the new value, and disposing the scope waits for
 * the writes and throws what went wrong with them. GatedFileSteps takes the place of the store's
 * file steps, so a test can hold a flush back or make the creation of a file fail. The last test
 * drives the same behaviour through a world's frame, where a failed write ends up in the log.
 */
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using Keyhole.Testing;

namespace Keyhole.Engine.Tests.Storage;

public sealed class DeferredWritesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Holds every file flush until the test lets them go, and notes the thread each ran on.</summary>
    private sealed class GatedFileSteps : FileSteps
    {
        /// <summary>
        /// Starts shut, so a test that needs no waiting must set it before its first save, or Sync
        /// blocks.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(initialState: false);
        public readonly List<int> FlushThreads = [];
        public bool FailCreate { get; set; }

        /// <summary>
        /// Fails before any file is created, so what an earlier save put on the disk is still there
        /// afterwards.
        /// </summary>
        public override FileStream CreateNew(string path) =>
            FailCreate ? throw new IOException("the disk is full") : base.CreateNew(path);

        public override void Sync(FileStream stream)
        {
            // The limit turns a flush that is never released into a failed assertion instead of a
            // test run that hangs.
            Assert.True(Gate.Wait(TimeSpan.FromSeconds(10)), "the flush was never let go");
            // Flushes may run on a thread other than the test's, hence the lock. The test reads
            // the list only after the scope has ended.
            lock (FlushThreads) FlushThreads.Add(Environment.CurrentManagedThreadId);
            base.Sync(stream);
        }
    }

    [Fact]
    public void Deferred_saves_return_before_the_disk_is_touched_load_back_at_once_and_are_on_the_disk_when_the_scope_ends()
    {
        var steps = new GatedFileSteps();
        var store = new SaveStore(_folder.Path, steps);
        var scope = store.DeferWrites();
        // The gate is shut: a save that waited for its flush would never return.
        store.Save("room", "room01", "f_rooms.es3");
        store.Save("count", 1, "f_system.es3");
        // A second save of the same file while the first is still held back: Load must give 2, the
        // newest value.
        store.Save("count", 2, "f_system.es3");
        Assert.True(store.FileExists("f_rooms.es3"));
        Assert.Equal(2, store.Load<int>("count", "f_system.es3"));
        Assert.Equal("room01", store.Load<string>("room", "f_rooms.es3"));

        var ended = Task.Run(scope.Dispose);
        // Wait gives false when the 200 milliseconds pass with Dispose still blocked on the shut
        // gate.
        Assert.False(ended.Wait(200), "the scope ended before its writes were on the disk");
        steps.Gate.Set();
        Assert.True(ended.Wait(TimeSpan.FromSeconds(10)));

        Assert.DoesNotContain(Environment.CurrentManagedThreadId, steps.FlushThreads);
        // Written in order: the last save of a file is what the file holds, with the one before kept as its previous version.
        var fresh = new SaveStore(_folder.Path);
        Assert.Equal(2, fresh.Load<int>("count", "f_system.es3"));
        Assert.Equal("room01", fresh.Load<string>("room", "f_rooms.es3"));
        // The save of 1 must reach the disk too, not be dropped in favour of 2, or there would be
        // no previous version holding it.
        Assert.Contains("1", File.ReadAllText(store.PreviousPathOf("f_system.es3")));
        // Served from the parsed file again, not read afresh, once written.
        Assert.Equal(2, store.Load<int>("count", "f_system.es3"));
    }

    [Fact]
    public void Saves_of_other_threads_and_outside_the_scope_are_written_at_once()
    {
        var steps = new GatedFileSteps();
        steps.Gate.Set();
        var store = new SaveStore(_folder.Path, steps);
        using (store.DeferWrites())
        {
            bool written = false;
            var thread = new Thread(() =>
            {
                using var other = store.DeferWrites(); // another thread's scope defers nothing meanwhile
                store.Save("k", 1, "other.es3");
                written = File.Exists(store.PathOf("other.es3"));
            });
            thread.Start();
            thread.Join();
            Assert.True(written);
        }
        store.Save("k", 2, "after.es3");
        Assert.True(File.Exists(store.PathOf("after.es3")));
    }

    [Fact]
    public void A_deferred_write_that_fails_is_reported_when_the_scope_ends_and_the_file_is_read_from_the_disk_again()
    {
        var steps = new GatedFileSteps();
        steps.Gate.Set();
        var store = new SaveStore(_folder.Path, steps);
        // Saved outside a scope, so 1 is on the disk before file creation starts to fail.
        store.Save("count", 1, "f_system.es3");
        steps.FailCreate = true;
        var scope = store.DeferWrites();
        store.Save("count", 2, "f_system.es3");
        Assert.Equal(2, store.Load<int>("count", "f_system.es3"));
        var e = Assert.Throws<IOException>(scope.Dispose);
        Assert.Contains("disk is full", e.Message);
        // The value 2 never reached the disk, so the store must drop it and go back to the 1 that
        // did.
        Assert.Equal(1, store.Load<int>("count", "f_system.es3"));
        steps.FailCreate = false;
        store.WaitForWrites(); // the failure was reported once
    }

    private sealed class SavesEveryFrame : Component
    {
        public int Frames;
        /// <summary>
        /// The number grows with each frame, so every save differs from the file; an unchanged
        /// value would not be written at all.
        /// </summary>
        protected internal override void OnFrame() => World.Current!.Services.SaveStore.Save("frame", ++Frames, "f_frames.es3");
    }

    [Fact]
    public void A_frame_has_its_saves_on_the_disk_when_its_update_returns_and_a_failed_one_is_logged()
    {
        var steps = new GatedFileSteps();
        steps.Gate.Set();
        var log = new KeptLog();
        using var host = new HeadlessHost(log: log);
        var world = host.World;
        world.Services = new PlatformServices(new DataFolders(_folder.Path, Path.Combine(_folder.Path, "cache")), steps);
        world.Scenes.CreateScene("Saves");
        new SceneObject("saver").AddComponent<SavesEveryFrame>();
        world.Update(1f / 30f);
        world.EndFrame();
        Assert.Contains("1", File.ReadAllText(world.Services.SaveStore.PathOf("f_frames.es3")));

        steps.FailCreate = true;
        // Step must not throw here: the failure shows only as a line in the log.
        world.Step(1f / 30f);
        Assert.Contains(log.Lines, m => m.StartsWith("error: a save could not be written") && m.Contains("disk is full"));
    }
}
