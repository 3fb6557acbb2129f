using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Engine;
using TestSupport;

namespace Bench.Game;

/// <summary>
/// What a player's first ride costs in garbage, headless: a fresh game (a release build, so no
/// information lines are written) boots to its interactive main menu; then the player taps PLAY,
/// rides, crashes, watches the replay, taps the claim on the result screen and is back on the
/// settled menu with the next stage loaded. Every frame after the boot is counted: the bytes the
/// main thread allocated (exact) and the bytes every thread allocated, against a target of none;
/// the resident memory at the ride's start and end (flat within 5 %); and the phases and frame
/// systems the main thread's bytes went to. The game runs on the desktop's own platform layer, as
/// a player's does (the simulated advert network on the frames' clock, the analytics file in a
/// scratch data folder, the vibration, the battery, the audio pause), not on the tests' fakes,
/// which write down every call and so make garbage of their own that no player's run has.
/// </summary>
internal static class FirstRideBench
{
    public const double RESIDENT_TOLERANCE = 0.05;

    /// <summary>One measured frame that allocated: its number counted from the ride's start, what was showing, the bytes.</summary>
    internal readonly record struct AllocatingFrame(int Frame, string Showing, long MainThread, long AllThreads, string Phases = "");

    /// <summary>A ride's figures: its frames, the ones that allocated, where the bytes went and the resident memory around it.</summary>
    internal sealed record Ride(int Frames, List<AllocatingFrame> Allocating, FrameProfile Profile, long ResidentBefore, long ResidentAfter)
    {
        public long MainThread => Allocating.Sum(f => f.MainThread);

        public long AllThreads => Allocating.Sum(f => f.AllThreads);
    }

    /// <summary>
    /// [--rides N] [--lose] [--frames] [--types]: N first rides (the process's own, then fresh games
    /// in the warm process); --lose makes the first statue too tough, so the ride is a loss;
    /// --frames lists every allocating frame; --types samples what the bytes are (the runtime's
    /// allocation ticks, one per ~100 kB allocated, so run enough rides).
    /// </summary>
    public static void Run(string[] args)
    {
        int rides = 3;
        bool frames = args.Contains("--frames");
        bool lose = args.Contains("--lose");
        using var types = args.Contains("--types") ? new AllocationTicks() : null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--rides" && i + 1 < args.Length)
            {
                rides = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
        }
        for (int ride = 1; ride <= rides; ride++)
        {
            var r = Measure(seed: 1, lose, types);
            string which = ride == 1 ? "first ride, fresh game in a cold process" : "first ride, fresh game in a warm process";
            Print(lose ? which + ", lost" : which, r, frames);
        }
        types?.Print();
    }

    /// <summary>The runtime's allocation ticks during the rides' measured frames (every thread), by the type of the object that ended each ~100 kB.</summary>
    /// <summary>
    /// A mark at each counted frame, for a trace of the process taken from outside (EventPipe at
    /// start-up with the runtime's sampled-allocation keyword), so each sampled object and its stack
    /// can be put in its frame. Silent unless a session listens.
    /// </summary>
    [EventSource(Name = "Tuyul-FirstRide")]
    internal sealed class RideMarks : EventSource
    {
        public static readonly RideMarks Log = new();

        [Event(1)]
        public void Frame(int number) => WriteEvent(1, number);
    }

    internal sealed class AllocationTicks : EventListener
    {
        private readonly Dictionary<string, (int Ticks, long Bytes)> seen = [];
        private volatile bool listening;

        public void Listen(bool on) => listening = on;

