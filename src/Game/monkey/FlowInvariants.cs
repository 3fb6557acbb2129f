using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// What must hold after every frame of the real game, whatever the player does: the economy (gold
/// moves only by a result's payout or an upgrade's price, once per result screen), the flow (some
/// screen always answers input, dialogs only over their own state), the ride (no push builds up
/// while the game stands still), the stored profile (it loads to what the game shows) and the log
/// (no error line). <see cref="Check"/> names the first rule broken; it also keeps the run's tallies.
/// </summary>
public sealed class FlowInvariants : IDisposable
{
    /// <summary>The longest screen transition (gameplay to the win screen) plus one second.</summary>
    public const float ANSWER_WITHIN = 1.0f + 1f;

    /// <summary>
    /// From a claim to its payment: the coin animation (up to 1.12 s before the coins fly), the
    /// flight (0.15 s), and the same second of slack as above.
    /// </summary>
    public const float PAY_WITHIN = 1.12f + 0.15f + 1f;

    /// <summary>A run's last stretch, crash and replay (two passes for a frenzy) take less than this.</summary>
    public const float RESOLVE_WITHIN = 60f;

    /// <summary>The boot, from the first frame to the interactive main menu, takes less than this.</summary>
    public const float BOOT_WITHIN = 30f;

    private readonly Runtime runtime;
    private readonly Func<string?> readStored;
    private readonly ErrorSink errors = new();
    private readonly List<(Button, Rect)> pressable = [];
    private readonly Dictionary<float, float> pushByMovePower = [];
    private readonly List<(long Frame, float Gain)> gainsAfterStill = [];

    private bool started;
    private int gold;
    private int levelPower;
    private int levelDistance;
    private int levelExtraCoin;
    private int level;
    private UIManager.UISTATE state;
    private float unansweredFor;
    private bool wasBusy;
    private float pauseRunningFor;
    private readonly float[] strayFor = new float[4];
    private bool booted;

    private Visit? visit;

    /// <summary>The result screen left last, whose payment may not come again.</summary>
    private Visit? left;
    private int winOffer = 2;
    private int loseOffer = 2;
    private int stagePlayed;

    private bool riding;
    private float lastSpeed;
    private int stillFrames;
    private int framesSinceStill = int.MaxValue;

    public FlowInvariants(Runtime runtime, Func<string?> readStored)
    {
        this.runtime = runtime;
        this.readStored = readStored;
        Log.AddSink(errors);
    }

    /// <summary>Screen states entered, by name.</summary>
    public SortedDictionary<string, int> StatesEntered { get; } = new(StringComparer.Ordinal);

    /// <summary>The frame the main menu first came, at the end of the boot.</summary>
    public long BootFrames { get; private set; }

    public int RidesStarted { get; private set; }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public SortedSet<int> StagesPlayed { get; } = [];

    /// <summary>Payouts by kind ("1x", "2x", "3x") and the gold they paid.</summary>
    public SortedDictionary<string, int> Payouts { get; } = new(StringComparer.Ordinal);

    public long GoldPaid { get; private set; }

    public int Purchases { get; private set; }

    public int RewardedAdvertsEarned { get; private set; }

    /// <summary>Tells the checks that the player's claim reached a result screen (its plain control, or the back key there).</summary>
    public void NoteClaim()
    {
        if (visit is { Paid: 0, ClaimedAt: null } v)
        {
            v.ClaimedAt = 0f;
        }
    }

    /// <summary>Tells the checks that a rewarded advert was watched to its reward.</summary>
    public void NoteRewardEarned()
    {
        RewardedAdvertsEarned++;
        if (visit is { Paid: 0 } v)
        {
            v.Earned = true;
        }
    }

