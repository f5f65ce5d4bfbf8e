using System.Net;

namespace Tessaly.Kit;

/// <summary>
/// How one GET ended: <see cref="Body"/> is set when a whole reply arrived within the deadline and the
/// size cap; <see cref="Error"/> says what went wrong otherwise (no connection, deadline, too large).
/// <see cref="Status"/> is the HTTP status when the server answered at all.
/// </summary>
public sealed record HttpReply(HttpStatusCode? Status, string? Body, string? Error)
{
    public bool IsSuccess => Status == HttpStatusCode.OK && Body is not null;
}
