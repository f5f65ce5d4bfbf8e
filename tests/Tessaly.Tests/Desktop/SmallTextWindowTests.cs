using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// Small labels in the real window keep every letter. Glyphs are rasterised large and drawn much
/// smaller; sampled without the atlas's smaller levels, thin strokes fall between samples and letters
/// drop out or lose their left edge, leaving faint, broken words.
/// </summary>
public sealed class SmallTextWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessaly-small-text-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_consent_panels_small_text_at_900x700_keeps_every_letter()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        var shot = Path.Combine(_folder, "consent.png");
        var run = DesktopProgram.Run("--size", "900x700", "--frames", "420", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Read(shot);

        // The links and the closing lines below the switches: light text of about eleven pixels on the
        // panel's navy (the built-in texts, so the same every run). Whole letters cover some 3,500
        // pixels of the block; letters that drop out and lose their edges leave about 2,100.
        var touched = 0;
        for (var y = 385; y < 560; y++)
        {
            for (var x = 300; x < 600; x++)
            {
                var p = image[x, y];
                var luma = (int)(((p >> 24) * 3 + ((p >> 16) & 0xFF) * 6 + ((p >> 8) & 0xFF)) / 10);
                if (luma > 70)
                    touched++;
            }
        }
        output.WriteLine($"{touched} pixels touched by text; {shot}");
        Assert.True(touched > 2900, $"Only {touched} pixels of text: small text is drawn with letters missing.");
    }
}
