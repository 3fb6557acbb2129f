using System.Net;
using CatalogueServer;

// The promoted games' videos, on this machine only: `dotnet run --project tools/CatalogueServer -- --port 5080`.
int port = 5080;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--port" && (!int.TryParse(args[i + 1], out port) || port is < 0 or > 65535))
    {
        Console.Error.WriteLine($"--port wants a number from 0 to 65535, not '{args[i + 1]}'");
        return 2;
    }
}
var builder = WebApplication.CreateBuilder();
builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
var app = builder.Build();
app.MapPromoVideos();
app.Run();
return 0;
