namespace Tessaly.RemoteConfig;

/// <summary>One in-app default set in the scene data.</summary>
public sealed class FirebaseRemoteDefaultData
{
    public string key = string.Empty;
    public string value = string.Empty;
}
