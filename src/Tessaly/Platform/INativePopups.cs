namespace Tessaly.Platform;

/// <summary>
/// The platform's native dialog package: plain dialogs built a button at a time, and the store's rate
/// dialog. Only <see cref="Engagement.MobileNativePopupsController"/> and the rate manager use it; the
/// rest of the game goes through the controller, which shows one dialog at a time.
/// </summary>
public interface INativePopups
{
    /// <summary>A dialog with a title and a message; add its buttons, then show it.</summary>
    INativeDialog CreateDialog(string title, string message);

    /// <summary>
    /// The rate dialog. Its rate button opens <paramref name="storeUrl"/> and then calls
    /// <paramref name="onRate"/>; the decline and remind buttons call theirs; closing it without a button
    /// calls <paramref name="onDismiss"/>.
    /// </summary>
    void ShowRateDialog(string title, string message, string rateText, string declineText, string remindText, string storeUrl, Action onRate, Action onDecline, Action onRemind, Action onDismiss);
}
