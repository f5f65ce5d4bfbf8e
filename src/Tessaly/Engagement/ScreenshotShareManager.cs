using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Routines;
using Tessaly.Platform;

namespace Tessaly.Engagement;

/// <summary>
/// Takes the pictures of a game over: the board, through a camera that draws it into its own texture,
/// and the share sticker, the board picture inside a decorated frame, through the sticker's camera.
/// Both cameras are off except while their picture is taken.
/// </summary>
public sealed class ScreenshotShareManager : Component
{
    public static ScreenshotShareManager? instance;

    public Camera screenshotCamera = null!;
    public ShareSticker? shareSticker;
    public RenderTexture? mainScreenshot;
    public RenderTexture? shareStickerScreenshot;
    public bool useSticker = true;

    /// <summary>The host's hold on pictures; without one the pictures are taken as they are, uncopied.</summary>
    public IScreenCapture? capture;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Release(ref mainScreenshot);
        Release(ref shareStickerScreenshot);
    }

    /// <summary>Both pictures, the board first; the game-over preview waits for it.</summary>
    public IEnumerator init()
    {
        yield return StartRoutine(InitializeMainScreenshot());
        yield return StartRoutine(InitializeShareStickerScreenshot());
    }

    public IEnumerator InitializeMainScreenshot()
    {
        screenshotCamera.GameObject.SetActive(true);
        yield return Wait.EndOfFrame;
        if (screenshotCamera.TargetTexture is { } target)
        {
            Release(ref mainScreenshot);
            mainScreenshot = TakeScreenshotFromRenderTexture(target);
        }
        else
        {
            Log.Warning("The screenshot camera has no target texture; the board picture is not taken.");
        }
        yield return Wait.EndOfFrame;
        screenshotCamera.GameObject.SetActive(false);
    }

    public IEnumerator InitializeShareStickerScreenshot()
    {
        if (!EngineObject.Exists(shareSticker))
            yield break;
        shareSticker.GameObject.SetActive(true);
        shareSticker.ReplacePlaceholder(mainScreenshot);
        yield return Wait.EndOfFrame;
        if (shareSticker.screenshotCamera.TargetTexture is { } target)
        {
            Release(ref shareStickerScreenshot);
            shareStickerScreenshot = TakeScreenshotFromRenderTexture(target);
        }
        yield return Wait.EndOfFrame;
        shareSticker.GameObject.SetActive(false);
    }

    /// <summary>
    /// Calls off pictures being taken (their screen closed halfway) and turns both cameras off again, so
    /// neither keeps drawing every frame.
    /// </summary>
    public void EndCapture()
    {
        StopAllRoutines();
        if (EngineObject.Exists(screenshotCamera))
            screenshotCamera.GameObject.SetActive(false);
        if (EngineObject.Exists(shareSticker))
            shareSticker.GameObject.SetActive(false);
    }

    /// <summary>A texture of its own with what the render texture holds now.</summary>
    public RenderTexture TakeScreenshotFromRenderTexture(RenderTexture renderTexture)
    {
        ArgumentNullException.ThrowIfNull(renderTexture);
        return capture?.Copy(renderTexture) ?? renderTexture;
    }

    /// <summary>The picture to share: the sticker when it is used and taken, else the board.</summary>
    public RenderTexture? SharePicture => useSticker && shareStickerScreenshot is not null ? shareStickerScreenshot : mainScreenshot;

    private void Release(ref RenderTexture? texture)
    {
        if (texture is not null && capture is not null && texture != screenshotCamera?.TargetTexture
            && texture != shareSticker?.screenshotCamera?.TargetTexture)
            capture.Release(texture);
        texture = null;
    }
}
