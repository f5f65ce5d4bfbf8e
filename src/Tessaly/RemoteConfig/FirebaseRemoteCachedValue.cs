namespace Tessaly.RemoteConfig;

/// <summary>Reads one remote-config key once the values are in, and keeps what it read for the rest of the run.</summary>
public sealed class FirebaseRemoteCachedValue<T>
{
    private readonly string _key;
    private readonly T _defValue;
    private readonly FirebaseRemoteConfigController? _controller;
    private T _value;

    /// <param name="controller">The controller to read; the process-wide one when null.</param>
    public FirebaseRemoteCachedValue(string key, T defValue, FirebaseRemoteConfigController? controller = null)
    {
        _key = key;
        _defValue = defValue;
        _value = defValue;
        _controller = controller;
    }

    public bool IsSet { get; private set; }

    /// <summary>The default until the remote values are in; from then on the value read the first time.</summary>
    public T Value
    {
        get
        {
            if (IsSet)
                return _value;
            var controller = _controller ?? FirebaseRemoteConfigController.instance;
            if (controller is null || !controller.isUpdated)
                return _defValue;
            _value = controller.GetValue(_key, _defValue);
            IsSet = true;
            return _value;
        }
    }
}
