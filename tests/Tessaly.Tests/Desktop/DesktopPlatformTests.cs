/*
 * Checks how the desktop platform opens addresses and how it reports the machine's network. Its
 * process launcher is passed in, so no browser starts, and most network tests also replace the
 * reader, the clock and the worker through FakeNetwork. There, a read is only queued by the
 * platform and runs when the test calls RunQueued, which makes the order of asking, reading and
 * answering exact. One test uses the real network reading instead and waits for it to land.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Tessaly.Desktop.Platform;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;

namespace Tessaly.Tests.Desktop;

public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("https://example.com/")]
    [InlineData("https://example.com/?q=a;b&c=$(touch /tmp/owned)|`id`")]
    [InlineData("mailto:support@tessaly.example?subject=Hello there")]
    public void An_address_goes_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        var started = new List<ProcessStartInfo>();
        // The launcher records the start request and returns null, so nothing is run and OpenUrl
        // has to cope with getting no process.
        var platform = new DesktopPlatform(start =>
        {
            started.Add(start);
            return null;
        });

        platform.OpenUrl(url);

        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        // The address must be one list entry, unchanged, whatever spaces, semicolons or backticks
        // it holds. Arguments must stay empty, since .NET doesn't accept both forms in one start.
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_the_game_goes_on()
    {
        // The log is shared by the whole process, so the sink is removed in the finally block.
        // Tests in this assembly don't run in parallel, which keeps other tests' messages out of
        // it.
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            // Process.Start throws this exception type when the program isn't found; error 2 is
            // "no such file". If OpenUrl let it through, the test would fail here.
            var platform = new DesktopPlatform(_ => throw new Win32Exception(2, "No such file or directory"));

            platform.OpenUrl("https://example.com/");

            Assert.Contains(sink.Messages, m => m.Contains("Could not open 'https://example.com/'", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void The_machines_network_is_reported_once_the_first_reading_lands()
    {
        var platform = new DesktopPlatform(_ => null);

        // The first reading is made in the background, so the properties can be compared only
        // after this wait succeeds.
        Assert.True(platform.WaitForNetworkFacts(TimeSpan.FromSeconds(10)));

        Assert.Equal(NetworkInterface.GetAllNetworkInterfaces().Select(i => i.Name), platform.NetworkInterfaceNames);
        Assert.Equal(NetworkInterface.GetIsNetworkAvailable(), platform.InternetReachability != NetworkReachability.NotReachable);
    }

    // Any point of the clock: it once started at the lowest value, the distance overflowed and nothing was ever read.
    [Theory]
    [InlineData(0L)]
    [InlineData(123_456_789L)]
    [InlineData(long.MaxValue - 10_000)]
    public void Reads_run_off_the_asking_thread_and_at_most_once_a_second_while_asked(long start)
    {
        // The highest start leaves 10,000 ms before the clock would overflow, enough for the 1,000
        // ms that pass before the last ask.
        var net = new FakeNetwork(start);
        var platform = net.Platform(refresh: true);

        // The first read is queued when the platform is made; until it runs the machine counts as offline.
        Assert.Equal(NetworkReachability.NotReachable, platform.InternetReachability);
        Assert.Empty(platform.NetworkInterfaceNames);
        Assert.Equal(0, net.Reads);
        net.RunQueued();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, platform.InternetReachability);
        Assert.Equal(["lo", "eth0"], platform.NetworkInterfaceNames);

        // At 999 ms the last reading still counts as fresh, so asking queues nothing; one more
        // millisecond makes it due.
        net.Now += 999;
        _ = platform.InternetReachability;
        Assert.Equal(0, net.Queued);

        // A second on, an ask queues one read however often it is repeated, and keeps the old answer meanwhile.
        net.Now += 1;
        net.Facts = new(NetworkReachability.ReachableViaLocalAreaNetwork, ["lo", "eth0", "tun0"]);
        for (var i = 0; i < 5; i++)
            Assert.Equal(["lo", "eth0"], platform.NetworkInterfaceNames);
        Assert.Equal(1, net.Queued);
        net.RunQueued();
        Assert.Equal(["lo", "eth0", "tun0"], platform.NetworkInterfaceNames);
        // Two reads in all: the one queued at construction and the one from the five repeated
        // asks.
        Assert.Equal(2, net.Reads);

        // Unasked, nothing is read, however long.
        net.Now += 60_000;
        Assert.Equal(0, net.Queued);
    }

    [Fact]
    public void A_platform_that_keeps_its_first_reading_never_reads_again()
    {
        var net = new FakeNetwork(0);
        var platform = net.Platform(refresh: false);
        net.RunQueued();

        // Ten seconds would make a refreshing platform read again. The facts are changed too, so a
        // second read would show in the answer as well as in the counts.
        net.Now += 10_000;
        net.Facts = NetworkFacts.None;

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, platform.InternetReachability);
        Assert.Equal(0, net.Queued);
        Assert.Equal(1, net.Reads);
    }

    [Fact]
    public void A_failing_read_reports_no_network_and_warns_once_while_it_keeps_failing()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var net = new FakeNetwork(0) { Failure = new NetworkInformationException(13) };
            var platform = net.Platform(refresh: true);
            for (var i = 0; i < 3; i++)
            {
                // A full second passes before each ask, so a new read is due each time round and
                // the failure repeats.
                net.Now += 1000;
                _ = platform.InternetReachability;
                net.RunQueued();
            }

            Assert.Equal(NetworkReachability.NotReachable, platform.InternetReachability);
            Assert.Empty(platform.NetworkInterfaceNames);
            Assert.Single(sink.Messages, m => m.StartsWith("Could not read the network interfaces (", StringComparison.Ordinal) && m.EndsWith("); reporting no network.", StringComparison.Ordinal));

            // A successful read between the failures ends the silence: the next failure warns
            // again, which brings the count below to two.
            net.Failure = null;
            net.Now += 1000;
            _ = platform.InternetReachability;
            net.RunQueued();
            Assert.Equal(["lo", "eth0"], platform.NetworkInterfaceNames);

            // Another exception type than before, so the fallback must not depend on
            // NetworkInformationException. The good facts just read must also give way to "no
            // network".
            net.Failure = new InvalidOperationException("gone");
            net.Now += 1000;
            _ = platform.InternetReachability;
            net.RunQueued();
            Assert.Equal(2, sink.Messages.Count(m => m.StartsWith("Could not read the network interfaces", StringComparison.Ordinal)));
            Assert.Equal(NetworkReachability.NotReachable, platform.InternetReachability);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>The system's side of the network: the facts a read returns, a clock, and the reads queued for a worker.</summary>
    private sealed class FakeNetwork(long start)
    {
        /// <summary>
        /// Holds the work the platform hands over, in order. It runs on the test's thread, so no
        /// real waiting or locking is needed.
        /// </summary>
        private readonly Queue<Action> _queue = new();

        public long Now { get; set; } = start;

        public NetworkFacts Facts { get; set; } = new(NetworkReachability.ReachableViaLocalAreaNetwork, ["lo", "eth0"]);

        public Exception? Failure { get; set; }

        public int Reads { get; private set; }

        public int Queued => _queue.Count;

        /// <summary>
        /// The clock is passed as a lambda, so the platform sees each later change of Now, and
        /// Enqueue takes the place of a background worker.
        /// </summary>
        public DesktopPlatform Platform(bool refresh) => new(_ => null, Read, refresh, () => Now, _queue.Enqueue);

        public void RunQueued()
        {
            // Empties the queue, including any work that is added while earlier work runs.
            while (_queue.TryDequeue(out var work))
                work();
        }

        private NetworkFacts Read()
        {
            // Counted before the failure is thrown, so a failed read is a read too. Facts and
            // Failure are looked up when the read runs, not when it was queued.
            Reads++;
            return Failure is { } failure ? throw failure : Facts;
        }
    }
}
