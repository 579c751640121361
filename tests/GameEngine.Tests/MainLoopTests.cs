/*
 * Tests the frame loop: component updates, life-cycle callbacks, scene loads, awaits and posts
 * from other threads. Tests build objects through EngineObject, advance time with Frames and then
 * read counters that small private components keep. Run drives the loop until a task is done. What
 * is created or posted between two calls of Frames takes effect in the next frame, which the
 * expected counts rely on.
 */
using GameEngine;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class MainLoopTests : EngineHarness
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so the events of several components land in one ordered list. It outlives a
        /// test, and a test that reads it must clear it first.
        /// </summary>
        public static readonly List<string> Events = new();
        public int Updates;
        public bool Throw;
        protected override void OnCreate() => Events.Add("create");
        protected override void OnEnable() => Events.Add("enable");
        /// <summary>
        /// The count goes up before the throw, so a failing update is counted as well.
        /// </summary>
        protected override void OnUpdate() { Updates++; if (Throw) throw new InvalidOperationException("boom"); }
        protected override void OnDisable() => Events.Add("disable");
        protected override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread_after_work_on_another_thread()
    {
        async Task<int> Work()
        {
            await Task.Run(() => Thread.Sleep(1));
            return Environment.CurrentManagedThreadId;
        }
        // The awaited work finishes on a pool thread; the id matches only if the continuation is
        // brought back to the main loop.
        Assert.Equal(MainLoop.MainThreadId, Run(Work()));
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_update()
    {
        var bad = EngineObject.Create("bad").AddComponent<Counter>();
        bad.Throw = true;
        var good = EngineObject.Create("good").AddComponent<Counter>();
        Frames(3);
        Assert.Equal(3, good.Updates);
        // Three frames give three error lines, so a component that throws stays in the loop and is
        // called again.
        Assert.Equal(3, Capture.Lines(EngineLogLevel.Error).Count(l => l.Contains("boom")));
    }

    private sealed class Spawner : Component
    {
        public Counter? Added;
        public EngineObject? Spawned;
        protected override void OnUpdate()
        {
            // Limits the spawning to the first update; otherwise each frame would add another
            // counter and object.
            if (Spawned != null) return;
            Added = Owner.AddComponent<Counter>();
            Spawned = EngineObject.Create("spawned");
            Spawned.AddComponent<Counter>();
        }
    }

    [Fact]
    public void Objects_and_components_added_during_a_frame_update_from_the_next_and_destroyed_ones_stop()
    {
        var spawner = EngineObject.Create("spawner").AddComponent<Spawner>();
        Frames(1);
        var spawned = spawner.Spawned!.GetComponent<Counter>()!;
        // Both additions happened inside the frame that just ran, one on the running object and
        // one on a new object, and neither was updated in it.
        Assert.Equal(0, spawner.Added!.Updates);
        Assert.Equal(0, spawned.Updates);

        Frames(1);
        Assert.Equal(1, spawner.Added.Updates);
        Assert.Equal(1, spawned.Updates);

        spawner.Spawned.Destroy();
        // Created between frames, so unlike the spawned object it's updated in the very next one.
        var late = EngineObject.Create("late").AddComponent<Counter>();
        Frames(1);
        Assert.Equal(1, spawned.Updates);
        // This counter sits on the spawner's own object, so destroying the spawned object doesn't
        // stop it: one update before, one now.
        Assert.Equal(2, spawner.Added.Updates);
        Assert.Equal(1, late.Updates);
    }

    [Fact]
    public void Life_cycle_runs_in_order_and_scene_loads_keep_only_kept_objects()
    {
        Counter.Events.Clear();
        var kept = EngineObject.Create("kept");
        kept.KeepAcrossScenes();
        kept.AddComponent<Counter>();
        var gone = EngineObject.Create("gone");
        var goneC = gone.AddComponent<Counter>();
        // Raises the disable event before the load, so the load adds only destroy for this object
        // and no second disable.
        goneC.Enabled = false;
        SceneManager.LoadScene("Next");
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(["create", "enable", "create", "enable", "disable", "destroy"], Counter.Events);
        Frames(1);
        Assert.Equal(1, kept.GetComponent<Counter>()!.Updates);
    }

    [Fact]
    public void Posts_from_other_threads_run_in_order_on_the_next_tick()
    {
        var seen = new List<int>();
        // The copy n is needed because the lambdas would otherwise share the loop variable i and
        // add its later value.
        var t = new Thread(() => { for (var i = 0; i < 100; i++) { var n = i; MainLoop.Post(() => seen.Add(n)); } });
        t.Start();
        // After Join the 100 posts are queued, so the empty list proves that none ran inline on
        // the posting thread.
        t.Join();
        Assert.Empty(seen);
        Frames(1);
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }

    private sealed class Deactivator : Component
    {
        protected override void OnUpdate() => Owner.SetActive(false);
    }

    [Fact]
    public void An_object_deactivated_by_its_own_component_gets_no_further_updates_that_frame()
    {
        var obj = EngineObject.Create("self-off");
        obj.AddComponent<Deactivator>();
        // Added after the deactivator, so its turn comes later in the same frame; the zero below
        // depends on this order.
        var after = obj.AddComponent<Counter>();
        Frames(1);
        Assert.False(obj.IsActive);
        Assert.Equal(0, after.Updates);
    }
}
