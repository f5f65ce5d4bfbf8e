using Tessaly.Ads;
using Tessaly.Engine.Core;
using Tessaly.Engine.Hosting;
using Xunit;

namespace Tessaly.Tests.Ads;

public sealed class DispatcherTests
{
    [Fact]
    public void A_thousand_callbacks_from_eight_threads_each_run_once_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        AllInOneMainThreadDispatcher? dispatcher = null;
        host.Load("d", () => dispatcher = new GameObject("d").AddComponent<AllInOneMainThreadDispatcher>());
        host.Step();
        var main = Environment.CurrentManagedThreadId;
        var runs = new int[1000];
        var offMain = 0;
        using var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            start.Wait();
            for (var i = t; i < runs.Length; i += 8)
            {
                var index = i;
                dispatcher!.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != main)
                        Interlocked.Increment(ref offMain);
                    runs[index]++;
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());
        Assert.All(runs, r => Assert.Equal(0, r));
        host.Step();
        Assert.All(runs, r => Assert.Equal(1, r));
        host.StepFrames(3);
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(0, offMain);
        Assert.Equal(0, dispatcher!.Pending);
    }

    [Fact]
    public void An_action_queued_by_an_earlier_update_runs_in_that_frame_one_queued_later_in_the_next_and_idle_frames_run_none()
    {
        using var host = new HeadlessHost();
        AllInOneMainThreadDispatcher? dispatcher = null;
        Hook? before = null;
        Hook? after = null;
        host.Load("d", () =>
        {
            before = new GameObject("before").AddComponent<Hook>();
            dispatcher = new GameObject("d").AddComponent<AllInOneMainThreadDispatcher>();
            after = new GameObject("after").AddComponent<Hook>();
        });
        host.StepFrames(3);
        var ran = new List<string>();
        before!.onUpdate = () => dispatcher!.Enqueue(() => ran.Add("before " + Tessaly.Engine.Timing.GameTime.FrameCount));
        after!.onUpdate = () => dispatcher!.Enqueue(() => ran.Add("after " + Tessaly.Engine.Timing.GameTime.FrameCount));
        host.Step();
        before.onUpdate = null;
        after.onUpdate = null;
        // An action that queues another: the second runs in the same pass.
        dispatcher!.Enqueue(() => dispatcher.Enqueue(() => ran.Add("nested " + Tessaly.Engine.Timing.GameTime.FrameCount)));
        host.StepFrames(3);
        Assert.Equal(["before 4", "after 5", "nested 5"], ran);
        Assert.Equal(0, dispatcher.Pending);
    }

    private sealed class Hook : Component
    {
        public Action? onUpdate;

        protected internal override void Update() => onUpdate?.Invoke();
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        using var host = new HeadlessHost();
        AllInOneMainThreadDispatcher? dispatcher = null;
        host.Load("d", () => dispatcher = new GameObject("d").AddComponent<AllInOneMainThreadDispatcher>());
        host.Step();
        var ran = false;
        dispatcher!.Enqueue(() => throw new InvalidOperationException("boom"));
        dispatcher.Enqueue(() => ran = true);
        host.Step();
        Assert.True(ran);
        Assert.Contains(host.Logs.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
        Assert.True(AllInOneMainThreadDispatcher.Exists());
    }
}
