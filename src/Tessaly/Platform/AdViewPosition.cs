namespace Tessaly.Platform;

/// <summary>Where the mediation SDK puts a banner; the values are the SDK's own position codes.</summary>
public enum AdViewPosition
{
    TopCenter = 1,
    BottomCenter = 7,
}
