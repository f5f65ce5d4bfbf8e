using System.Net;

namespace Tessaly.Kit;

/// <summary>
/// How one GET ended: <see cref="Body"/> is set when a whole reply arrived within the deadline and the
/// size cap; <see cref="Error"/> says what went wrong otherwise (no connection, deadline, too large).
/// <see cref="Status"/> is the HTTP status when the server answered at all.
/// </summary>
public sealed record HttpReply(HttpStatusCode? Status, string? Body, string? Error)
{
    /// <summary>The reply's content type, when a body arrived.</summary>
    public string ContentType { get; init; } = string.Empty;

    /// <summary>The reply's content encoding as it arrived (empty once the client has decompressed it).</summary>
    public string ContentEncoding { get; init; } = string.Empty;

    public bool IsSuccess => Status == HttpStatusCode.OK && Body is not null;
}
