using System.Globalization;

namespace Tessaly.Desktop.Settings;

/// <summary>How this run starts: window size, data folder, scene, and the switches tests and tools use.</summary>
public sealed class RunOptions : ICheckedSettings
{
    public const string DefaultSize = "540x960";
    public const int MinSide = 200;
    public const int MaxSide = 8192;
    public const string GameScene = "game";
    public const string AuthoringScene = "authoring";
    public const string DemoScene = "demo";

    public static IReadOnlyList<string> Scenes { get; } = [GameScene, AuthoringScene, DemoScene, Tessaly.Scene.AdsShowcase.Interstitial, Tessaly.Scene.AdsShowcase.Rewarded, Tessaly.Scene.AdsShowcase.Debugger];

    private static readonly string[] s_logLevels = ["debug", "info", "warning", "error"];

    private string? dataDir;
    private string? screenshot;
    private string? drawList;

    /// <summary>The data folder; null means the platform's own (see <see cref="DataFolder"/>).</summary>
    public string? DataDir
    {
        get => dataDir;
        // An empty value (an environment variable set to nothing) means "not given".
        set => dataDir = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG file to write the last frame to; null takes none.</summary>
    public string? Screenshot
    {
        get => screenshot;
        set => screenshot = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>Text file to write the raylib calls of the splash and of the last frame to; null records none.</summary>
    public string? DrawList
    {
        get => drawList;
        set => drawList = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>
    /// Checks the window's retained draw list: each frame drawn again from the last one's calls is also drawn
    /// by walking the scene and compared; a difference is logged as an error.
    /// </summary>
    public bool CheckRetained { get; set; }

    /// <summary>Seed for the game's random numbers; null seeds from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Window size as "WIDTHxHEIGHT" in pixels; read it through <see cref="Width"/> and <see cref="Height"/>.</summary>
    public string Size { get; set; } = DefaultSize;

    public bool Headless { get; set; }

    public bool Autoplay { get; set; }

    /// <summary>No frame-rate cap and no vsync in the window, so a frame's whole cost can be read from the summary.</summary>
    public bool Uncapped { get; set; }

    /// <summary>Developer tools on: the store-listing capture on K.</summary>
    public bool Developer { get; set; }

    /// <summary>The lowest level of log line written: debug, info (the default), warning or error.</summary>
    public string Log { get; set; } = "info";

    /// <summary><see cref="Log"/> as a level; info for anything <see cref="ICheckedSettings.Check"/> would refuse.</summary>
    public Tessaly.Engine.Diagnostics.LogLevel LogLevel
    {
        get
        {
            // By name, not through the enum's generic parsing, which would be compiled at start.
            for (var level = Tessaly.Engine.Diagnostics.LogLevel.Debug; level <= Tessaly.Engine.Diagnostics.LogLevel.Error; level++)
            {
                if (string.Equals(Log, s_logLevels[(int)level], StringComparison.OrdinalIgnoreCase))
                    return level;
            }
            return Tessaly.Engine.Diagnostics.LogLevel.Info;
        }
    }

    /// <summary>Run headless until the first remote-config fetch has ended (or 10 s), print every known value and how the fetch went, and exit.</summary>
    public bool RemoteValues { get; set; }

    /// <summary>One of <see cref="Scenes"/>.</summary>
    public string Scene { get; set; } = GameScene;

    public int Width => SizeOrThrow().Width;

    public int Height => SizeOrThrow().Height;

    /// <summary>Reads "WIDTHxHEIGHT" (digits only, 'x' or 'X' between); says nothing about the bounds.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (text is null)
            return false;
        var separator = text.IndexOfAny(['x', 'X']);
        return separator > 0
            && int.TryParse(text.AsSpan(0, separator), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(separator + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    private (int Width, int Height) SizeOrThrow()
    {
        if (!TryParseSize(Size, out var width, out var height))
            throw new FormatException($"Run size '{Size}' is not WIDTHxHEIGHT; load settings through {nameof(SettingsLoader)}.{nameof(SettingsLoader.Parse)}, which checks it.");
        return (width, height);
    }

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        if (Frames is < 1)
            yield return new(nameof(Frames), $"'{Frames}' is too few frames; give 1 or more.");

        if (!TryParseSize(Size, out var width, out var height))
            yield return new(nameof(Size), $"'{Size}' is not a size; use WIDTHxHEIGHT, for example {DefaultSize}.");
        else if (width is < MinSide or > MaxSide || height is < MinSide or > MaxSide)
            yield return new(nameof(Size), $"'{Size}' is out of range; width and height must each be between {MinSide} and {MaxSide}.");

        if (!s_logLevels.Contains(Log, StringComparer.OrdinalIgnoreCase))
            yield return new(nameof(Log), $"'{Log}' is not a log level; use one of: {string.Join(", ", s_logLevels)}.");

        if (!Scenes.Contains(Scene, StringComparer.Ordinal))
            yield return new(nameof(Scene), $"'{Scene}' is not a scene; use one of: {string.Join(", ", Scenes)}.");
    }
}
