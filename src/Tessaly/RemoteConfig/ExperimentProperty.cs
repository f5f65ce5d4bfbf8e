using Tessaly.Kit;

namespace Tessaly.RemoteConfig;

/// <summary>One keyed value that an experiment may set once; stored in the data store under its key as <c>{"value":{"value":…,"isSet":true}}</c>.</summary>
public sealed class ExperimentProperty<T>
{
    private readonly DataManager? _store;
    private T _value;
    private bool _isSet;

    /// <param name="defaultValue">Not used: an unset property reads as the type's default.</param>
    /// <param name="allocation">Not used.</param>
    public ExperimentProperty(string key, T defaultValue, float allocation, DataManager? store = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        this.key = key;
        _value = default!;
        _store = store;
    }

    public string key { get; }

    public bool isSet => _isSet;

    /// <summary>Called by <see cref="LoadAndInitialize"/> when nothing was stored yet.</summary>
    public Action? onSet { get; set; }

    public T Get() => _value;

    public void Set(T value)
    {
        _value = value;
        _isSet = true;
        Store.Save(new StoredProperty { value = value, isSet = true }, key);
    }

    public void Load()
    {
        var stored = Store.Load<StoredProperty>(key);
        if (stored is { isSet: true })
        {
            _value = stored.value;
            _isSet = true;
        }
    }

    /// <summary>Loads the stored state; when the property has not been set, calls <see cref="onSet"/>.</summary>
    public void LoadAndInitialize()
    {
        Load();
        if (!_isSet)
            onSet?.Invoke();
    }

    private DataManager Store => _store ?? DataManager.instance;

    [Serializable]
    public sealed class StoredProperty
    {
        public T value = default!;
        public bool isSet;
    }
}
