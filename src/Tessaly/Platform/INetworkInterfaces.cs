namespace Tessaly.Platform;

/// <summary>The names of the device's network interfaces.</summary>
public interface INetworkInterfaces
{
    IReadOnlyList<string> Names { get; }
}
