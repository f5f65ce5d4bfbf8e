using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>The consent panel in the real window: on a fresh start, not again once confirmed, never where consent does not apply.</summary>
public sealed class ConsentWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string PanelComing = "no consent-text address is set";

    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-consent-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_consent_panel_shows_on_a_fresh_start_and_not_after_it_was_confirmed_nor_where_consent_does_not_apply()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var (fresh, freshLog) = Capture("fresh", []);
        Assert.Contains(PanelComing, freshLog, StringComparison.Ordinal);
        var (elsewhere, elsewhereLog) = Capture("elsewhere", new() { ["TESSALY_Ads__ConsentRegion"] = "DoesNotApply" });
        Assert.DoesNotContain(PanelComing, elsewhereLog, StringComparison.Ordinal);

        // The bot confirms the panel as a player would; the next start goes straight on.
        var confirm = DesktopProgram.Run("--headless", "--autoplay", "--seed", "2", "--frames", "900", "--log", "debug", "--data-dir", Path.Combine(_folder, "again"));
        Assert.True(confirm.ExitCode == 0, confirm.ToString());
        Assert.Contains("###GDPRConsent: INVOKE onAdsConsent", confirm.Error, StringComparison.Ordinal);
        var (again, againLog) = Capture("again", []);
        Assert.DoesNotContain(PanelComing, againLog, StringComparison.Ordinal);

        Assert.True(ScreenshotPixels.DistinctColours(fresh) >= 100, "The panel screenshot has hardly any colours: nothing was drawn.");
        Assert.True(ScreenshotPixels.Difference(fresh, elsewhere) > 0.1, "The fresh start looks like the start without the panel.");
        Assert.True(ScreenshotPixels.Difference(fresh, again) > 0.1, "The start after confirming still looks like the panel.");
    }

    [Fact]
    public void A_tun0_named_in_the_settings_takes_the_VPN_path_and_without_a_server_is_not_let_through()
    {
        var run = DesktopProgram.RunWith(
            new Dictionary<string, string> { ["TESSALY_Consent__ExtraNetworkInterfaces"] = "tun0", ["TESSALY_Ads__ConsentRegion"] = "DoesNotApply" },
            "--headless", "--frames", "400", "--log", "debug", "--data-dir", Path.Combine(_folder, "vpn"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("###VpnCheck: _OnVpnFoundHandler", run.Error, StringComparison.Ordinal);
        // With a network the missing server counts as its error; without one the player is asked for a connection.
        Assert.True(run.Error.Contains("no VPN-check server is set", StringComparison.Ordinal) || run.Error.Contains("###VpnCheck: No internet connection", StringComparison.Ordinal), run.Error);
        Assert.DoesNotContain("VPN not detected", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Test Passed - INIT NEXT", run.Error, StringComparison.Ordinal);
    }

    private (PngImage Image, string Log) Capture(string name, Dictionary<string, string> environment)
    {
        var shot = Path.Combine(_folder, name + ".png");
        // Seven seconds: the start-up VPN check dims the window for its first two seconds or more (longer
        // on a loaded machine), and the picture must show what comes after it.
        var run = DesktopProgram.RunWith(environment, "--frames", "420", "--screenshot", shot, "--data-dir", Path.Combine(_folder, name));
        Assert.True(run.ExitCode == 0, run.ToString());
        output.WriteLine(name + ": " + shot);
        return (PngImage.Read(shot), run.Error);
    }
}
