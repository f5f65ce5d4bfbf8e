using Tessaly.Engine.Platform;

namespace Tessaly.Platform;

/// <summary>
/// The desktop's native dialogs: a modal panel drawn over every screen with the engine's UI, a button
/// per action in the order added; Escape closes it as the back key would.
/// </summary>
public sealed class DesktopNativePopups : INativePopups
{
    public INativeDialog CreateDialog(string title, string message) => new DesktopNativeDialog(title, message);

    public void ShowRateDialog(string title, string message, string rateText, string declineText, string remindText, string storeUrl, Action onRate, Action onDecline, Action onRemind, Action onDismiss)
    {
        // The rate button is the one the dialog asks for.
        var dialog = new DesktopNativeDialog(title, message, primary: 0);
        dialog.AddButton(rateText, () =>
        {
            Application.OpenUrl(storeUrl);
            onRate();
        });
        dialog.AddButton(declineText, onDecline);
        dialog.AddButton(remindText, onRemind);
        dialog.SetDismissAction(onDismiss);
        dialog.Show();
    }
}
