using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tessaly.Kit;

/// <summary>
/// GET requests with one deadline that covers connecting, the headers and the whole body, and a size
/// cap counted while the body is read. Basic authentication goes out only when both name and password
/// are set and only over https (or to the loopback address, for tests); neither ever reaches a log.
/// </summary>
public static class BoundedHttp
{
    // The process's connection pool, as HttpClient is meant to be used: it holds no state of a run (each
    // request brings its own deadline, cap and credentials), and a client per run would leave sockets behind.
    private static readonly Lazy<HttpClient> s_shared = new(CreateClient);

    /// <summary>One client for the process: connections are pooled, and every request sets its own deadline.</summary>
    public static HttpClient Shared => s_shared.Value;

    [SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The HttpClient made with the handler owns and disposes it.")]
    public static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
        };
        // The deadline of each request is its own cancellation; the client's timeout would not cover a streamed body.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Whether credentials may be sent to <paramref name="url"/>: https, or plain http to 127.0.0.1 only.</summary>
    public static bool MaySendCredentials(Uri url) =>
        url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback && url.Host == "127.0.0.1");

    /// <summary>The value of the "Authorization" header for name and password.</summary>
    public static string BasicAuthorization(string username, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(username + ":" + password));

    /// <summary>
    /// Fetches <paramref name="url"/>. Never throws for network trouble; the reply says what happened.
    /// Credentials are attached only as <see cref="MaySendCredentials"/> allows.
    /// </summary>
    public static async Task<HttpReply> GetAsync(HttpClient client, Uri url, TimeSpan deadline, long maxBytes,
        string? username = null, string? password = null, CancellationToken cancellation = default,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(url);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (!string.IsNullOrEmpty(username) && !string.IsNullOrEmpty(password) && MaySendCredentials(url))
            request.Headers.TryAddWithoutValidation("Authorization", BasicAuthorization(username, password));
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
                request.Headers.TryAddWithoutValidation(name, value);
        }
        return await SendAsync(client, request, deadline, maxBytes, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Posts <paramref name="body"/> as <paramref name="contentType"/> to <paramref name="url"/>, with extra
    /// headers (a session ticket, say: sent only where <see cref="MaySendCredentials"/> allows). Never throws
    /// for network trouble.
    /// </summary>
    public static async Task<HttpReply> PostAsync(HttpClient client, Uri url, string body, string contentType, TimeSpan deadline, long maxBytes,
        IReadOnlyList<KeyValuePair<string, string>>? secretHeaders = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(url);
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Content = new StringContent(body ?? string.Empty, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (secretHeaders is not null && MaySendCredentials(url))
        {
            foreach (var (name, value) in secretHeaders)
                request.Headers.TryAddWithoutValidation(name, value);
        }
        return await SendAsync(client, request, deadline, maxBytes, cancellation).ConfigureAwait(false);
    }

    private static async Task<HttpReply> SendAsync(HttpClient client, HttpRequestMessage request, TimeSpan deadline, long maxBytes, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(deadline);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("deflate"));
        HttpStatusCode? status = null;
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = response.StatusCode;
            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                return new HttpReply(status, null, $"the reply is {length} bytes, more than the limit of {maxBytes}");
            var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var body = await ReadCapped(stream, maxBytes, timeout.Token).ConfigureAwait(false);
                if (body is null)
                    return new HttpReply(status, null, $"the reply is larger than the limit of {maxBytes} bytes");
                return new HttpReply(status, Decode(body), null)
                {
                    ContentType = response.Content.Headers.ContentType?.ToString() ?? string.Empty,
                    ContentEncoding = string.Join(",", response.Content.Headers.ContentEncoding),
                };
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new HttpReply(status, null, $"no complete reply within {deadline.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return new HttpReply(status, null, e.Message);
        }
        catch (IOException e)
        {
            return new HttpReply(status, null, e.Message);
        }
    }

    private static async Task<byte[]?> ReadCapped(Stream stream, long maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
                return buffer.ToArray();
            if (buffer.Length + read > maxBytes)
                return null;
            await buffer.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
        }
    }

    private static string Decode(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>The address as it may be logged: no user part, no query (either may carry a secret).</summary>
    public static string Redact(Uri url) => url.IsAbsoluteUri
        ? url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
        : "(relative address)";
}
