namespace Tessaly.Engine.Core;

/// <summary>
/// The components that have one frame step of their own (an update, or a late update), in creation order, with
/// when each one is called. The modes, whether each component is enabled (as its enable and disable steps last
/// said) and the picture each step last saw are kept apart from the components in plain arrays (as long as the
/// list or longer), so a frame passes over the steps that need no call, and the components of inactive objects,
/// without reading them; a list of the engine's own value type would be compiled in the first frame.
/// </summary>
internal sealed class StepList
{
    private readonly List<Component> _components = [];
    private UpdateMode[] _modes = new UpdateMode[64];
    private long[] _seenPicture = new long[64];
    private bool[] _enabled = new bool[64];
    private readonly bool _late;

    public StepList(bool late) => _late = late;

    public int Count => _components.Count;

    public Component this[int slot] => _components[slot];

    /// <summary>Whether the step at the slot is due in a frame with or without input at the given picture version.</summary>
    public bool IsDue(int slot, bool withInput, long picture) => _enabled[slot] && _modes[slot] switch
    {
        UpdateMode.EveryFrame => true,
        UpdateMode.OnInput => withInput,
        UpdateMode.OnChange => withInput || _seenPicture[slot] != picture,
        _ => false,
    };

    /// <summary>The step at the slot ran; an <see cref="UpdateMode.OnChange"/> one waits for the next change from here.</summary>
    public void Ran(int slot, long picture) => _seenPicture[slot] = picture;

    public void Add(Component c, UpdateMode mode)
    {
        var slot = _components.Count;
        SetSlot(c, slot);
        _components.Add(c);
        if (_components.Count > _modes.Length)
        {
            Array.Resize(ref _modes, _modes.Length * 2);
            Array.Resize(ref _seenPicture, _seenPicture.Length * 2);
            Array.Resize(ref _enabled, _enabled.Length * 2);
        }
        _modes[slot] = mode;
        _seenPicture[slot] = -1;
        _enabled[slot] = c.EngineEnabledCalled;
    }

    /// <summary>The component's enable or disable step ran: its steps are called, or passed over, from now.</summary>
    public void SetEnabled(Component c, bool enabled)
    {
        var slot = _late ? c.EngineLateUpdateSlot : c.EngineUpdateSlot;
        if ((uint)slot < (uint)_components.Count && ReferenceEquals(_components[slot], c))
            _enabled[slot] = enabled;
    }

    public void SetMode(Component c, UpdateMode mode)
    {
        var slot = _late ? c.EngineLateUpdateSlot : c.EngineUpdateSlot;
        if ((uint)slot < (uint)_components.Count && ReferenceEquals(_components[slot], c))
        {
            _modes[slot] = mode;
            // A step given its mode runs once from there, whatever the picture.
            _seenPicture[slot] = -1;
        }
    }

    /// <summary>Drops destroyed components; the others move up with their modes.</summary>
    public void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsAlive)
            {
                SetSlot(c, -1);
                continue;
            }
            SetSlot(c, kept);
            _components[kept] = c;
            _modes[kept] = _modes[i];
            _seenPicture[kept] = _seenPicture[i];
            _enabled[kept] = _enabled[i];
            kept++;
        }
        _components.RemoveRange(kept, _components.Count - kept);
    }

    public void Clear()
    {
        foreach (var c in _components)
            SetSlot(c, -1);
        _components.Clear();
    }

    private void SetSlot(Component c, int slot)
    {
        if (_late)
            c.EngineLateUpdateSlot = slot;
        else
            c.EngineUpdateSlot = slot;
    }
}
