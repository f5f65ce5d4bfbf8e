namespace Tessaly.Platform;

/// <summary>What the mediation SDK hands over when it has started.</summary>
public sealed record AdSdkConfiguration(ConsentDialogState ConsentDialogState, string CountryCode);
