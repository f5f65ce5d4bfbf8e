/*
 * Holds an on/off state and raises an event only when it changes.
 */
using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool Interactable = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            // Stored before the event, so listeners reading IsOn see the new value.
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }
}
