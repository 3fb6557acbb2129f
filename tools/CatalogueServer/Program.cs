using System.Globalization;

// The studio's cross-promotion server for playing the game against, on this machine only:
//   dotnet run --project tools/CatalogueServer -- [--port N] [--catalogue FILE] [--delay SECONDS] [--not-json] [--pad BYTES]
int port = 5080;
string catalogue = Path.Combine(AppContext.BaseDirectory, "catalogue.json");
var options = new CatalogueOptions { ConsoleLog = true };
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--port" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535:
            port = p;
            break;
        case "--catalogue" when Next() is string file:
            catalogue = file;
            break;
        case "--delay" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0:
            options.Delay = TimeSpan.FromSeconds(s);
            break;
        case "--not-json":
            options.NotJson = true;
            break;
        case "--pad" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int bytes):
            options.PadToBytes = bytes;
            break;
        default:
            Console.Error.WriteLine("usage: CatalogueServer [--port N] [--catalogue FILE] [--delay SECONDS] [--not-json] [--pad BYTES]");
            return 2;
    }
}
if (!File.Exists(catalogue))
{
    Console.Error.WriteLine($"no catalogue at {catalogue}");
    return 1;
}
await using var host = await CatalogueHost.Start(port, catalogue, options);
Console.WriteLine($"serving {catalogue} at {host.Endpoint}");
Console.WriteLine($"point the game at it: TUYUL_CROSSPROMO_URL={host.Address} dotnet run --project src/Desktop");
var stop = new TaskCompletionSource();
// A polite kill (SIGTERM) reaches the host's lifetime, not this program: end when the host stops.
using var stopping = host.Stopping.Register(() => stop.TrySetResult());
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
