using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.Ads;

/// <summary>
/// Looks up the player's segments at the player-data service, with the advertising id as the player's custom
/// id, and adds their names to every ad show's placement string. Nothing is sent without an advertising id,
/// and the id is only given once consent allows it. The session ticket of the login is a secret: it goes
/// to the service in its header and never into a log.
/// </summary>
public sealed class GAIDUserSegments : SingletonMono<GAIDUserSegments>
{
    public const string PlacementIdentifier = "GAIDUserSegments";
    public const float RepeatSeconds = 3f;
    private const string Code200 = "\"code\":200";

    /// <summary>The player-data service; scene data. Absent (no address in the settings): no login, no segments.</summary>
    public IPlayerDataService? playerData;

    /// <summary>The advertising id: null while it is not known yet; empty when there is none or consent does not allow it. Scene data.</summary>
    public Func<string?>? advertisingId;

    /// <summary>Where the segment part goes; scene data.</summary>
    public Placements? placements;

    /// <summary>The ads manager whose initialization the forced banner waits for; the scene's when unset.</summary>
    public AdNetworksManager? manager;

    public bool isShowBannerAfterGetting;
    public bool isLog = true;

    private Segment[]? _dataCurrent;

    public bool IsDataSet { get; private set; }

    public IReadOnlyList<Segment> Segments => _dataCurrent ?? [];

    /// <summary>Login attempts made in this run.</summary>
    public int LoginAttempts { get; private set; }

    protected override void OnStart() => StartRoutine(DOLookup());

    public bool IsHasSegmentByName(string name)
    {
        if (!IsDataSet || _dataCurrent is null)
            return false;
        foreach (var segment in _dataCurrent)
        {
            if (segment.Name == name)
                return true;
        }
        return false;
    }

    public bool IsHasSegmentByNamePart(string part) => GetSegmentByNamePart(part) is not null;

    public Segment? GetSegmentByNamePart(string part)
    {
        if (!IsDataSet || _dataCurrent is null || part is null)
            return null;
        foreach (var segment in _dataCurrent)
        {
            if (segment.Name is { } name && name.Contains(part, StringComparison.Ordinal))
                return segment;
        }
        return null;
    }

    private IEnumerator DOLookup()
    {
        if (playerData is null)
        {
            EngineLog.Info("###UserSegment: no player-data address in the settings; no login, and the placement carries no segments.");
            yield break;
        }
        string? id;
        while ((id = advertisingId is null ? string.Empty : advertisingId()) is null)
            yield return Wait.NextFrame;
        if (id.Length == 0)
        {
            Log("No advertising id (none on this device, or consent does not allow it): no login.");
            yield break;
        }

        var login = new RequestState();
        yield return DOSend(() =>
        {
            LoginAttempts++;
            return playerData.LoginWithCustomId(id);
        }, login);
        Log("Received: (login reply, " + (login.Body?.Length ?? 0) + " characters; its session ticket stays out of the log)");
        var ticket = ReadTicket(login.Body!);
        if (ticket is null)
            yield break;

        var segments = new RequestState();
        yield return DOSend(() => playerData.GetPlayerSegments(ticket), segments);
        Log("Received: " + AdsJson.Clip(segments.Body));
        if (!ReadSegments(segments.Body!))
            yield break;

        if (!isShowBannerAfterGetting)
            yield break;
        while (!IsManagerInitialized())
            yield return Wait.NextFrame;
        AdNetworksManager.Current?.ShowBanner(string.Empty, string.Empty, true);
    }

    // Sends until a reply arrives: a request that never got one is repeated after 3 s, without limit.
    private IEnumerator DOSend(Func<Task<HttpReply>> send, RequestState into)
    {
        var repeat = Wait.Seconds(RepeatSeconds);
        while (true)
        {
            var task = send();
            while (!task.IsCompleted)
                yield return Wait.NextFrame;
            var reply = task.IsCompletedSuccessfully ? task.Result : null;
            if (reply?.Body is not null)
            {
                into.Body = reply.Body;
                yield break;
            }
            Log("Error while sending: " + (reply?.Error ?? task.Exception?.GetBaseException().Message ?? "no reply"));
            Log("Repeat request in 3 sec...");
            yield return repeat;
        }
    }

    private string? ReadTicket(string body)
    {
        if (!body.Contains(Code200, StringComparison.Ordinal))
            return null;
        var data = AdsJson.Read<SessionTicketData>(body, out var error);
        var ticket = data?.data?.SessionTicket;
        if (string.IsNullOrEmpty(ticket))
        {
            Log("The login reply has no ticket: " + (error ?? "no SessionTicket"));
            return null;
        }
        Log("TICKET (received)");
        return ticket;
    }

    private bool ReadSegments(string body)
    {
        if (!body.Contains(Code200, StringComparison.Ordinal))
            return false;
        var data = AdsJson.Read<ServerResponseData>(body, out var error);
        if (data?.data is null)
        {
            Log("The segments reply is unreadable: " + (error ?? "no data"));
            return false;
        }
        var list = Array.FindAll(data.data.Segments ?? [], s => s is not null);
        Log("Recieved segments: " + list.Length);
        _dataCurrent = list;
        IsDataSet = true;
        var names = new string[list.Length];
        for (var i = 0; i < list.Length; i++)
            names[i] = list[i]?.Name ?? string.Empty;
        var text = string.Join('|', names);
        Log("Generated segents: " + AdsJson.Clip(text));
        placements?.AddPlacementCustom(text, PlacementIdentifier);
        return true;
    }

    private bool IsManagerInitialized()
    {
        var ads = EngineObject.Exists(manager) ? manager : GameObject.FindFirstObjectOfType<AdNetworksManager>();
        return EngineObject.Exists(ads) && ads.IsInitialized;
    }

    private void Log(string message)
    {
        if (isLog)
            EngineLog.Debug("###UserSegment: " + message);
    }

    private sealed class RequestState
    {
        public string? Body;
    }
}
