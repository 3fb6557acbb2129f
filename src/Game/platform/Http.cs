using System.Text;

/// <summary>Starts HTTP GET requests that complete off the main thread.</summary>
public interface IHttp
{
    /// <summary>
    /// Starts a GET of <paramref name="address"/> and returns at once; the caller polls the request
    /// (a routine waits until <see cref="HttpGetRequest.IsDone"/>).
    /// </summary>
    HttpGetRequest Get(string address, HttpLimits limits);
}

/// <summary>How long a request may take and how large its reply may be.</summary>
public readonly record struct HttpLimits(TimeSpan Timeout, long MaxBytes)
{
    public static readonly HttpLimits Default = new(TimeSpan.FromSeconds(10), 1024 * 1024);
}

/// <summary>
/// One GET: done once it has a body or an error. Any status code with a whole body counts as a
/// reply; a transport error, the time limit or a body over the size limit is an error.
/// </summary>
public sealed class HttpGetRequest(string address)
{
    private readonly object gate = new();
    private string? text;
    private string? error;
    private volatile bool done;

    public string Address { get; } = address;

    public bool IsDone => done;

    /// <summary>Done with a body.</summary>
    public bool Succeeded
    {
        get
        {
            lock (gate)
            {
                return done && error == null;
            }
        }
    }

    /// <summary>The body as text (UTF-8), once succeeded; otherwise null.</summary>
    public string? Text
    {
        get
        {
            lock (gate)
            {
                return done ? text : null;
            }
        }
    }

    /// <summary>Why it failed, once failed; otherwise null.</summary>
    public string? Error
    {
        get
        {
            lock (gate)
            {
                return done ? error : null;
            }
        }
    }

    /// <summary>Ends the request with a body; the first ending counts.</summary>
    public void Complete(string body) => End(body, null);

    /// <summary>Ends the request with an error; the first ending counts.</summary>
    public void Fail(string reason) => End(null, reason);

    private void End(string? body, string? reason)
    {
        lock (gate)
        {
            if (done)
            {
                return;
            }
            text = body;
            error = reason;
            done = true;
        }
    }
}

/// <summary>
/// GET through one shared <see cref="HttpClient"/> on the thread pool. The limits hold per request:
/// the time limit covers the whole exchange, and the body is read only up to the size limit.
/// </summary>
public sealed class DesktopHttp : IHttp
{
    // One client for the process: it pools connections, and a client per request would leak sockets.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public HttpGetRequest Get(string address, HttpLimits limits)
    {
        var request = new HttpGetRequest(address);
        if (!WebAddress.TryParse(address, out var uri))
        {
            request.Fail("not an http or https address");
            return request;
        }
        _ = Task.Run(() => Run(uri, limits, request));
        return request;
    }

    private static async Task Run(Uri uri, HttpLimits limits, HttpGetRequest request)
    {
        using var cancel = new CancellationTokenSource(limits.Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is long length && length > limits.MaxBytes)
            {
                request.Fail($"the reply of {length} bytes is over the limit of {limits.MaxBytes}");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limits.MaxBytes)
                {
                    request.Fail($"the reply is over the limit of {limits.MaxBytes} bytes");
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            request.Complete(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException)
        {
            request.Fail($"no reply within {limits.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            request.Fail(e.Message);
        }
    }
}
