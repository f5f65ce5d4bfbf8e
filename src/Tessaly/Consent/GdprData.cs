namespace Tessaly.Consent;

/// <summary>The consent panel's texts, as the publisher's server sends them: <c>{"data":[{"name":…,"text":…},…]}</c>.</summary>
public sealed class GdprData
{
    public GdprTextItem[]? data { get; set; }
}
