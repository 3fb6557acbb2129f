using System.Globalization;
using System.Text;

/// <summary>
/// A seeded input monkey for the real game, in the manner of the phone platforms' UI exercisers:
/// before each frame it may tap a control that a player could press now (the advert overlay's
/// too), tap anywhere, hold and let go elsewhere, tap in quick bursts, press Escape (back), Enter or
/// Space, or take the game to the background and back, at random frame offsets and with a press and
/// its release often in the same frame. It injects into the runtime's input as the window host does,
/// and after each frame it runs <see cref="FlowInvariants"/>. Same seed, same inputs; with the
/// frame-clock adverts (<see cref="UseFrameClockAdverts"/>) and fixed frames, the same run.
/// </summary>
public sealed class InputMonkey : IDisposable
{
    private const int HISTORY = 40;

    private readonly Runtime runtime;
    private readonly Random random;
    private readonly int seed;
    private readonly List<(long Frame, Action Inject)> scheduled = [];
    private readonly Queue<string> history = new();
    private readonly List<(Button Button, Rect Visible)> pressable = [];
    private readonly SortedDictionary<string, int> inputs = new(StringComparer.Ordinal);
    private FrameClockAdverts? adverts;
    private long frame;
    private long nextAction;

    /// <summary>The frame from which the pointer is up again: one pointer cannot go down twice without coming up.</summary>
    private long pointerFreeFrom;
    private readonly Dictionary<Key, long> keyFreeFrom = [];
    private bool inBackground;
    private AdFormat advertShown;
    private bool waitingOutAdvert;
    private bool advertEarned;
    private bool claimsWatched;

    public InputMonkey(Runtime runtime, int seed, Func<string?> readStoredSettings)
    {
        this.runtime = runtime;
        this.seed = seed;
        // Its own stream, so that what the monkey does never shifts the game's random numbers.
        random = new Random(unchecked(seed * 7919 + 17));
        Checks = new FlowInvariants(runtime, readStoredSettings);
    }

