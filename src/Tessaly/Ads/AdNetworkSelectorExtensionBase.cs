using Tessaly.Engine.Core;
using Tessaly.Kit;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>Base of a layer that wraps an ads manager: it finds the manager to wrap on its object, or by type name.</summary>
public abstract class AdNetworkSelectorExtensionBase<T> : SingletonMono<T> where T : AdNetworkSelectorExtensionBase<T>, new()
{
    public GameObject? managerToUse;
    private IAdnetworksManager? _managerToUse;

    /// <summary>The type name of the manager to wrap.</summary>
    protected abstract string _typeTargetManager { get; }

    protected override void AwakeSingleton()
    {
        if (managerToUse is null)
        {
            var target = FindManagerByTypeName(_typeTargetManager);
            if (target is not null)
                managerToUse = target.gameObject;
        }
        Enabled = true;
    }

    private static IAdnetworksManager? FindManagerByTypeName(string typeName)
    {
        foreach (var candidate in GameObject.FindObjectsOfTypeAll<IAdnetworksManager>())
        {
            if (candidate.GetType().Name == typeName && EngineObject.Exists(candidate.gameObject))
                return candidate;
        }
        return null;
    }

    /// <summary>The wrapped manager: the one on <see cref="managerToUse"/>, else the ads-manager singleton.</summary>
    public IAdnetworksManager? ad
    {
        get
        {
            if (_managerToUse is null && managerToUse is not null && EngineObject.Exists(managerToUse))
            {
                _managerToUse = FindManagerOn(managerToUse);
                if (_managerToUse is null)
                    EngineLog.Error("### YOU ASSIGNED WRONG IAdnetworksManager to " + GameObject.Name + " !!!");
            }
            if (_managerToUse is not null && EngineObject.Exists(_managerToUse.gameObject))
                return _managerToUse;
            var singleton = AdNetworksManager.instance;
            return EngineObject.Exists(singleton) ? singleton : null;
        }
    }

    private IAdnetworksManager? FindManagerOn(GameObject obj)
    {
        var found = obj.GetComponent<IAdnetworksManager>();
        return ReferenceEquals(found, this) ? null : found;
    }
}
