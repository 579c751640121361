/*
 * Tests a dispatcher that queues actions from any thread and runs them on the main thread during a
 * frame. Init creates a holder object, named after the dispatcher type, whose updates drain the
 * queue, so posts count only while that object exists. Tests post named actions, step frames and
 * compare the recorded names with the expected order. EngineObject.FindAll gives access to the
 * holder to count or destroy it.
 */
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class MainThreadDispatcherTests : EngineHarness
{
    private sealed class TestDispatcher : MainThreadDispatcher<TestDispatcher>;

    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _ran = new();

    private Action Record(string name) => () => _ran.Add(name);

    [Fact]
    public void A_post_before_Init_is_dropped_and_one_after_runs_at_the_next_frame_not_inline()
    {
        TestDispatcher.RunOnMainThread(Record("early"));
        TestDispatcher.Init();
        Frames(1);
        // The early action is gone rather than held back until Init.
        Assert.Empty(_ran);

        TestDispatcher.RunOnMainThread(Record("late"));
        Assert.Empty(_ran);
        Frames(1);
        Assert.Equal(["late"], _ran);
    }

    [Fact]
    public void A_second_Init_keeps_the_one_object_and_its_queue()
    {
        TestDispatcher.Init();
        TestDispatcher.RunOnMainThread(Record("queued"));
        TestDispatcher.Init();
        var holders = EngineObject.FindAll(nameof(TestDispatcher));
        Assert.Single(holders);
        // The holder has to be kept across scenes, or a scene load would destroy it together with
        // the queue.
        Assert.True(holders[0].KeptAcrossScenes);
        Frames(1);
        Assert.Equal(["queued"], _ran);
    }

    [Fact]
    public void Actions_from_many_threads_run_on_the_main_thread_in_the_order_they_entered_the_queue()
    {
        const int threads = 8, perThread = 500;
        TestDispatcher.Init();
        var entered = 0;
        var gate = new object();
        var order = new List<int>();
        var wrongThread = 0;
        // Holds the eight threads until the last one arrives, so that their posts really compete.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // The counter and the post move together, so the counter gives the queue's entry order.
                lock (gate)
                {
                    var n = entered++;
                    TestDispatcher.RunOnMainThread(() =>
                    {
                        // Neither the counter nor the list is locked, which works because the
                        // actions run one after another on the main thread.
                        if (!MainLoop.IsMainThread) wrongThread++;
                        order.Add(n);
                    });
                }
            }
        })).ToList();
        workers.ForEach(t => t.Start());

        // Frames run while the workers are still posting, until 8 * 500 = 4000 actions have run.
        // The threads are joined only afterwards.
        RunUntil(() => order.Count == threads * perThread);
        workers.ForEach(t => t.Join());

        Assert.Equal(Enumerable.Range(0, threads * perThread), order);
        Assert.Equal(0, wrongThread);
    }

    [Fact]
    public void Null_entries_are_skipped_and_actions_posted_while_draining_run_in_the_same_frame()
    {
        TestDispatcher.Init();
        TestDispatcher.RunOnMainThread(Record("a"));
        TestDispatcher.RunOnMainThread(null);
        // The nested post joins the end of the queue during the drain, so the drain must go on
        // until the queue is empty and not stop at the count it began with.
        TestDispatcher.RunOnMainThread(() => { _ran.Add("b"); TestDispatcher.RunOnMainThread(Record("posted by b")); });
        Frames(1);
        Assert.Equal(["a", "b", "posted by b"], _ran);
    }

    [Fact]
    public void A_throwing_action_ends_the_drain_and_the_rest_run_at_the_next_frame()
    {
        TestDispatcher.Init();
        TestDispatcher.RunOnMainThread(Record("first"));
        // Records its name before throwing. The name appears once in the final list, so a failed
        // action is removed and not retried.
        TestDispatcher.RunOnMainThread(() => { _ran.Add("second"); throw new InvalidOperationException("boom"); });
        TestDispatcher.RunOnMainThread(Record("third"));

        Frames(1);
        Assert.Equal(["first", "second"], _ran);
        Assert.Contains(Capture.Lines(EngineLogLevel.Error), l => l.Contains("boom"));

        Frames(1);
        Assert.Equal(["first", "second", "third"], _ran);
    }

    [Fact]
    public void Queued_actions_survive_a_scene_load()
    {
        TestDispatcher.Init();
        TestDispatcher.RunOnMainThread(Record("kept"));
        SceneManager.LoadScene("Next");
        Frames(1);
        Assert.Equal(["kept"], _ran);
    }

    [Fact]
    public void After_its_object_is_destroyed_posts_are_dropped_until_the_next_Init_which_starts_empty()
    {
        TestDispatcher.Init();
        TestDispatcher.RunOnMainThread(Record("stranded"));
        // Destroying the holder also discards the action still waiting in its queue.
        EngineObject.FindAll(nameof(TestDispatcher)).Single().Destroy();
        TestDispatcher.RunOnMainThread(Record("dropped"));
        Frames(1);
        Assert.Empty(_ran);

        TestDispatcher.Init();
        Assert.Single(EngineObject.FindAll(nameof(TestDispatcher)));
        TestDispatcher.RunOnMainThread(Record("fresh"));
        // The second frame gives a leftover from the destroyed holder another chance to show up.
        Frames(2);
        Assert.Equal(["fresh"], _ran);
    }
}
