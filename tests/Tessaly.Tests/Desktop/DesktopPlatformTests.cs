/*
 * Checks how DesktopPlatform.OpenUrl hands an address to the system's opener, through a start
 * delegate that records the request or throws, so that no process is launched.
 */
using System.ComponentModel;
using System.Diagnostics;
using Tessaly.Desktop.Platform;
using Tessaly.Engine.Diagnostics;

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
        var platform = new DesktopPlatform(start =>
        {
            started.Add(start);
            // Process.Start may also return null, when no new process was started, so OpenUrl has
            // to accept it.
            return null;
        });

        platform.OpenUrl(url);

        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        // As a single list entry the spaces, semicolons and $(...) stay plain text. Arguments must
        // stay empty, as Process refuses a start that uses both.
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_the_game_goes_on()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var platform = new DesktopPlatform(_ => throw new Win32Exception(2, "No such file or directory"));

            platform.OpenUrl("https://example.com/");

            Assert.Contains(sink.Messages, m => m.Contains("Could not open 'https://example.com/'", StringComparison.Ordinal));
        }
        finally
        {
            // Log is shared by the whole process, so the sink is removed even when an assertion
            // fails.
            Log.RemoveSink(sink);
        }
    }
}