    public FlowInvariants Checks { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames => frame;

    /// <summary>The latest inputs, oldest first, one line each ("frame: kind (what) in state").</summary>
    public IReadOnlyCollection<string> History => history;

    /// <summary>The first broken rule, with the frame it broke in, once one has.</summary>
    public string? Failure { get; private set; }

    public long FailedAtFrame { get; private set; }

    /// <summary>
    /// Takes over the frame-clock advert network the game was handed (advancing it before each
    /// frame, disposing it with the monkey), so that adverts load, count down and close on the
    /// same frames in every run.
    /// </summary>
    public void UseFrameClockAdverts(FrameClockAdverts network)
    {
        adverts = network;
    }

    /// <summary>
    /// Decodes every asset file now, before the boot asks for them: a file the boot loads
    /// asynchronously decodes on a worker thread, and how many frames that takes depends on the
    /// machine, so without this the boot (and all that follows) would not fall on the same frames
    /// in every run of a seed. Call once the scene is installed, before its first frame.
    /// </summary>
    public static void WarmFileAssets(Runtime runtime)
    {
        string root = GameScene.AssetRoot;
        if (!Directory.Exists(root))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file);
            string path = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            if (runtime.Resources.Exists(path))
            {
                runtime.Resources.Load(path);
            }
        }
    }

    /// <summary>Keeps a monkey inside the game: addresses it would open (the promoted games' pages) are only logged.</summary>
    public static PlatformServices KeepInsideTheGame(PlatformServices services) => services with
    {
        Urls = new DesktopUrlOpener(start => Zint.Log("monkey: not opening " + string.Join(' ', start.ArgumentList))),
    };

    /// <summary>Adds this frame's input; call just before the frame runs (after the host has read its own).</summary>
    public void BeforeFrame()
    {
        frame++;
        // The network's events for the time up to this frame are raised before the frame runs.
        adverts?.Advance(runtime.Clock.RealFrameDelta > 0 ? runtime.Clock.RealFrameDelta : 1f / 30f);
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].Frame <= frame)
            {
                var inject = scheduled[i].Inject;
                scheduled.RemoveAt(i--);
                inject();
            }
        }
        if (UIManager.Instance == null || frame < nextAction)
        {
            return;
        }
        if (WaitingOutAdvert())
        {
            return;
        }
        long gap = Gap();
        Act();
        // An action may have set its own wait (the background's), which the gap does not cut short.
        nextAction = Math.Max(nextAction, frame + gap);
    }

    /// <summary>Checks the frame just run; false once a rule is broken (see <see cref="Failure"/>).</summary>
    public bool AfterFrame()
    {
        if (Failure != null)
        {
            return false;
        }
        WatchAdvert();
        WatchClaims();
        if (runtime.QuitRequested)
        {
            // The monkey never presses the quit dialog's Yes, so nothing it does asks for this.
            Fail("the application quit by itself");
            return false;
        }
        if (Checks.Check() is string broken)
        {
            Fail(broken);
            return false;
        }
        return true;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames through <paramref name="runFrame"/>; false on the first broken rule.</summary>
    public bool Run(long frames, Action runFrame)
    {
        for (long i = 0; i < frames && !runtime.QuitRequested; i++)
        {
            BeforeFrame();
            runFrame();
            if (!AfterFrame())
            {
                return false;
            }
        }
        return Failure == null;
    }

    /// <summary>What the run did: frames, inputs by kind, states, stages, payouts.</summary>
    public string Summary()
    {
        var c = Checks;
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"monkey: seed {seed}, {frame} frames (the main menu came at frame {c.BootFrames})").AppendLine();
        s.Append("  inputs: ").AppendLine(Join(inputs));
        s.Append("  states entered: ").AppendLine(Join(c.StatesEntered));
        s.Append(CultureInfo.InvariantCulture, $"  rides: {c.RidesStarted} started, {c.Wins} won, {c.Losses} lost; stages played: {(c.StagesPlayed.Count == 0 ? "none" : string.Join(", ", c.StagesPlayed))}").AppendLine();
        s.Append(CultureInfo.InvariantCulture, $"  payouts: {Join(c.Payouts)}, {c.GoldPaid} gold in all; {c.Purchases} upgrades bought; {c.RewardedAdvertsEarned} rewarded adverts watched to the reward");
        return s.ToString();
    }

    /// <summary>The broken rule with the seed, the frame, the recent inputs and how to run it again.</summary>
    public string FailureReport()
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"monkey: seed {seed}, frame {FailedAtFrame}: {Failure}").AppendLine();
        // A window's frames follow the wall clock, so only a headless run replays frame for frame.
        s.Append(CultureInfo.InvariantCulture, $"  again: tuyul --headless --monkey {FailedAtFrame} --seed {seed}")
            .Append(adverts == null ? " (the seed's own headless run; this one followed the window's frame times)" : "").AppendLine();
        s.Append(CultureInfo.InvariantCulture, $"  the last {history.Count} inputs (frame: input):").AppendLine();
        foreach (var line in history)
        {
            s.Append("    ").AppendLine(line);
        }
        return s.ToString().TrimEnd();
    }

    public void Dispose()
    {
        Checks.Dispose();
        adverts?.Dispose();
        if (inBackground && !runtime.QuitRequested)
        {
            runtime.SendApplicationPause(false);
        }
    }

    private void Fail(string broken)
    {
        if (Failure != null)
        {
            return;
        }
        Failure = broken;
        FailedAtFrame = frame;
    }

    /// <summary>Half of the full-screen adverts are watched to their end untouched; on the others the monkey goes on as usual.</summary>
    private bool WaitingOutAdvert()
    {
        var shown = (Platform.Services.Adverts as DesktopAdverts)?.State.FullScreen ?? AdFormat.NONE;
        if (shown != advertShown)
        {
            advertShown = shown;
            waitingOutAdvert = shown != AdFormat.NONE && random.Next(2) == 0;
            if (waitingOutAdvert)
            {
                Note("advert left to run", "watches the " + shown.ToString().ToLowerInvariant() + " advert to its end");
            }
        }
        return waitingOutAdvert && shown != AdFormat.NONE;
    }

    /// <summary>Tells the checks of every click that reaches a result screen's plain claim (listening only, once the screens exist).</summary>
    private void WatchClaims()
    {
        if (claimsWatched || UIManager.Instance is not { WinScreen.claim: Button claim, uiLose.restart: Button restart })
        {
            return;
        }
        claimsWatched = true;
        claim.OnClick.AddListener(Checks.NoteClaim);
        restart.OnClick.AddListener(Checks.NoteClaim);
    }

    /// <summary>Tells the checks when a rewarded advert on screen has earned its reward.</summary>
    private void WatchAdvert()
    {
        var state = (Platform.Services.Adverts as DesktopAdverts)?.State;
        bool earned = state is { FullScreen: AdFormat.REWARDED, RewardEarned: true };
        if (earned && !advertEarned)
        {
            Checks.NoteRewardEarned();
        }
        advertEarned = earned;
    }

    private void Act()
    {
        int roll = random.Next(100);
        if (frame < pointerFreeFrom && (roll < 61 || roll >= 94))
        {
            // The pointer is still held from the last press: a key or the background instead.
            roll = 61 + random.Next(33);
        }
        if (roll < 45)
        {
            TapControl();
        }
        else if (roll < 55)
        {
            var at = AnyPoint();
            Tap(at, HoldFrames(), "tap anywhere", "at " + Where(at));
        }
        else if (roll < 61)
        {
            Burst();
        }
        else if (roll < 75)
        {
            PressKey(Key.Back, "back");
        }
        else if (roll < 82)
        {
            PressKey(Key.Enter, "enter");
        }
        else if (roll < 89)
        {
            PressKey(Key.Space, "space");
        }
        else if (roll < 94)
        {
            Background();
        }
        else
        {
            Drag();
        }
    }

    private void TapControl()
    {
        ScreenControls.Pressable(runtime, pressable);
        var quit = UIManager.Instance.LeaveScreen?.yes;
        // The quit dialog's Yes ends the application, and with it the run.
        pressable.RemoveAll(p => p.Button == quit);
        if (pressable.Count == 0)
        {
            var at = AnyPoint();
            Tap(at, HoldFrames(), "tap anywhere", "at " + Where(at) + " (nothing to press)");
            return;
        }
        var (button, r) = pressable[random.Next(pressable.Count)];
        var point = new Vector2(r.X + (float)random.NextDouble() * r.Width, r.Y + (float)random.NextDouble() * r.Height);
        int hold = HoldFrames();
        Tap(point, hold, hold == 0 ? "quick tap" : "tap", ScreenControls.Label(button) + " at " + Where(point));
    }

    /// <summary>Several quick taps on one spot, a frame or two apart: a player hammering a control.</summary>
    private void Burst()
    {
        ScreenControls.Pressable(runtime, pressable);
        var quit = UIManager.Instance.LeaveScreen?.yes;
        pressable.RemoveAll(p => p.Button == quit);
        Vector2 at;
        string what;
        if (pressable.Count > 0)
        {
            var (button, r) = pressable[random.Next(pressable.Count)];
            at = r.Center;
            what = ScreenControls.Label(button);
        }
        else
        {
            at = AnyPoint();
            what = "empty space";
        }
        int taps = 2 + random.Next(5);
        Note("burst", $"{taps} taps on {what} at {Where(at)}");
        long offset = 0;
        for (int i = 0; i < taps; i++)
        {
            Later(offset, () =>
            {
                runtime.Input.PressPointer(at);
                runtime.Input.ReleasePointer(at);
            });
            // A tap released in its own frame is taken in the next; the following one comes after that.
            offset += 2 + random.Next(2);
        }
        pointerFreeFrom = frame + offset;
    }

    /// <summary>A press that wanders off before it is let go (or not): no click, or a click elsewhere, never a stuck press.</summary>
    private void Drag()
    {
        var from = AnyPoint();
        var to = AnyPoint();
        int hold = 1 + random.Next(20);
        Note("drag", $"from {Where(from)} to {Where(to)} over {hold} frames");
        runtime.Input.PressPointer(from);
        Later(hold / 2, () => runtime.Input.MovePointer((from + to) / 2));
        Later(hold, () => runtime.Input.ReleasePointer(to));
        pointerFreeFrom = frame + FramesDown(hold);
    }

    private void Tap(Vector2 at, int hold, string kind, string what)
    {
        Note(kind, what + (hold > 0 ? $", held {hold} frames" : ""));
        runtime.Input.PressPointer(at);
        if (hold == 0)
        {
            runtime.Input.ReleasePointer(at);
        }
        else
        {
            Later(hold, () => runtime.Input.ReleasePointer(at));
        }
        pointerFreeFrom = frame + FramesDown(hold);
    }

    private void PressKey(Key key, string kind)
    {
        if (frame < keyFreeFrom.GetValueOrDefault(key))
        {
            return;
        }
        int hold = HoldFrames();
        keyFreeFrom[key] = frame + FramesDown(hold);
        Note(kind, hold == 0 ? "press and release" : $"held {hold} frames");
        var ui = UIManager.Instance;
        // The back key claims on a result screen, unless a full-screen advert takes it.
        // (Over the replay viewer it only closes the viewer.)
        if (key == Key.Back && ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE && ReplayViewer.Instance is not { IsOpen: true }
            && (Platform.Services.Adverts as DesktopAdverts)?.State.FullScreen is null or AdFormat.NONE)
        {
            Checks.NoteClaim();
        }
        runtime.Input.PressKey(key);
        if (hold == 0)
        {
            runtime.Input.ReleaseKey(key);
        }
        else
        {
            Later(hold, () => runtime.Input.ReleaseKey(key));
        }
    }

    /// <summary>The game goes to the background (focus lost, minimised) and comes back, up to ten seconds later.</summary>
    private void Background()
    {
        if (inBackground)
        {
            return;
        }
        int frames = random.Next(3) == 0 ? 1 + random.Next(5) : 5 + random.Next(300);
        Note("focus loss", $"away for {frames} frames");
        inBackground = true;
        runtime.SendApplicationPause(true);
        Later(frames, () =>
        {
            inBackground = false;
            runtime.SendApplicationPause(false);
        });
        // Nothing else happens while the game is away.
        nextAction = frame + frames;
    }

    /// <summary>A point anywhere on the screen but on the quit dialog's Yes (which would end the run).</summary>
    private Vector2 AnyPoint()
    {
        var quit = UIManager.Instance?.LeaveScreen?.yes;
        var widgets = WidgetSystem.Of(runtime);
        while (true)
        {
            var at = new Vector2(random.Next(runtime.ScreenWidth), random.Next(runtime.ScreenHeight));
            if (quit == null || !quit.IsActiveAndEnabled || !ScreenControls.Owns(quit, widgets.Raycast(at)))
            {
                return at;
            }
        }
    }

    /// <summary>How long a press is held: often released in the same frame, mostly within a few, now and then long.</summary>
    private int HoldFrames()
    {
        int roll = random.Next(100);
        return roll < 35 ? 0 : roll < 85 ? 1 + random.Next(3) : 4 + random.Next(30);
    }

    /// <summary>
    /// Frames until a press held this long has been taken up and released: a press let go in its own
    /// frame still counts as down in that frame and up in the next.
    /// </summary>
    private static int FramesDown(int hold) => hold == 0 ? 2 : hold + 1;

    /// <summary>Frames until the next input: mostly quick succession, sometimes a pause to look.</summary>
    private long Gap()
    {
        int roll = random.Next(100);
        return roll < 55 ? random.Next(4) : roll < 88 ? 4 + random.Next(27) : 31 + random.Next(90);
    }

    private void Later(long frames, Action inject)
    {
        if (frames <= 0)
        {
            inject();
            return;
        }
        scheduled.Add((frame + frames, inject));
    }

    private void Note(string kind, string what)
    {
        inputs[kind] = inputs.GetValueOrDefault(kind) + 1;
        var ui = UIManager.Instance;
        history.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{frame}: {kind} ({what}) in {ui?.currState}"));
        while (history.Count > HISTORY)
        {
            history.Dequeue();
        }
    }

    private static string Where(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");

    private static string Join(SortedDictionary<string, int> counts) =>
        counts.Count == 0 ? "none" : string.Join(", ", counts.Select(kv => kv.Key + " " + kv.Value.ToString(CultureInfo.InvariantCulture)));
}
