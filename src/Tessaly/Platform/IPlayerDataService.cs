using Tessaly.Kit;

namespace Tessaly.Platform;

/// <summary>
/// The player-data web service: a login with a custom id (created on first use) and the player's segments.
/// Each call completes with the service's reply, or with the error that kept it from arriving; none throws
/// for network trouble. Callers poll the task from the main thread.
/// </summary>
public interface IPlayerDataService
{
    Task<HttpReply> LoginWithCustomId(string customId);

    /// <param name="sessionTicket">The ticket of the login reply; a secret, never logged.</param>
    Task<HttpReply> GetPlayerSegments(string sessionTicket);
}
