using System.Collections;
using Tessaly.Engagement;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Routines;
using Tessaly.Engine.UI;

namespace Tessaly.Platform;

/// <summary>
/// The desktop's form of the phone's share sheet, a small panel: copy the text to the clipboard, or
/// open an e-mail with the subject and the text. The game's picture is saved as a PNG file in
/// "screenshots" in the data folder as the panel opens, and its path is shown.
/// </summary>
public sealed class DesktopShareSheet : Component, IShareSheet
{
    public const string CopiedNotice = "Copied";
    public const string NotCopiedNotice = "Could not copy";
    public const float NoticeSeconds = 1.6f;

    public Text? noticeText;
    public Text? pathText;
    public RawImage? pictureImage;
    public IClipboard? clipboard;
    public IScreenCapture? capture;
    public ScreenshotShareManager? screenshots;

    private Routine? _notice;

    public string Text { get; private set; } = string.Empty;

    public string Subject { get; private set; } = string.Empty;

    /// <summary>Where the picture of this share was saved; null when none was.</summary>
    public string? SavedPicture { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    public static string ScreenshotsFolder => Path.Combine(Application.PersistentDataPath, "screenshots");

    public void Share(string text, string subject)
    {
        Text = text ?? string.Empty;
        Subject = subject ?? string.Empty;
        GameObject.SetActive(true);
        if (noticeText is not null)
            noticeText.Content = string.Empty;
        SavedPicture = SavePicture(out var picture);
        if (pictureImage is not null)
        {
            pictureImage.Texture = picture;
            pictureImage.Enabled = SavedPicture is not null && picture is not null;
        }
        if (pathText is not null)
            pathText.Content = SavedPicture is null ? "The picture could not be saved." : "Picture saved to\n" + Wrap(SavedPicture, PathLineLength);
    }

    public void OnCopyButtonClick()
    {
        var copied = clipboard?.SetText(Text) ?? false;
        if (!copied)
            Log.Warning("The share text could not be put on the clipboard.");
        ShowNotice(copied ? CopiedNotice : NotCopiedNotice);
    }

    public void OnMailButtonClick() => Application.OpenUrl(MailAddress(Subject, Text));

    public void OnCloseButtonClick() => Close();

    public void Close()
    {
        StopAllRoutines();
        GameObject.SetActive(false);
    }

    /// <summary>A mailto address with the subject and the body escaped, so no text can add headers or recipients.</summary>
    public static string MailAddress(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject ?? string.Empty) + "&body=" + Uri.EscapeDataString(body ?? string.Empty);

    /// <summary>Characters per line of the shown path.</summary>
    public const int PathLineLength = 44;

    /// <summary>Breaks a path into lines of at most <paramref name="width"/> characters, after a folder separator where one is near.</summary>
    public static string Wrap(string path, int width)
    {
        ArgumentNullException.ThrowIfNull(path);
        var lines = new List<string>();
        var rest = path;
        while (rest.Length > width)
        {
            var cut = rest.LastIndexOfAny(['/', '\\'], width - 1);
            cut = cut >= width / 2 ? cut + 1 : width;
            lines.Add(rest[..cut]);
            rest = rest[cut..];
        }
        lines.Add(rest);
        return string.Join('\n', lines);
    }

    private string? SavePicture(out Engine.Rendering.RenderTexture? picture)
    {
        picture = EngineObject.Exists(screenshots) ? screenshots.SharePicture : null;
        if (picture is null || capture is null)
        {
            Log.Info("No board picture to save with this share.");
            return null;
        }
        var png = capture.EncodePng(picture);
        if (png is null)
        {
            Log.Warning("The board picture could not be read back; it was not saved.");
            return null;
        }
        var path = PictureFiles.Save(ScreenshotsFolder, "tessaly", png);
        if (path is not null)
            Log.Info($"Board picture saved to {path}.");
        return path;
    }

    private void ShowNotice(string notice)
    {
        if (noticeText is null)
            return;
        StopRoutine(_notice);
        _notice = StartRoutine(DONotice(notice));
    }

    private IEnumerator DONotice(string notice)
    {
        noticeText!.Content = notice;
        yield return Wait.RealSeconds(NoticeSeconds);
        noticeText.Content = string.Empty;
    }
}