    /// <summary>The first rule the frame just run broke, or null. Call once after each frame.</summary>
    public string? Check()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (errors.First is string error)
        {
            return "an error line in the log: " + error;
        }
        if (runtime.ExceptionCount > 0)
        {
            return "an exception in the game's code (" + runtime.ExceptionCount + " so far)";
        }
        if (ui == null || gm == null || ui.userData == null)
        {
            return null;
        }
        var profile = ui.userData;
        if (!started)
        {
            started = true;
            // Checks that begin after the boot have nothing to allow it.
            booted = ui.currState != UIManager.UISTATE.LOADING;
            Remember(ui);
        }
        float dt = runtime.Clock.RealFrameDelta;
        return CheckState(ui, gm)
            ?? CheckLevels(ui)
            ?? CheckGold(ui, profile)
            ?? CheckResultScreen(ui, dt)
            ?? CheckDialogs(ui, gm, dt)
            ?? CheckAnswering(ui, dt)
            ?? CheckRide(gm)
            ?? CheckStored(ui, profile)
            ?? Remember(ui);
    }

    public void Dispose() => Log.RemoveSink(errors);

    private string? Remember(UIManager ui)
    {
        var p = ui.userData;
        gold = p.gold;
        levelPower = p.levelPower;
        levelDistance = p.levelDistance;
        levelExtraCoin = p.levelExtraCoin;
        level = p.level;
        state = ui.currState;
        return null;
    }

    /// <summary>Follows the state changes: a result screen's visit begins and ends, rides are counted.</summary>
    private string? CheckState(UIManager ui, GameManager gm)
    {
        var now = ui.currState;
        if (now == state)
        {
            return null;
        }
        StatesEntered[now.ToString()] = StatesEntered.GetValueOrDefault(now.ToString()) + 1;
        if (now == UIManager.UISTATE.MAINMENU && !booted)
        {
            booted = true;
            BootFrames = runtime.Clock.FrameCount;
            // The boot had its own allowance; the menu's starts now.
            unansweredFor = 0f;
        }
        if (state is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE && visit != null)
        {
            // Left: whatever was owed must have been paid.
            if (visit.Paid == 0)
            {
                return $"the {ScreenName(state)} was left for {now} without paying the {visit.Base} gold it owed";
            }
            left = visit;
            visit = null;
        }
        if (state == UIManager.UISTATE.MAINMENU && now == UIManager.UISTATE.GAMEPLAY)
        {
            RidesStarted++;
            left = null;
            stagePlayed = ui.userData.level;
            StagesPlayed.Add(stagePlayed);
        }
        if (now is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE)
        {
            if (now == UIManager.UISTATE.WIN)
            {
                Wins++;
            }
            else
            {
                Losses++;
            }
            // The base is the stage just played, as priced when the run started.
            int played = stagePlayed > 0 ? stagePlayed : ui.userData.level - (now == UIManager.UISTATE.WIN ? 1 : 0);
            visit = new Visit(now, unchecked(played * 1000 + ui.ExtraCoin), now == UIManager.UISTATE.WIN ? winOffer : loseOffer);
            ResultScreen? screen = now == UIManager.UISTATE.WIN ? ui.WinScreen : ui.uiLose;
            string offer = visit.Offer + "x Coins";
            if (screen?.getMoreText is { } label && label.Value != offer)
            {
                return $"the {ScreenName(now)} offers {label.Value}; after the claims so far it should offer {offer}";
            }
        }
        return null;
    }

    /// <summary>The stage moves only by one, on entering the win screen after a ride.</summary>
    private string? CheckLevels(UIManager ui)
    {
        int now = ui.userData.level;
        if (now == level)
        {
            return null;
        }
        bool enteredWin = ui.currState == UIManager.UISTATE.WIN && state != UIManager.UISTATE.WIN;
        if (!enteredWin || now != level + 1)
        {
            return $"the stage went from {level} to {now} in state {ui.currState} (only entering the win screen raises it, by one)";
        }
        return null;
    }

    /// <summary>Gold changes only by the prices of the upgrades bought in this frame, or by one listed payout.</summary>
    private string? CheckGold(UIManager ui, UserData p)
    {
        long price = 0;
        foreach (var (before, after, name) in new[] { (levelPower, p.levelPower, "power"), (levelDistance, p.levelDistance, "distance"), (levelExtraCoin, p.levelExtraCoin, "extra coin") })
        {
            if (after == before)
            {
                continue;
            }
            if (after != before + 1)
            {
                return $"the {name} level went from {before} to {after} (a purchase raises it by one)";
            }
            price += (long)p.baseUpgrade * before;
            Purchases++;
        }
        long change = (long)p.gold - gold;
        long rest = change + price;
        if (rest == 0)
        {
            return null;
        }
        if (price != 0)
        {
            return $"gold went from {gold} to {p.gold} with an upgrade bought for {price}";
        }
        if ((visit == null || ui.currState != visit.State) && left is { } gone && (change == gone.Base || change == gone.Paid))
        {
            return $"the {ScreenName(gone.State)} paid twice: {gone.Paid}, then {change} more after it was left (now in state {ui.currState})";
        }
        if (visit == null || ui.currState != visit.State)
        {
            return $"gold went from {gold} to {p.gold} ({Signed(change)}) in state {ui.currState}, away from any result screen";
        }
        if (visit.Paid > 0)
        {
            return $"the {ScreenName(visit.State)} paid twice: {visit.Paid} and then {change} more";
        }
        int k = change == visit.Base ? 1 : visit.Earned && change == (long)visit.Offer * visit.Base ? visit.Offer : 0;
        if (k == 0)
        {
            string advert = visit.Earned ? $", or {visit.Offer}x that after the advert watched" : " (no advert was watched)";
            return $"the {ScreenName(visit.State)} paid {change} gold; it owed {visit.Base}{advert}";
        }
        visit.Paid = change;
        GoldPaid += change;
        Payouts[k + "x"] = Payouts.GetValueOrDefault(k + "x") + 1;
        // The offer shown next on that screen: triple after a plain claim on the win screen, double after an advert.
        if (k > 1)
        {
            SetOffer(visit.State, 2);
        }
        else if (visit.State == UIManager.UISTATE.WIN)
        {
            SetOffer(visit.State, 3);
        }
        return null;
    }

    /// <summary>A result screen that has been claimed pays within the coin animation's time.</summary>
    private string? CheckResultScreen(UIManager ui, float dt)
    {
        if (visit is not { Paid: 0 } v)
        {
            return null;
        }
        // The screen's own claim under way counts as a claim too (also one left over from before).
        ResultScreen? screen = v.State == UIManager.UISTATE.WIN ? ui.WinScreen : ui.uiLose;
        if (v.ClaimedAt == null && screen is { IsClaiming: true })
        {
            v.ClaimedAt = 0f;
            v.OpenedClaiming = v.Age == 0;
        }
        v.Age++;
        if (v.ClaimedAt is float since)
        {
            v.ClaimedAt = since + dt;
            if (v.ClaimedAt > PAY_WITHIN)
            {
                return v.OpenedClaiming
                    ? $"the {ScreenName(v.State)} opened with a claim of an earlier visit still under way and has paid nothing in {v.ClaimedAt:0.0} s"
                    : $"the {ScreenName(v.State)} was claimed {v.ClaimedAt:0.0} s ago and has paid nothing";
            }
        }
        return null;
    }

    /// <summary>The pause dialog only over a paused ride, the quit dialog only over the menu.</summary>
    private string? CheckDialogs(UIManager ui, GameManager gm, float dt)
    {
        var now = ui.currState;
        if (ui.UIPause is { ActiveInHierarchy: true } && now != UIManager.UISTATE.PAUSE)
        {
            return $"the pause dialog is up in state {now}{Beneath(ui)}";
        }
        if (ui.UILeave is { ActiveInHierarchy: true } && now != UIManager.UISTATE.LEAVE)
        {
            return $"the quit dialog is up in state {now}{Beneath(ui)}";
        }
        if (now == UIManager.UISTATE.LEAVE && (gm.isPlaying || ui.UIGameplay is { ActiveInHierarchy: true } || ResultShown(ui)))
        {
            return "the quit dialog is up over " + (gm.isPlaying ? "a ride that is running" : ResultShown(ui) ? "a result screen" : "the in-run panel");
        }
        if (now == UIManager.UISTATE.PAUSE && (ui.UIMainMenu is { ActiveInHierarchy: true } || ResultShown(ui)))
        {
            return "the pause dialog is up over " + (ResultShown(ui) ? "a result screen" : "the main menu");
        }
        if (StrayScreen(ui, dt) is string stray)
        {
            return stray;
        }
        // Answering the dialog restores the time scale a moment before it leaves; a ride running
        // on under the dialog for longer than a transition is not that.
        pauseRunningFor = now == UIManager.UISTATE.PAUSE && Time.TimeScale > 0f ? pauseRunningFor + dt : 0f;
        if (pauseRunningFor > ANSWER_WITHIN)
        {
            return $"the pause dialog has been up over a running game (time scale {Time.TimeScale:0.##}) for {pauseRunningFor:0.0} s";
        }
        return null;
    }

    /// <summary>A screen of another state left up (beyond a transition's time) beside the current state's own.</summary>
    private string? StrayScreen(UIManager ui, float dt)
    {
        var now = ui.currState;
        var screens = new (SceneObject? Screen, string Name, bool Belongs)[]
        {
            (ui.UIMainMenu, "main menu", now == UIManager.UISTATE.MAINMENU),
            // The in-run panel fades out under the pause dialog.
            (ui.UIGameplay, "in-run panel", now is UIManager.UISTATE.GAMEPLAY or UIManager.UISTATE.PAUSE),
            (ui.UIWin, "win screen", now == UIManager.UISTATE.WIN),
            (ui.UILose, "lose screen", now == UIManager.UISTATE.LOSE),
        };
        for (int i = 0; i < screens.Length; i++)
        {
            var (screen, name, belongs) = screens[i];
            strayFor[i] = screen is { ActiveInHierarchy: true } && !belongs ? strayFor[i] + dt : 0f;
            if (strayFor[i] > ANSWER_WITHIN)
            {
                return $"the {name} has been up in state {now} for {strayFor[i]:0.0} s{Beneath(ui)}";
            }
        }
        return null;
    }

    /// <summary>Something on screen takes input, except while the game is busy by design (the boot, a run's end).</summary>
    private string? CheckAnswering(UIManager ui, float dt)
    {
        ScreenControls.Pressable(runtime, pressable, firstOnly: true);
        if (pressable.Count > 0)
        {
            unansweredFor = 0f;
            wasBusy = false;
            return null;
        }
        bool busy = ui.currState == UIManager.UISTATE.GAMEPLAY && ui.isRecording;
        if (wasBusy && !busy)
        {
            // The run's end had its own allowance; what follows has the usual one from now.
            unansweredFor = 0f;
        }
        wasBusy = busy;
        // The flow's waits run on game time, so a slowed game (a loss that ends in slow motion) may
        // take longer by the clock; a stopped one has no such excuse.
        unansweredFor += Time.TimeScale > 0f ? dt * Math.Min(Time.TimeScale, 1f) : dt;
        float limit = !booted ? BOOT_WITHIN : busy ? RESOLVE_WITHIN : ANSWER_WITHIN;
        if (unansweredFor > limit)
        {
            string what = ui.UIRaycast is { ActiveInHierarchy: true } ? "only the input blocker" : "nothing that takes input";
            return $"state {ui.currState} has shown {what} for {unansweredFor:0.0} s{Beneath(ui)}";
        }
        return null;
    }

    /// <summary>
    /// A normal ride gains at most a frame's push per frame. The push is measured on the ride's own
    /// frames that follow running ones (slow motion included); the gain just after the game stood
    /// still must not exceed it by much, or the push built up while nothing moved.
    /// </summary>
    private string? CheckRide(GameManager gm)
    {
        bool still = Time.TimeScale == 0f;
        if (still)
        {
            stillFrames++;
        }
        else if (stillFrames > 0)
        {
            framesSinceStill = 0;
            stillFrames = 0;
        }
        else if (framesSinceStill < int.MaxValue)
        {
            framesSinceStill++;
        }
        bool normalRide = gm.isPlaying && !gm.onBrake && gm.tuyulState == GameManager.TUYUL_STATE.NORMAL && gm.tuyul?.rbBike != null;
        if (!normalRide)
        {
            riding = false;
            gainsAfterStill.Clear();
            return null;
        }
        float speed = gm.tuyul!.rbBike.Velocity.Z;
        float power = gm.tuyul.movePower;
        if (riding && !still)
        {
            float gain = speed - lastSpeed;
            if (framesSinceStill <= 2)
            {
                gainsAfterStill.Add((runtime.Clock.FrameCount, gain));
            }
            else
            {
                pushByMovePower[power] = MathF.Max(pushByMovePower.GetValueOrDefault(power), gain);
            }
        }
        riding = true;
        lastSpeed = speed;
        if (gainsAfterStill.Count > 0 && pushByMovePower.TryGetValue(power, out float push) && push > 0f)
        {
            foreach (var (frame, gain) in gainsAfterStill)
            {
                if (gain > 2f * push + 0.5f)
                {
                    return $"the bike gained {gain:0.#} units/s in frame {frame}, just after the game stood still; a frame's push gives at most {push:0.##}";
                }
            }
            gainsAfterStill.Clear();
        }
        return null;
    }

    /// <summary>The stored profile, read back as a fresh start would, holds what the game shows.</summary>
    private string? CheckStored(UIManager ui, UserData p)
    {
        bool changed = p.gold != gold || p.level != level || p.levelPower != levelPower || p.levelDistance != levelDistance || p.levelExtraCoin != levelExtraCoin;
        if (!changed && runtime.Clock.FrameCount % 15 != 0)
        {
            return null;
        }
        // A counter counting up shows amounts on the way; what it ends on must be the gold.
        if (ui.uiCoin?.coinText is { } coinText && ui.UICoin is { ActiveInHierarchy: true }
            && (ui.uiCoin.IsCounting ? ui.uiCoin.Target != p.gold : coinText.Value != p.gold.ToString(CultureInfo.InvariantCulture)))
        {
            return $"the coin counter shows {coinText.Value} (counting to {ui.uiCoin.Target}) but the gold is {p.gold}";
        }
        string? text = readStored();
        UserData? stored = null;
        try
        {
            var node = text == null ? null : JsonNode.Parse(text)?["_data"]?["value"];
            stored = node == null ? null : JsonRecords.FromJson<UserData>(node.GetValue<string>());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return "the stored profile does not load: " + e.Message;
        }
        if (stored == null)
        {
            // Nothing stored yet: only before the first save, which the boot makes.
            return booted ? "no profile is stored after the boot" : null;
        }
        if (stored.gold != p.gold || stored.level != p.level || stored.levelPower != p.levelPower
            || stored.levelDistance != p.levelDistance || stored.levelExtraCoin != p.levelExtraCoin)
        {
            return $"the stored profile loads as gold {stored.gold}, stage {stored.level}, levels {stored.levelPower}/{stored.levelDistance}/{stored.levelExtraCoin}"
                + $" but the game shows gold {p.gold}, stage {p.level}, levels {p.levelPower}/{p.levelDistance}/{p.levelExtraCoin}";
        }
        return null;
    }

    private void SetOffer(UIManager.UISTATE screen, int k)
    {
        if (screen == UIManager.UISTATE.WIN)
        {
            winOffer = k;
        }
        else
        {
            loseOffer = k;
        }
    }

    private static bool ResultShown(UIManager ui) => ui.UIWin is { ActiveInHierarchy: true } || ui.UILose is { ActiveInHierarchy: true };

    private static string Beneath(UIManager ui)
    {
        var shown = new List<string>();
        void Add(SceneObject? screen, string name)
        {
            if (screen is { ActiveInHierarchy: true })
            {
                shown.Add(name);
            }
        }
        Add(ui.UIMainMenu, "main menu");
        Add(ui.UIGameplay, "in-run panel");
        Add(ui.UIPause, "pause dialog");
        Add(ui.UILeave, "quit dialog");
        Add(ui.UIWin, "win screen");
        Add(ui.UILose, "lose screen");
        Add(ui.UIRaycast, "input blocker");
        return shown.Count == 0 ? " (no screen is shown)" : " (shown: " + string.Join(", ", shown) + ")";
    }

    private static string ScreenName(UIManager.UISTATE s) => s == UIManager.UISTATE.WIN ? "win screen" : "lose screen";

    private static string Signed(long v) => v > 0 ? "+" + v : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One stay on a result screen: what it owes, the offer it showed, what it paid.</summary>
    private sealed class Visit(UIManager.UISTATE state, int baseAmount, int offer)
    {
        public UIManager.UISTATE State { get; } = state;

        public int Base { get; } = baseAmount;

        public int Offer { get; } = offer;

        public bool Earned { get; set; }

        public long Paid { get; set; }

        /// <summary>Frames checked since it opened.</summary>
        public int Age { get; set; }

        /// <summary>It was already claiming when it opened: a claim left over from the visit before.</summary>
        public bool OpenedClaiming { get; set; }

        /// <summary>Seconds since the first claim that reached it, or null before one.</summary>
        public float? ClaimedAt { get; set; }
    }

    /// <summary>Keeps the first error line written (from any thread: the advert network logs on its own).</summary>
    private sealed class ErrorSink : ILogSink
    {
        private string? first;

        public string? First
        {
            get
            {
                lock (this)
                {
                    return first;
                }
            }
        }

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error)
            {
                return;
            }
            lock (this)
            {
                first ??= message;
            }
        }
    }
}
