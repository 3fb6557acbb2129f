using Engine;

namespace Desktop;

/// <summary>
/// Shows a fault that stops the game before it starts in a window of its own: a player who started
/// the game from the desktop sees no terminal, so the line printed there is shown here too. Nothing
/// of the game runs and nothing is kept (the runtime has no data folder).
/// </summary>
internal static class FaultScreen
{
    /// <returns>The exit code for the fault, once the window is closed or the frames asked for have run.</returns>
    public static int Show(CommandLineOptions options, string title, string message, string hint, int exitCode)
    {
        try
        {
            Run(options, title, message, hint);
        }
        catch (Exception e)
        {
            // The line on the terminal already said it; a window that fails must not hide the code.
            Console.Error.WriteLine($"tuyul: the message could not be shown in a window: {e.Message}");
        }
        return exitCode;
    }

    private static void Run(CommandLineOptions options, string title, string message, string hint)
    {
        using var runtime = new Runtime(new RuntimeOptions());
        using var host = new WindowHost(runtime, new WindowHostOptions { Width = options.Width, Height = options.Height });
        runtime.LoadScene(() =>
        {
            ScreenPrefabs.BuildMessageScreen(title, message, hint);
            new SceneObject("Close").AddComponent<CloseOnInput>();
        });
        long frames = options.Frames ?? (options.ScreenshotPath != null ? CommandLine.DefaultScreenshotFrames : long.MaxValue);
        if (options.ScreenshotPath != null)
        {
            host.RequestScreenshot(options.ScreenshotPath, frames);
        }
        host.Run(frames);
    }

    /// <summary>Escape, Enter or a tap ends the message as the close button does.</summary>
    private sealed class CloseOnInput : Component
    {
        protected override void Update()
        {
            if (Input.BackKeyDown || Input.GetKeyDown(Key.Enter) || Input.PointerReleased)
            {
                Application.Quit();
            }
        }
    }
}
