using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Morrowquill.Host.Net;

/// <summary>
/// One HTTP GET, run on a background task. The main thread only reads it: a timed sequence
/// waits with <see cref="Timing.Wait.ForRequest"/> until <see cref="IsDone"/>, then reads the
/// result, which never changes afterwards. Nothing of the world is touched off the main thread.
/// </summary>
public sealed class WebRequest : Timing.IBackgroundWork
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private string _text = "";
    private string _error = "";
    private int _status;
    private bool _networkError;

    internal WebRequest(Uri address) => Address = address;

    /// <summary>The address asked for.</summary>
    public Uri Address { get; }

    /// <summary>True once the request has an answer or has failed.</summary>
    public bool IsDone => _done;

    /// <summary>Finishes with the request, for tools and tests off the main thread; the game polls <see cref="IsDone"/>.</summary>
    public Task Completion => _completion.Task;

    /// <summary>The request never got an HTTP answer: no network, refused, the game offline, a body over the limit.</summary>
    public bool IsNetworkError => Finished()._networkError;

    /// <summary>The server answered with a status that is not a success (404, 500, ...).</summary>
    public bool IsHttpError => Finished()._status is not 0 and not (>= 200 and < 300);

    /// <summary>The HTTP status (0 when there was no answer).</summary>
    public int ResponseCode => Finished()._status;

    /// <summary>What went wrong, "" when nothing did.</summary>
    public string Error => Finished()._error;

    /// <summary>The response body as UTF-8 text, "" on failure.</summary>
    public string Text => Finished()._text;

    // The volatile read of the flag comes first, so the fields written before it are seen whole.
    private WebRequest Finished() =>
        _done ? this : throw new InvalidOperationException($"the request for {Address} has not finished yet");

    internal void Fail(string error)
    {
        _error = error;
        _networkError = true;
        Finish();
    }

    private void Finish()
    {
        _done = true;
        _completion.TrySetResult();
    }

    internal void Answer(int status, string reason, string version, string text)
    {
        _status = status;
        _text = text;
        if (status is not (>= 200 and < 300))
        {
            _text = "";
            _error = $"HTTP/{version} {status} {reason}".TrimEnd();
        }
        Finish();
    }
}

/// <summary>
/// The world's HTTP access: plain GETs of small text files, on a background task. Secure
/// addresses only, except plain http to this machine (tests serve files there); the body is
/// read up to <see cref="MaxBodyBytes"/>; an offline world, and the reserved names that never
/// belong to a real site (".example", ".invalid", ".test"), fail at once as a network error
/// without any traffic.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>Bodies longer than this are an error (the game only fetches a few bytes of settings).</summary>
    public const int DefaultMaxBodyBytes = 4096;

    private static readonly string[] ReservedSuffixes = [".example", ".invalid", ".test"];

    private readonly object _gate = new();
    private HttpClient? _client;

    /// <summary>No request leaves the machine; every one fails at once as a network error.</summary>
    public bool Offline { get; set; }

    public int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Raised on the main thread for every request started (tests and tools watch the traffic).</summary>
    public event Action<WebRequest>? Started;

    /// <summary>Starts a GET of <paramref name="address"/>; wait for it with <see cref="Timing.Wait.ForRequest"/>.</summary>
    public WebRequest Get(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new ArgumentException($"\"{address}\" is not an absolute web address", nameof(address));
        var request = new WebRequest(uri);
        Started?.Invoke(request);
        if (Refusal(uri) is { } refused)
        {
            request.Fail(refused);
            return request;
        }
        var client = Client();
        var limit = MaxBodyBytes;
        _ = Task.Run(() => FetchAsync(client, request, limit));
        return request;
    }

    /// <summary>Why an address is not fetched at all, or null.</summary>
    internal string? Refusal(Uri uri)
    {
        if (Offline)
            return "network error: the game is offline";
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri.Host))
            return $"network error: plain http is only used on this machine, not for {uri.Host}";
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            return $"network error: {uri.Scheme} addresses are not fetched";
        var host = uri.Host.TrimEnd('.');
        foreach (var suffix in ReservedSuffixes)
        {
            if (host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) || host.Equals(suffix[1..], StringComparison.OrdinalIgnoreCase))
                return $"network error: {uri.Host} is a reserved name that no site has";
        }
        return null;
    }

    /// <summary>This machine: "localhost", 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopback(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var h = host.Trim('[', ']');
        if (h.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }

    private HttpClient Client()
    {
        lock (_gate)
        {
            if (_client is null)
            {
                var handler = new SocketsHttpHandler
                {
                    UseCookies = false,
                    AllowAutoRedirect = true,
                    MaxAutomaticRedirections = 3,
                    ConnectTimeout = TimeSpan.FromSeconds(30),
                };
                // The switch is awaited without a time limit: the game never waits on it, and a
                // late answer still counts.
                _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
                _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Morrowquill", "1.0"));
            }
            return _client;
        }
    }

    private static async Task FetchAsync(HttpClient client, WebRequest request, int limit)
    {
        try
        {
            using var response = await client.GetAsync(request.Address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var version = $"{response.Version.Major}.{response.Version.Minor}";
            if (response.Content.Headers.ContentLength is > 0 and var length && length > limit)
            {
                request.Fail($"network error: the answer of {length} bytes is over the limit of {limit} bytes");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new byte[limit + 1];
            var filled = 0;
            while (filled < buffer.Length)
            {
                var read = await body.ReadAsync(buffer.AsMemory(filled)).ConfigureAwait(false);
                if (read == 0)
                    break;
                filled += read;
            }
            if (filled > limit)
            {
                request.Fail($"network error: the answer is over the limit of {limit} bytes");
                return;
            }
            request.Answer(status, response.ReasonPhrase ?? "", version, Encoding.UTF8.GetString(buffer, 0, filled));
        }
        catch (HttpRequestException ex)
        {
            request.Fail(ex.InnerException is SocketException socket
                ? $"network error: {Describe(socket.SocketErrorCode)} ({request.Address.Authority})"
                : $"network error: {ex.Message}");
        }
        catch (Exception ex)
        {
            request.Fail($"network error: {ex.Message}");
        }
    }

    private static string Describe(SocketError error) => error switch
    {
        SocketError.ConnectionRefused => "the connection was refused",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "the host name is not known",
        SocketError.TimedOut => "the connection timed out",
        SocketError.NetworkUnreachable or SocketError.HostUnreachable => "the network is unreachable",
        SocketError.ConnectionReset => "the connection was reset",
        _ => $"socket error {error}",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _client?.Dispose();
            _client = null;
        }
    }
}
