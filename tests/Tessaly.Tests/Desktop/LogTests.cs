/*
 * Checks that logging stays bounded and never throws into its caller, using real files in a
 * temporary folder and sinks that fail on purpose. Two tests go through LogSetup.Open, which ties
 * a log file to the static Log until the setup is disposed; the other adds its sinks to Log
 * directly. Since that sink list is shared by the whole process, Dispose empties it after each
 * test.
 */
using Tessaly.Desktop.Diagnostics;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Tests.Desktop;

/// <summary>The log as a long run, a full disk or a faulty sink meet it.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-log-").FullName;

    public void Dispose()
    {
        // Without this the throwing sinks would stay registered and meet the log lines of later
        // tests.
        Log.ClearSinks();
        Directory.Delete(_folder, recursive: true);
    }

    private string LogFile => Path.Combine(_folder, "tessaly.log");

    [Fact]
    public void The_log_file_rolls_over_during_the_run_and_never_grows_past_its_limit()
    {
        // 300 lines of at least 67 characters come to over 20,000, about five times the limit, so
        // the file has to roll more than once.
        const long limit = 4096;
        using (var setup = LogSetup.Open(LogFile, TextWriter.Null, TimeProvider.System, limit))
        {
            for (var i = 0; i < 300; i++)
                Log.Info("line " + i + " " + new string('x', 60));
        }

        Assert.InRange(new FileInfo(LogFile).Length, 1, limit);
        // A roll should happen only when the next line no longer fits. A line here is well under
        // 200 bytes, so the kept file must end within that distance of the limit.
        Assert.InRange(new FileInfo(LogFile + ".1").Length, limit - 200, limit);
        Assert.EndsWith("line 299 " + new string('x', 60), File.ReadAllLines(LogFile)[^1], StringComparison.Ordinal);
        // Nothing is lost between the two files: the kept one ends where the new one begins.
        var kept = File.ReadAllLines(LogFile + ".1")[^1];
        var first = File.ReadAllLines(LogFile)[0];
        Assert.Equal(Number(kept) + 1, Number(first));
    }

    private static int Number(string line) => int.Parse(line.Split("line ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Logging_never_throws_and_a_faulty_sink_keeps_no_other_sink_from_its_line()
    {
        var captured = new CapturingLogSink();
        // The failing sinks are added ahead of the capturing one, so a loop that stopped at the
        // first exception would leave it empty.
        Log.AddSink(new ThrowingSink(new InvalidOperationException("broken")));
        Log.AddSink(new ThrowingSink(new IOException("No space left on device")));
        Log.AddSink(captured);

        Log.Warning("still written");

        Assert.Equal(["still written"], captured.Messages);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_loses_lines_but_never_throws_even_when_it_closes()
    {
        // /dev/full takes the file's opening and fails every write with "No space left on device".
        if (!File.Exists("/dev/full"))
            return;
        var link = Path.Combine(_folder, "full.log");
        File.CreateSymbolicLink(link, "/dev/full");
        var setup = LogSetup.Open(link, TextWriter.Null, TimeProvider.System);
        Log.Error("lost to the full disk");
        // Closing is part of the test: text still buffered is flushed here and meets the full disk
        // again.
        setup.Dispose();
    }

    private sealed class ThrowingSink(Exception failure) : ILogSink
    {
        public void Write(LogLevel level, string message) => throw failure;
    }
}
