using System.Collections;
using System.Globalization;
using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Platform;

namespace Tessaly.Engagement;

/// <summary>
/// A developer tool: K writes one set of store-listing screenshots, the scene drawn at each device size,
/// into "listing" in the data folder. Sets are numbered; a new run numbers on after the last set, so
/// nothing is ever overwritten.
/// </summary>
public sealed class TakeScreenshot : Component
{
    /// <summary>The sizes of a set: folder and width × height.</summary>
    public static readonly (string Folder, int Width, int Height)[] Sizes =
    [
        ("3.5", 640, 960),
        ("4", 640, 1096),
        ("4.7", 750, 1334),
        ("5.5", 1242, 2208),
        ("ipad", 768, 1004),
        ("ipadPRO", 2048, 2732),
    ];

    public bool LandscapeScreenshots;
    public int currentscreenNumber;

    /// <summary>The host's hold on pictures; without one K does nothing but say so.</summary>
    public IScreenCapture? capture;

    private bool _capturing;

    public static string ListingFolder => Path.Combine(Application.PersistentDataPath, "listing");

    protected override void OnStart()
    {
        try
        {
            foreach (var (folder, _, _) in Sizes)
                Directory.CreateDirectory(Path.Combine(ListingFolder, folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Store-listing folders could not be made in {ListingFolder} ({e.Message}).");
        }
        while (File.Exists(FileFor(Sizes[0].Folder, currentscreenNumber)))
            currentscreenNumber++;
    }

    protected override void Update()
    {
        if (Input.KeyReleased(Key.K) && !_capturing)
            StartRoutine(Capture());
    }

    private static void Refit()
    {
        foreach (var fitter in GameObject.FindObjectsOfTypeAll<Scene.WorldCameraFitter>())
            fitter.Fit();
        foreach (var camera in GameObject.FindObjectsOfTypeAll<Ui.ShopCamera>())
            camera.Fit();
    }

    private static string FileFor(string folder, int number) =>
        Path.Combine(ListingFolder, folder, number.ToString(CultureInfo.InvariantCulture) + ".png");

    private IEnumerator Capture()
    {
        if (capture is null)
        {
            Log.Warning("Store-listing screenshots need the window; none were taken.");
            yield break;
        }
        _capturing = true;
        var timeScale = GameTime.TimeScale;
        GameTime.TimeScale = 0f;
        var written = 0;
        foreach (var (folder, width, height) in Sizes)
        {
            if (TakeHQScreenshot(FileFor(folder, currentscreenNumber), width, height))
                written++;
            yield return Wait.NextFrame;
        }
        Log.Info($"Store-listing set {currentscreenNumber} written to {ListingFolder} ({written} of {Sizes.Length} pictures).");
        currentscreenNumber++;
        GameTime.TimeScale = timeScale;
        _capturing = false;
    }

    /// <summary>The scene at one size, written as a PNG file.</summary>
    public bool TakeHQScreenshot(string path, int resWidth, int resHeight)
    {
        if (LandscapeScreenshots)
            (resWidth, resHeight) = (resHeight, resWidth);
        // The scene is laid out for the picture's size while it is drawn, then for the window again.
        var (windowWidth, windowHeight) = (Screen.Width, Screen.Height);
        byte[]? png;
        try
        {
            Screen.SetSize(resWidth, resHeight);
            Refit();
            png = capture?.RenderScenePng(resWidth, resHeight);
        }
        finally
        {
            Screen.SetSize(windowWidth, windowHeight);
            Refit();
        }
        if (png is null)
        {
            Log.Warning($"Store-listing picture {path} could not be drawn.");
            return false;
        }
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
            if (PictureFiles.TryCreate(path, png))
                return true;
            Log.Warning($"Store-listing picture {path} already exists; it was left as it is.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Store-listing picture {path} could not be written ({e.Message}).");
        }
        return false;
    }
}