        public void Print()
        {
            lock (seen)
            {
                Console.WriteLine("allocation ticks (each one ~100 kB of allocation ending in an object of that type):");
                foreach (var (type, (ticks, bytes)) in seen.OrderByDescending(p => p.Value.Ticks))
                {
                    Console.WriteLine(Fmt($"  {ticks,4} ticks {bytes / 1e6,7:F2} MB  {type}"));
                }
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword at verbose level carries the allocation ticks.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!listening || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is not { } names)
            {
                return;
            }
            int typeAt = names.IndexOf("TypeName");
            int amountAt = names.IndexOf("AllocationAmount64");
            string type = typeAt >= 0 ? e.Payload![typeAt] as string ?? "?" : "?";
            long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload![amountAt], CultureInfo.InvariantCulture) : 0;
            lock (seen)
            {
                var v = seen.GetValueOrDefault(type);
                seen[type] = (v.Ticks + 1, v.Bytes + amount);
            }
        }
    }

    /// <summary>A fresh game: boot to the interactive menu, then its first ride counted frame by frame.</summary>
    internal static Ride Measure(int seed, bool lose = false, AllocationTicks? types = null)
    {
        using var game = new GameHarness(seed, developmentBuild: false, desktopLayer: true);
        // Profiled from the boot on, so that the profile's own tables are grown before the ride.
        var profile = new FrameProfile();
        game.Runtime.Profile = profile;
        game.BootToMenu();
        if (lose)
        {
            GameManager.Instance!.target!.toughness = 1000;
        }
        var ui = game.UI;
        Require(game.RunUntil(() => Settled(ui), 30f), "the main menu did not take input");

        var allocating = new List<AllocatingFrame>(1000);
        var widgets = WidgetSystem.Of(game.Runtime);
        long residentBefore = Resident();
        profile.Reset();
        types?.Listen(true);
        int frame = 0;

        var phaseValues = Enum.GetValues<FramePhase>();
        var phaseBefore = new long[phaseValues.Length];
        var systemsBefore = new Dictionary<Type, long>();

        void Step()
        {
            frame++;
            for (int i = 0; i < phaseValues.Length; i++)
            {
                phaseBefore[i] = profile.AllocatedBytes(phaseValues[i]);
            }
            systemsBefore.Clear();
            foreach (var (system, bytes) in profile.SystemBytes)
            {
                systemsBefore[system] = bytes;
            }
            if (RideMarks.Log.IsEnabled())
            {
                RideMarks.Log.Frame(frame);
            }
            long main = GC.GetAllocatedBytesForCurrentThread();
            long all = GC.GetTotalAllocatedBytes(precise: true);
            game.Step();
            long mainBytes = GC.GetAllocatedBytesForCurrentThread() - main;
            long allBytes = GC.GetTotalAllocatedBytes(precise: true) - all;
            if (mainBytes != 0 || allBytes != 0)
            {
                // Where the main thread's bytes went, phase by phase, for the frame list.
                string phases = string.Join(",", phaseValues.Select((f, i) => (f, Bytes: profile.AllocatedBytes(f) - phaseBefore[i])).Where(x => x.Bytes != 0).Select(x => Fmt($"{x.f}={x.Bytes}")));
                // And the frame systems' share by system.
                var systems = profile.SystemBytes.Select(x => (x.System, Bytes: x.Bytes - systemsBefore.GetValueOrDefault(x.System))).Where(x => x.Bytes != 0).ToList();
                if (systems.Count > 0)
                {
                    phases += " " + string.Join(",", systems.Select(x => Fmt($"{x.System.Name}={x.Bytes}")));
                }
                allocating.Add(new AllocatingFrame(frame, Showing(ui), mainBytes, allBytes, phases));
            }
        }

        bool Until(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition())
                {
                    return true;
                }
                Step();
            }
            return condition();
        }

        // A player taps a control once it has grown in where a tap reaches it, and a few frames more.
        void Tap(Button control)
        {
            int reached = 0;
            Require(Until(() =>
            {
                var rect = control.RectTransform.ScreenRect;
                bool reaches = rect.Width > 20 && control.IsInteractableInTree
                    && widgets.Raycast(rect.Center) is { } hit && hit.Transform.IsChildOf(control.Transform);
                reached = reaches ? reached + 1 : 0;
                return reached >= 5;
            }, 600), $"{control.SceneObject.Name} did not come where a tap reaches it");
            var at = control.RectTransform.ScreenRect.Center;
            game.Host.Input.PressPointer(at);
            Step();
            game.Host.Input.ReleasePointer(at);
            Step();
        }

        Tap(ui.uiMainMenu!.play!);
        Require(Until(() => ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE && Settled(ui), 9000), $"the ride did not reach a result ({ui.currState})");
        Tap(ui.currState == UIManager.UISTATE.WIN ? ui.WinScreen!.claim! : ui.uiLose!.restart!);
        Require(Until(() => ui.currState == UIManager.UISTATE.MAINMENU && Settled(ui) && GameManager.Instance is { isPlaying: false } g && g.target.Exists(), 3000), "the main menu did not come back");
        // The next stage's statue finishes building over the menu's first steps.
        Until(() => false, 30);
        types?.Listen(false);
        game.Runtime.Profile = null;
        return new Ride(frame, allocating, profile, residentBefore, Resident());
    }

    internal static void Print(string which, Ride r, bool frames)
    {
        var worst = r.Allocating.Count == 0 ? default : r.Allocating.MaxBy(f => f.MainThread);
        var worstAll = r.Allocating.Count == 0 ? default : r.Allocating.MaxBy(f => f.AllThreads);
        int mainFrames = r.Allocating.Count(f => f.MainThread != 0);
        Console.WriteLine(Fmt($"{which}: {r.Frames} frames after the boot; main thread {r.MainThread:N0} B in {mainFrames} frames, worst frame {worst.MainThread:N0} B (frame {worst.Frame}, {worst.Showing}); all threads {r.AllThreads:N0} B in {r.Allocating.Count} frames, worst frame {worstAll.AllThreads:N0} B (target 0 B in every frame)"));
        double drift = (r.ResidentAfter - r.ResidentBefore) / (double)r.ResidentBefore;
        Console.WriteLine(Fmt($"  resident memory {r.ResidentBefore / 1e6:F1} MB at the ride's start, {r.ResidentAfter / 1e6:F1} MB at its end: {drift:+0.0%;-0.0%} (target within ±{RESIDENT_TOLERANCE:P0})"));
        foreach (var group in r.Allocating.GroupBy(f => f.Showing))
        {
            var list = group.ToList();
            Console.WriteLine(Fmt($"  {group.Key}: {list.Count(f => f.MainThread != 0)} frames allocate {list.Sum(f => f.MainThread):N0} B on the main thread, {list.Count} frames {list.Sum(f => f.AllThreads):N0} B on all threads; frames {Ranges(list.Select(f => f.Frame))}"));
        }
        var p = r.Profile;
        var phases = Enum.GetValues<FramePhase>().Where(f => p.AllocatedBytes(f) != 0).Select(f => Fmt($"{f} {p.AllocatedBytes(f):N0} B"));
        Console.WriteLine($"  main thread by phase: {string.Join(", ", phases.DefaultIfEmpty("none"))}");
        var systems = p.SystemBytes.Where(s => s.Bytes != 0).OrderByDescending(s => s.Bytes).Select(s => Fmt($"{s.System.Name} {s.Bytes:N0} B"));
        Console.WriteLine($"  frame systems: {string.Join(", ", systems.DefaultIfEmpty("none"))}");
        if (frames)
        {
            Console.WriteLine("  frames (number:main thread/all threads [main thread's phases, frame systems]): " + string.Join(" ", r.Allocating.Select(f => Fmt($"{f.Frame}:{f.MainThread}/{f.AllThreads}") + (f.Phases.Length > 0 ? $"[{f.Phases}]" : ""))));
        }
    }

    /// <summary>The screen state, marked while the ride is under way.</summary>
    private static string Showing(UIManager ui) =>
        GameManager.Instance is { isPlaying: true } ? $"{ui.currState} (riding)" : ui.currState.ToString();

    /// <summary>Frame numbers as runs ("3-7, 9"), the first dozen runs.</summary>
    private static string Ranges(IEnumerable<int> frames)
    {
        var runs = new List<(int First, int Last)>();
        foreach (int f in frames)
        {
            if (runs.Count > 0 && runs[^1].Last == f - 1)
            {
                runs[^1] = (runs[^1].First, f);
            }
            else
            {
                runs.Add((f, f));
            }
        }
        var text = runs.Take(12).Select(x => x.First == x.Last ? $"{x.First}" : $"{x.First}-{x.Last}");
        return string.Join(", ", text) + (runs.Count > 12 ? $", … ({runs.Count} runs)" : "");
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static bool Settled(UIManager ui) => ui.UIRaycast is { ActiveSelf: false };

    private static void Require(bool reached, string what)
    {
        if (!reached)
        {
            throw new InvalidOperationException(what);
        }
    }

    private static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
