using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor of the game's window boot: a bare Raylib-cs program that opens a window like the
// game's (same size, flags and log level), shows one cleared frame and exits. Timed as a whole
// process, it is what no boot can beat; the game adds its boot's own waits in game time on top.
//
//   dotnet publish bench/BootFloor -c Release -r linux-x64 -p:PublishReadyToRun=true -o out/floor
//   out/floor/Tuyul.BootFloor       prints when the first frame was shown, then closes
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Tuyul");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
double shown = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame shown {shown:F3} s after the process started"));
Raylib.CloseWindow();
return 0;
