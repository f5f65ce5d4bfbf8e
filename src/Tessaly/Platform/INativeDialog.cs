namespace Tessaly.Platform;

/// <summary>One native dialog being built: buttons appear in the order added.</summary>
public interface INativeDialog
{
    void AddButton(string text, Action onClick);

    /// <summary>Called when the dialog is closed without a button (the back key).</summary>
    void SetDismissAction(Action onDismiss);

    void Show();
}
