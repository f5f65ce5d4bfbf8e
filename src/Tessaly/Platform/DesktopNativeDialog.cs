/*
 * Gathers buttons, in the order added, and one dismiss action, then hands them to NativeDialogView
 * in a single call when Show runs.
 */
namespace Tessaly.Platform;

/// <summary>One dialog of <see cref="DesktopNativePopups"/>, collected until it is shown.</summary>
internal sealed class DesktopNativeDialog(string title, string message, int primary = -1) : INativeDialog
{
    private readonly List<(string Text, Action OnClick)> _buttons = [];
    private Action? _onDismiss;
    private bool _shown;

    public void AddButton(string text, Action onClick) => _buttons.Add((text, onClick));

    /// <summary>
    /// A later call replaces the earlier action.
    /// </summary>
    public void SetDismissAction(Action onDismiss) => _onDismiss = onDismiss;

    public void Show()
    {
        if (_shown)
            return;
        // Set before opening, so a repeated or re-entrant Show opens nothing more.
        _shown = true;
        NativeDialogView.Open(title, message, _buttons, _onDismiss, primary);
    }
}
