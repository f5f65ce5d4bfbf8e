using Tessaly.Scene;
using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>The mediation stand-in drawn in the real window: an interstitial, a rewarded video under way, the banner strip.</summary>
public sealed class AdsWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-ads-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private bool NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
        return true;
    }

    [Fact]
    public void An_interstitial_and_a_rewarded_video_cover_the_window()
    {
        if (NoDisplay())
            return;
        var inter = Capture("interstitial", null, "--scene", AdsShowcase.Interstitial, "--seed", "1", "--frames", "400");
        // A long video, so that on a slow machine it is still under way when the picture is taken.
        var rewarded = Capture("rewarded", new Dictionary<string, string> { ["TESSALY_Ads__RewardedDurationSeconds"] = "40" }, "--scene", AdsShowcase.Rewarded, "--seed", "1", "--frames", "500");
        foreach (var (name, image) in new[] { ("interstitial", inter), ("rewarded", rewarded) })
        {
            // A full-window panel: one background colour covers much of the picture, and the game is gone.
            var share = image.Pixels.GroupBy(p => p).Max(g => g.Count()) / (double)image.Pixels.Length;
            Assert.True(share > 0.4, $"The {name} screenshot is not a full-window panel (largest colour share {share:0.00}).");
            Assert.True(image.Pixels.Distinct().Count() >= 100, $"The {name} screenshot has hardly any colours: nothing was drawn on the panel.");
        }

        // The rewarded video's progress bar is part filled: its left end and its right end differ.
        var y = (int)(rewarded.Height * 1700 / 1920.0);
        var filled = rewarded[(int)(rewarded.Width * 0.12), y];
        var track = rewarded[(int)(rewarded.Width * 0.88), y];
        Assert.NotEqual(filled, track);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_of_the_game()
    {
        if (NoDisplay())
            return;
        var with = Capture("banner", null, "--autoplay", "--seed", "1", "--frames", "600");
        var without = Capture("nobanner", new Dictionary<string, string> { ["TESSALY_Ads__Enabled"] = "false" }, "--autoplay", "--seed", "1", "--frames", "600");
        int Differing(int top, int bottom)
        {
            var count = 0;
            for (var row = top; row < bottom; row++)
            {
                for (var x = 0; x < with.Width; x++)
                {
                    if (with[x, row] != without[x, row])
                        count++;
                }
            }
            return count;
        }
        var strip = (int)(with.Height * 50 / 960.0);
        Assert.True(Differing(with.Height - strip, with.Height) > with.Width * strip / 3, "No banner strip at the bottom edge.");
        // The play area moves up out of the banner's way; the HUD above it shows the same game.
        Assert.True(Differing(0, with.Height / 10) < with.Width * 4, "The banner run's HUD differs from the run without ads.");
    }

    private PngImage Capture(string name, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var shot = Path.Combine(_folder, name + ".png");
        // A region without consent: no consent panel waits in front of the ads.
        var settings = new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["TESSALY_Ads__ConsentRegion"] = "DoesNotApply" };
        var run = DesktopProgram.RunWith(settings, [.. args, "--screenshot", shot, "--data-dir", Path.Combine(_folder, name)]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Read(shot);
    }
}
