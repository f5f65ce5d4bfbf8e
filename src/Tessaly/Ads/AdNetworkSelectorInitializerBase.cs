using Tessaly.Engine.Core;
using Tessaly.Kit;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// Base of every link of the initializer chain: it finds the next link on <see cref="managerToUse"/>, or
/// by the type name it answers in <see cref="_typeTargetManager"/>, and falls back to the ads manager.
/// </summary>
public abstract class AdNetworkSelectorInitializerBase<T> : SingletonMono<T> where T : AdNetworkSelectorInitializerBase<T>, new()
{
    public GameObject? managerToUse;
    private IAdnetworksInitializer? _managerToUse;

    /// <summary>The type name of the next link.</summary>
    protected abstract string _typeTargetManager { get; }

    protected override void AwakeSingleton()
    {
        if (managerToUse is null)
            managerToUse = FindByTypeName(_typeTargetManager) ?? GameObject.Find(_typeTargetManager);
        Enabled = true;
    }

    private static GameObject? FindByTypeName(string typeName)
    {
        foreach (var candidate in GameObject.FindObjectsOfTypeAll<IAdnetworksInitializer>())
        {
            if (candidate is Component component && component.GetType().Name == typeName && component.IsAlive && component.GameObject.IsAlive)
                return component.GameObject;
        }
        return null;
    }

    /// <summary>The next link: the one on <see cref="managerToUse"/>, else the ads-manager singleton.</summary>
    public IAdnetworksInitializer? ad
    {
        get
        {
            if (_managerToUse is null && managerToUse is not null && managerToUse.IsAlive)
            {
                _managerToUse = FindOn(managerToUse);
                if (_managerToUse is null)
                    EngineLog.Error("### YOU ASSIGNED WRONG IAdnetworksInitializer to " + GameObject.Name + " !!!");
            }
            if (_managerToUse is Component { IsAlive: true })
                return _managerToUse;
            var singleton = GameObject.FindFirstObjectOfType<AdNetworksManager>();
            return EngineObject.Exists(singleton) ? singleton : null;
        }
    }

    private IAdnetworksInitializer? FindOn(GameObject obj)
    {
        var found = obj.GetComponent<IAdnetworksInitializer>();
        return ReferenceEquals(found, this) ? null : found;
    }
}
