using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

/// <summary>
/// Knobs for trying the game against a bad server: a slow reply, a reply that is not JSON, or a
/// valid reply padded past a size. Changes take effect at the next request.
/// </summary>
public sealed class CatalogueOptions
{
    /// <summary>Wait this long before answering the list.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Answer the list with an HTML page instead of JSON.</summary>
    public bool NotJson { get; set; }

    /// <summary>When above 0, pad the (valid) JSON reply with spaces to at least this many bytes.</summary>
    public int PadToBytes { get; set; }

    /// <summary>Write ASP.NET's own log lines to the console (the command line does; tests do not).</summary>
    public bool ConsoleLog { get; set; }
}

/// <summary>
/// The studio's cross-promotion server: GET /crosspromotion/serve_ads_video.php?pkg=P&amp;plt=N
/// answers the JSON array of the games promoted in package P on platform N, read from the
/// catalogue file at each request, with each relative VideoURL made an address on this server.
/// Listens on the loopback interface only.
/// </summary>
public sealed class CatalogueHost : IAsyncDisposable
{
    public const string ENDPOINT_PATH = "/crosspromotion/serve_ads_video.php";

    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> queries = new();

    private CatalogueHost(WebApplication app, Uri address, string catalogueFile, CatalogueOptions options)
    {
        this.app = app;
        Address = address;
        CatalogueFile = catalogueFile;
        Options = options;
    }

    /// <summary>The server's own address, e.g. http://127.0.0.1:5080/.</summary>
    public Uri Address { get; }

    /// <summary>The list endpoint's address on this server.</summary>
    public string Endpoint => new Uri(Address, ENDPOINT_PATH).AbsoluteUri;

    public string CatalogueFile { get; }

    public CatalogueOptions Options { get; }

    /// <summary>
    /// Cancelled when the host begins to stop: its console lifetime takes SIGINT and SIGTERM and
    /// starts the shutdown itself, so a program waiting on the server must end with this.
    /// </summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>The raw query string of every list request so far, in order of arrival.</summary>
    public IReadOnlyList<string> Queries => queries.ToArray();

    /// <summary>Starts serving on 127.0.0.1:<paramref name="port"/> (0 picks a free port) and returns once listening.</summary>
    public static async Task<CatalogueHost> Start(int port, string catalogueFile, CatalogueOptions? options = null)
    {
        options ??= new CatalogueOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(2));
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        var app = builder.Build();
        CatalogueHost? host = null;
        app.MapGet(ENDPOINT_PATH, (Func<HttpContext, Task<IResult>>)(context => host is { } h ? h.ServeList(context) : Task.FromResult(Results.StatusCode(503))));
        app.MapPromoVideos();
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new CatalogueHost(app, new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal) + "/"), Path.GetFullPath(catalogueFile), options);
        return host;
    }

    /// <summary>The games promoted in <paramref name="package"/> on <paramref name="platform"/>, from the catalogue's text.</summary>
    public static JsonArray Select(JsonObject catalogue, string package, int platform, Uri server)
    {
        var apps = catalogue["apps"] as JsonArray ?? [];
        var candidates = apps.OfType<JsonObject>()
            .Where(a => a["Platform"] is JsonValue v && v.TryGetValue(out int p) && p == platform)
            .Where(a => (string?)a["Package"] != package)
            .ToList();
        if (catalogue["promote"]?[package] is JsonArray order)
        {
            var wanted = order.Select(n => (string?)n).ToList();
            candidates = candidates.Where(a => wanted.Contains((string?)a["Package"]))
                .OrderBy(a => wanted.IndexOf((string?)a["Package"]))
                .ToList();
        }
        var result = new JsonArray();
        foreach (var app in candidates)
        {
            var copy = (JsonObject)app.DeepClone();
            if ((string?)copy["VideoURL"] is string video && video.StartsWith('/'))
            {
                copy["VideoURL"] = new Uri(server, video).AbsoluteUri;
            }
            result.Add(copy);
        }
        return result;
    }

    private async Task<IResult> ServeList(HttpContext context)
    {
        var query = context.Request.Query;
        queries.Enqueue(context.Request.QueryString.Value ?? "");
        string package = query["pkg"].ToString();
        if (package.Length == 0 || !int.TryParse(query["plt"].ToString(), out int platform))
        {
            return Results.BadRequest("pkg and a numeric plt are required");
        }
        if (Options.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(Options.Delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Results.Empty;
            }
        }
        if (Options.NotJson)
        {
            return Results.Content("<html><body>Service temporarily unavailable</body></html>", "text/html");
        }
        JsonObject catalogue;
        try
        {
            catalogue = JsonNode.Parse(await File.ReadAllTextAsync(CatalogueFile, context.RequestAborted).ConfigureAwait(false)) as JsonObject
                ?? throw new JsonException("the catalogue is not a JSON object");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"catalogue {CatalogueFile} unreadable: {e.Message}");
            return Results.Problem("the catalogue is unreadable");
        }
        string body = Select(catalogue, package, platform, Address).ToJsonString();
        if (Options.PadToBytes > body.Length)
        {
            body = body.Insert(1, new string(' ', Options.PadToBytes - body.Length));
        }
        return Results.Text(body, "application/json");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
