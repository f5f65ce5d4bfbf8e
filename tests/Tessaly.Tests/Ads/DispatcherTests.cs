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
