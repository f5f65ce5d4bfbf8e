using Tessaly.Desktop.Input;
using Tessaly.Engine.Hosting;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// The mouse log's callback setter is looked up on a worker while the window opens; a lookup that found
/// nothing or failed there is said once when the log is installed, which then stays off, as before.
/// </summary>
public sealed class MouseButtonLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("failed", "Quick clicks: the window library could not be inspected (the library went away); a press and release inside one frame may go unseen.")]
    [InlineData("not found", "Quick clicks: the window library's mouse callback cannot be reached here; a press and release inside one frame may go unseen.")]
    public void A_lookup_made_while_the_window_opened_that_gave_no_setter_is_said_at_install(string lookup, string said)
    {
        var located = lookup == "failed" ? Task.FromException<nint>(new IOException("the library went away")) : Task.FromResult<nint>(0);

        MouseButtonLog.Install(located);

        Assert.False(MouseButtonLog.IsInstalled);
        Assert.Equal(said, Assert.Single(_host.Logs.Lines, line => line.Message.StartsWith("Quick clicks:", StringComparison.Ordinal)).Message);
    }
}
