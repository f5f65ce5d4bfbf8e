namespace Tessaly.RemoteConfig;

/// <summary>An action of the scene data that runs once the remote values are in, when <see cref="key"/> reads exactly <see cref="valueCheck"/>.</summary>
public sealed class OnInitAction
{
    public string key = string.Empty;
    public string valueCheck = string.Empty;
    public Action? action;
}
