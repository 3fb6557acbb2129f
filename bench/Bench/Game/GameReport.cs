using System.Diagnostics;
using TestSupport;

namespace Bench.Game;

/// <summary>
/// Boot and stage figures of the real game, headless: the real time the boot takes to the
/// interactive main menu next to the game time its own waits need (the floor), and a full
/// normal stage (Play to the next main menu) against real time.
/// </summary>
internal static class GameReport
{
    public static void Run()
    {
        // Warm the statue cache and the JIT once, as a launched game would have by its second boot.
        using (var warm = new GameHarness())
        {
            warm.RunUntil(() => warm.UI.currState == UIManager.UISTATE.MAINMENU, 30f);
        }

        var boots = new List<double>();
        double floor = 0;
        for (int i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            using var game = new GameHarness();
            game.RunUntil(() => game.UI.currState == UIManager.UISTATE.MAINMENU && game.UI.UIRaycast is { ActiveSelf: false }, 30f);
            boots.Add(clock.Elapsed.TotalMilliseconds);
            floor = game.Runtime.Clock.Time;
        }
        boots.Sort();
        Console.WriteLine($"boot to the interactive main menu: {boots[2]:F0} ms real (median of 5); the boot's own waits take {floor * 1000:F0} ms of game time at 1/30 s frames");

        var stages = new List<(double Real, double Game)>();
        for (int i = 0; i < 5; i++)
        {
            using var game = new GameHarness();
            var ui = game.UI;
            game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false }, 30f);
            var clock = Stopwatch.StartNew();
            double start = game.Runtime.Clock.Time;
            ui.uiMainMenu!.Play();
            game.RunUntil(() => ui.currState == UIManager.UISTATE.WIN && ui.UIRaycast is { ActiveSelf: false }, 60f);
            ui.WinScreen!.Claim();
            game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false }, 30f);
            stages.Add((clock.Elapsed.TotalSeconds, game.Runtime.Clock.Time - start));
        }
        stages.Sort();
        var (real, gameSeconds) = stages[2];
        Console.WriteLine($"a normal stage, Play to the next main menu: {gameSeconds:F1} s of game time in {real * 1000:F0} ms real: {gameSeconds / real:F0}x real time (target at least 100x)");
    }
}
