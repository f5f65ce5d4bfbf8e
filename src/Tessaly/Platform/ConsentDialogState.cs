namespace Tessaly.Platform;

/// <summary>Whether the player's region needs a consent dialog, as the mediation SDK reports it when it starts.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
