using Tessaly.Engine.Platform;

namespace Tessaly.Platform;

/// <summary>The machine's network interfaces, plus the names the settings add (a "tun0" to try the VPN path without a VPN).</summary>
public sealed class DesktopNetworkInterfaces(IReadOnlyList<string> added) : INetworkInterfaces
{
    private IReadOnlyList<string>? _lastMachine;
    private string[] _names = [];

    public IReadOnlyList<string> Names
    {
        get
        {
            var machine = Application.NetworkInterfaceNames;
            if (added.Count == 0)
                return machine;
            if (!ReferenceEquals(machine, _lastMachine))
            {
                _lastMachine = machine;
                _names = [.. machine, .. added];
            }
            return _names;
        }
    }
}
