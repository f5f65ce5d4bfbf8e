namespace Tessaly.Consent;

/// <summary>The VPN-check server's answer: <c>{"isValidUser":true}</c>.</summary>
public sealed class ServerResponseData
{
    public bool isValidUser { get; set; }
}
