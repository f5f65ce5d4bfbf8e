namespace Tessaly.Engagement;

/// <summary>One button of a custom native dialog: its text and what it does (may be empty).</summary>
public readonly record struct NativePopupAction(string buttonText, Action? action);
