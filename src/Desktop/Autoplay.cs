using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// Plays the game as a player would, through its own screens: on the main menu it buys the cheapest
/// upgrade it can afford and presses Play; on a result screen it claims. It prints one line per
/// stage played and a summary after the last, then quits: the balance report, and a soak.
/// </summary>
internal sealed class Autoplay : Component
{
    private int stagesToPlay;
    private int played;
    private int won;
    private UIManager.UISTATE lastState = UIManager.UISTATE.LOADING;
    private bool actedInState;
    private (int Stage, int Model, int Toughness, float Strength) run;
    private (string Result, int Damage)? outcome;
    private float rideSeconds;
    private float nextDump = WATCHDOG_SECONDS;
    private BalanceReport? report;
    private double stageSeconds;

    /// <summary>Game seconds of one ride after which the autoplay writes what every body is doing.</summary>
    private const float WATCHDOG_SECONDS = 60f;

    /// <summary>Why the report's picture could not be written, or null.</summary>
    public static string? ReportFault { get; private set; }

    /// <param name="report">Also keeps each run's row there, and draws them all at the end; or null.</param>
    public static void Attach(int stages, BalanceReport? report = null)
    {
        var autoplay = new SceneObject("Autoplay").AddComponent<Autoplay>();
        autoplay.stagesToPlay = stages;
        autoplay.report = report;
    }

    protected override void Update()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (ui == null || gm == null)
        {
            return;
        }
        Watch(ui, gm);
        // Unscaled game seconds from the first Play on (what a player sits through); the menus between
        // stages add nothing, as Play is pressed on the frame the menu settles.
        stageSeconds += run.Stage > 0 ? Time.UnscaledDeltaTime : 0f;
        if (ui.currState != lastState)
        {
            lastState = ui.currState;
            actedInState = false;
        }
        // Act once per state, when its screen has settled and no transition is under way.
        if (actedInState || ui.UIRaycast is { ActiveSelf: true })
        {
            return;
        }
        switch (ui.currState)
        {
            case UIManager.UISTATE.MAINMENU when gm.target.Exists() && !gm.isPlaying:
                actedInState = true;
                // The last result's line, now that its gold is paid.
                if (outcome is var (result, damage))
                {
                    Report(ui, result, damage);
                    outcome = null;
                }
                if (played >= stagesToPlay)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: {played} stages, {won} won, final stage {ui.Level}, gold {ui.Gold}"));
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: {stageSeconds:0.00} s of game time in the stages"));
                    SaveReport();
                    Application.Quit();
                    return;
                }
                BuyCheapest(ui);
                run = (ui.Level, gm.currStage, gm.target!.toughness, ui.Power + ui.Distance);
                ui.uiMainMenu?.Play();
                break;
            case UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE when ClipRun.HoldsResults:
                // The clip run saves this result's replay and quits from here.
                break;
            case UIManager.UISTATE.WIN:
                actedInState = true;
                outcome = ("won", 100);
                won++;
                ui.WinScreen?.Claim();
                break;
            case UIManager.UISTATE.LOSE:
                actedInState = true;
                outcome = ("lost", int.TryParse(ui.uiLose?.damageDonePercentage?.Value.TrimEnd('%'), out int d) ? d : 0);
                ui.uiLose?.Restart();
                break;
        }
    }

    /// <summary>
    /// A ride that goes on far longer than any run-up is stuck: its bodies' state tells why.
    /// </summary>
    private void Watch(UIManager ui, GameManager gm)
    {
        if (ui.currState != UIManager.UISTATE.GAMEPLAY)
        {
            rideSeconds = 0f;
            nextDump = WATCHDOG_SECONDS;
            return;
        }
        rideSeconds += Time.DeltaTime;
        if (rideSeconds < nextDump)
        {
            return;
        }
        // Again at twice the time, to see what changed meanwhile.
        nextDump *= 2f;
        var inv = CultureInfo.InvariantCulture;
        Log.Warning(string.Create(inv, $"autoplay: stage {ui.Level} has ridden {rideSeconds:0.#} s of game time (frame {Time.FrameCount}); bodies:"));
        Log.Warning(string.Create(inv,
            $"  rider: playing {gm.isPlaying}, brake {gm.onBrake}, state {gm.tuyulState}/{gm.tuyulFrenzy}, distance to target {gm.recorder.dist}, recording {gm.recorder.IsRecording}, time scale {Time.TimeScale}, power {gm.tuyul.power}, distance {gm.tuyul.distance}, push {gm.tuyul.movePower}"));
        if (gm.target.Exists())
        {
            Log.Warning(string.Create(inv, $"  target '{gm.target!.SceneObject.Name}' at {gm.target.Transform.Position}, toughness {gm.target.toughness}"));
        }
        foreach (var rb in SceneObject.FindObjectsOfType<Rigidbody>())
        {
            Log.Warning(string.Create(inv,
                $"  '{rb.SceneObject.Name}' at {rb.Position}, velocity {rb.Velocity}, spin {rb.AngularVelocity}, sleeping {rb.IsSleeping}, kinematic {rb.IsKinematic}, gravity {rb.UseGravity}, constraints {rb.Constraints}"));
        }
    }

    private void Report(UIManager ui, string result, int damage)
    {
        played++;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"stage {run.Stage}: model {run.Model}, toughness {run.Toughness}, power + distance {run.Strength:0.#}, {result}, damage {damage}%, gold {ui.Gold}"));
        report?.Add(new BalanceRow(run.Stage, run.Model, run.Toughness, run.Strength, result, damage, ui.Gold));
    }

    private void SaveReport()
    {
        if (report == null)
        {
            return;
        }
        try
        {
            Log.Info($"autoplay: report in {report.SavePicture()} and {Path.Combine(report.Folder, BalanceReport.CsvName)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFault = $"the report's picture could not be written into '{report.Folder}': {e.Message}";
        }
    }

    /// <summary>One purchase per visit: the cheapest upgrade the gold covers (power first on a tie).</summary>
    private static void BuyCheapest(UIManager ui)
    {
        var menu = ui.uiMainMenu;
        if (menu == null)
        {
            return;
        }
        var offers = new (int Price, Action Buy)[]
        {
            (ui.PricePower, menu.ShopPower),
            (ui.PriceDistance, menu.ShopDistance),
            (ui.PriceExtraCoin, menu.ShopGold),
        };
        var affordable = offers.Where(o => o.Price <= ui.Gold).OrderBy(o => o.Price).ToArray();
        if (affordable.Length > 0)
        {
            affordable[0].Buy();
        }
    }
}
