namespace Tessaly.Engine.Core;

/// <summary>
/// Base of everything the scene owns. A destroyed object stays reachable through old references but
/// reads as gone: test <see cref="IsAlive"/> (or <see cref="Exists"/>) rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && obj.IsAlive;

    public override string ToString() => Name;
}
