namespace Tessaly.Kit;

/// <summary>The host object of <see cref="Routines"/>.</summary>
public sealed class HelperMono : SingletonMono<HelperMono>
{
}
