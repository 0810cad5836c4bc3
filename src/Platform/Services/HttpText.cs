using System.Net;
using System.Text;

namespace CityCircuit.Platform.Services;

/// <summary>The end of a GET: the reply's text when it succeeded, else why it failed.</summary>
public sealed record HttpTextReply(bool Succeeded, string Text, string Error)
{
    public static HttpTextReply Ok(string text) => new(true, text, "");
    public static HttpTextReply Failed(string error) => new(false, "", error);
}

/// <summary>
/// Plain GET requests for small text replies, bounded on every side: only absolute http and https
/// addresses, no redirects, one time-out over the whole request (connecting, headers and body), and at
/// most <see cref="MaxBytes"/> of reply read, so a slow or huge answer cannot hold the game or fill its
/// memory. The task never faults: every failure comes back as a reply with its reason. Callers wait for
/// it from a resumable routine, so no frame blocks.
/// </summary>
public sealed class HttpText
{
    public const int DefaultMaxBytes = 4 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    // One client for the process, as HttpClient is meant to be used; each request carries its own time-out.
    static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(4),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxResponseHeadersLength = 16, // KiB
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public TimeSpan Timeout { get; init; } = DefaultTimeout;
    public int MaxBytes { get; init; } = DefaultMaxBytes;

    public static readonly HttpText Default = new();

    /// <summary>GETs <paramref name="url"/>; the reply text is UTF-8, undecodable bytes replaced.</summary>
    public async Task<HttpTextReply> Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return HttpTextReply.Failed("not an http or https address");
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return HttpTextReply.Failed($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long length && length > MaxBytes)
                return HttpTextReply.Failed($"reply of {length} bytes, more than {MaxBytes}");
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var buffer = new byte[MaxBytes + 1];
            int filled = 0;
            while (filled < buffer.Length)
            {
                int read = await body.ReadAsync(buffer.AsMemory(filled), deadline.Token).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
            }
            if (filled > MaxBytes) return HttpTextReply.Failed($"reply longer than {MaxBytes} bytes");
            return HttpTextReply.Ok(Encoding.UTF8.GetString(buffer, 0, filled));
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return HttpTextReply.Failed($"no reply within {Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException or InvalidOperationException or OperationCanceledException)
        {
            return HttpTextReply.Failed(e.Message);
        }
    }
}
