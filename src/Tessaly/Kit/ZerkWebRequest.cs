using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;

namespace Tessaly.Kit;

/// <summary>
/// A one-shot GET that starts when made: optional waits for the network and for the advertising id,
/// up to <see cref="maxTryCounter"/> attempts 0.5 seconds apart, then <c>OnSuccess(body)</c> or
/// <c>OnFail()</c> once. Each attempt has one deadline covering the whole body and a size cap (from
/// <see cref="WebRequestSettings"/>); the reply is awaited on a worker and polled once per frame.
/// Basic authentication goes out only when both name and password are set, and only over https.
/// </summary>
public sealed class ZerkWebRequest
{
    private const float RetryDelay = 0.5f;

    private readonly string _url;
    private readonly Action<string>? _callback;
    private readonly Action? _onFail;
    private readonly bool _isWaitInternet;
    private readonly bool _isWaitGaid;
    private readonly Component? _host;
    private readonly string _username;
    private readonly string _password;
    private readonly bool _isNewRequest;
    private readonly WebRequestSettings _settings;
    private readonly HttpClient _http;
    private readonly Func<bool>? _isAdvertisingIdSet;

    /// <param name="settings">Deadline, size cap and the credentials used when <paramref name="username"/> and <paramref name="password"/> are null.</param>
    /// <param name="isAdvertisingIdSet">Whether the advertising id is known; the wait for it is skipped (with a log line) when there is no such getter.</param>
    public ZerkWebRequest(string uri, Action<string>? OnSuccess, Action? OnFail, int maxTryCount = 5, bool isWaitInternet = false,
        bool isWaitGaid = false, Component? host = null, string? username = null, string? password = null, bool isNewRequest = false,
        WebRequestSettings? settings = null, HttpClient? http = null, Func<bool>? isAdvertisingIdSet = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        _url = uri;
        _callback = OnSuccess;
        _onFail = OnFail;
        maxTryCounter = maxTryCount;
        _isWaitInternet = isWaitInternet;
        _isWaitGaid = isWaitGaid;
        _host = host;
        _settings = settings ?? WebRequestSettings.Default;
        _username = username ?? _settings.Username;
        _password = password ?? _settings.Password;
        _isNewRequest = isNewRequest;
        _http = http ?? BoundedHttp.Shared;
        _isAdvertisingIdSet = isAdvertisingIdSet;
        _Run();
    }

    public int maxTryCounter { get; }

    /// <summary>Attempts made so far; waiting for the network is not an attempt.</summary>
    public int tryCounter { get; private set; }

    /// <summary>True once <c>OnSuccess</c> or <c>OnFail</c> has been called.</summary>
    public bool isDone { get; private set; }

    private void _Run()
    {
        if (_isWaitInternet && !ZerkNetworking.isInternetConnectionAvailable)
        {
            ZerkNetworking.WaitInternetConnection(_Run);
            return;
        }
        var routine = _isNewRequest ? EngineRequest() : SystemRequest();
        if (_host is not null && _host.IsAlive)
            _host.StartRoutine(routine);
        else
            Routines.StartRoutine(routine);
    }

    private IEnumerator SystemRequest()
    {
        tryCounter++;
        LogLine("Request data (" + tryCounter + ")...");
        yield return Wait.NextFrame;
        foreach (var wait in WaitForAdvertisingId())
            yield return wait;
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            LogLine("Can't get data: not an http or https address");
            Finish(null);
            yield break;
        }
        LogLine("Request " + BoundedHttp.Redact(url));
        var task = Send(url);
        while (!task.IsCompleted)
            yield return Wait.NextFrame;
        var reply = task.Result;
        if (reply.IsSuccess)
        {
            LogLine("Data retrieved OK: " + reply.Body);
            Finish(reply.Body);
            yield break;
        }
        if (reply.Error is not null)
            LogLine("Can't get data: " + reply.Error);
        else
            LogLine("ERR: " + reply.Status);
        foreach (var wait in AfterFailure())
            yield return wait;
    }

    private IEnumerator EngineRequest()
    {
        tryCounter++;
        LogLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request data ({0})...", tryCounter));
        yield return Wait.NextFrame;
        foreach (var wait in WaitForAdvertisingId())
            yield return wait;
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            LogLine("Client Error 0 - not an http or https address");
            Finish(null);
            yield break;
        }
        var task = Send(url);
        while (!task.IsCompleted)
            yield return Wait.NextFrame;
        var reply = task.Result;
        var code = reply.Status is { } status ? (int)status : 0;
        if (reply.IsSuccess)
        {
            LogLine($"Data retrieved OK: {code} - {reply.Body}");
            Finish(reply.Body);
            yield break;
        }
        if (reply.Error is null && reply.Status is { } failed)
            LogLine($"Server Error: {code} - HTTP/1.1 {code} {failed}");
        else
            LogLine($"Client Error {code} - {reply.Error}");
        foreach (var wait in AfterFailure())
            yield return wait;
    }

    private IEnumerable<WaitInstruction> WaitForAdvertisingId()
    {
        if (!_isWaitGaid)
            yield break;
        if (_isAdvertisingIdSet is null)
        {
            LogLine("No advertising id getter in this run; not waiting for the advertising id.");
            yield break;
        }
        while (!_isAdvertisingIdSet())
            yield return Wait.NextFrame;
    }

    private IEnumerable<WaitInstruction> AfterFailure()
    {
        if (tryCounter >= maxTryCounter)
        {
            Finish(null);
            yield break;
        }
        LogLine("Retry " + (tryCounter + 1) + " in 0.5 sec...");
        yield return Wait.Seconds(RetryDelay);
        _Run();
    }

    private Task<HttpReply> Send(Uri url)
    {
        var hasCredentials = _username.Length > 0 && _password.Length > 0;
        if (hasCredentials && !BoundedHttp.MaySendCredentials(url))
            LogLine("Credentials are not sent over plain http; the request goes without them.");
        return BoundedHttp.GetAsync(_http, url, _settings.Deadline, _settings.MaxResponseBytes,
            hasCredentials ? _username : null, hasCredentials ? _password : null);
    }

    private void Finish(string? body)
    {
        isDone = true;
        if (body is not null)
            _callback?.Invoke(body);
        else
            _onFail?.Invoke();
    }

    private static void LogLine(string message) => ZerkLogger.Log("ZerkWebRequest: " + message, true);
}
