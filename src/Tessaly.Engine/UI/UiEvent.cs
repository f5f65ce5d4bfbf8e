using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>A list of listeners, as buttons and toggles carry. A copied component gets its own list.</summary>
public sealed class UiEvent : ICopiedWithOwner
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
            l();
    }

    public object CopyForNewOwner()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
