using Tessaly.Kit;

namespace Tessaly.Platform;

/// <summary>
/// The player-data service's client API over HTTP, at a base address from the settings. Values in the query
/// are escaped; the session ticket goes only in its header, only over https (or to 127.0.0.1), and never into a log.
/// </summary>
public sealed class HttpPlayerDataService : IPlayerDataService
{
    public const string LoginPath = "/Client/LoginWithCustomID";
    public const string SegmentsPath = "/Client/GetPlayerSegments";
    private const string Json = "application/json";

    private readonly Uri _baseAddress;
    private readonly string _titleId;
    private readonly WebRequestSettings _web;
    private readonly HttpClient _client;

    public HttpPlayerDataService(Uri baseAddress, string titleId, WebRequestSettings web, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentNullException.ThrowIfNull(web);
        _baseAddress = baseAddress;
        _titleId = titleId ?? string.Empty;
        _web = web;
        _client = client ?? BoundedHttp.Shared;
    }

    /// <summary>The login address for <paramref name="customId"/>.</summary>
    public Uri LoginAddress(string customId) => new(_baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/') + LoginPath
        + "?CreateAccount=true&CustomId=" + Uri.EscapeDataString(customId ?? string.Empty)
        + "&TitleId=" + Uri.EscapeDataString(_titleId));

    public Uri SegmentsAddress => new(_baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/') + SegmentsPath);

    public Task<HttpReply> LoginWithCustomId(string customId) =>
        BoundedHttp.PostAsync(_client, LoginAddress(customId), string.Empty, Json, _web.Deadline, _web.MaxResponseBytes);

    public Task<HttpReply> GetPlayerSegments(string sessionTicket) =>
        BoundedHttp.PostAsync(_client, SegmentsAddress, string.Empty, Json, _web.Deadline, _web.MaxResponseBytes,
            [new("X-Authorization", sessionTicket ?? string.Empty)]);
}
