namespace Tessaly.Engine.Storage;

/// <summary>What the preference store keeps per key.</summary>
public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
