namespace Tessaly.Ads;

/// <summary>One delay of an interval rule: a local value that remote configuration may override once it has been fetched.</summary>
public sealed class RemoteInterval
{
    public float delay;
    public bool isRemote;
    public string remoteKeyCustom = string.Empty;
    public string remote_key_default;

    public RemoteInterval(string remoteKeyDefault, bool isRemote, string? remoteKeyCustom, float delaySet)
    {
        remote_key_default = remoteKeyDefault;
        this.isRemote = isRemote;
        this.remoteKeyCustom = string.IsNullOrEmpty(remoteKeyCustom) ? string.Empty : remoteKeyCustom;
        delay = delaySet;
    }

    public string remoteDelayKeyCurrent => remoteKeyCustom.Length > 0 ? remoteKeyCustom : remote_key_default;

    /// <summary>The local value until remote values are on and fetched; then the remote float, the local value as its default.</summary>
    public float Delay(AdNetworksHelper? helper)
    {
        if (!isRemote || helper is null || !helper.IsRemoteUpdated)
            return delay;
        return helper.GetRemote(remoteDelayKeyCurrent, delay);
    }
}
