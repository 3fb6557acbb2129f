using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// Notes, once, the frame after which the main menu first takes input at the end of the boot
/// (the menu is up and the input blocker gone): one log line with the real time since the process
/// started and the game time the boot took. With <c>--quit-at-menu</c> the run ends there, so a
/// whole process can be timed from outside.
/// </summary>
internal sealed class BootTimer : IFrameSystem
{
    private readonly Runtime runtime;
    private readonly bool quit;
    private bool done;

    private BootTimer(Runtime runtime, bool quit)
    {
        this.runtime = runtime;
        this.quit = quit;
    }

    /// <summary>Whether the boot has reached a main menu that takes input.</summary>
    public static bool MenuTakesInput =>
        UIManager.Instance is { currState: UIManager.UISTATE.MAINMENU, UIRaycast: { ActiveSelf: false } };

    /// <summary>In the window: checked once each frame has been drawn and shown, so the time counts the picture the player sees.</summary>
    public static void Attach(WindowHost host, bool quit)
    {
        var timer = new BootTimer(host.Runtime, quit);
        var after = host.AfterFrame;
        host.AfterFrame = () =>
        {
            after?.Invoke();
            timer.Check();
        };
    }

    /// <summary>Headless: checked at the end of each frame.</summary>
    public static void Attach(Runtime runtime, bool quit) => runtime.AddFrameSystem(new BootTimer(runtime, quit));

    void IFrameSystem.Tick() => Check();

    private void Check()
    {
        if (done || UIManager.Instance is not UIManager ui)
        {
            return;
        }
        if (ui.currState is not (UIManager.UISTATE.LOADING or UIManager.UISTATE.MAINMENU))
        {
            // The boot's menu was left before a frame ended with it taking input (an autoplay
            // presses Play as it comes); a later menu is no boot's end.
            done = true;
            return;
        }
        if (!MenuTakesInput)
        {
            return;
        }
        done = true;
        double real = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        var clock = runtime.Clock;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Main menu takes input {real:F3} s after the process started ({clock.Time:F3} s of game time, {clock.FrameCount} frames)"));
        if (quit)
        {
            runtime.RequestQuit();
        }
    }
}
