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

    public static void Attach(int stages)
    {
        new SceneObject("Autoplay").AddComponent<Autoplay>().stagesToPlay = stages;
    }

    protected override void Update()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (ui == null || gm == null)
        {
            return;
        }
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
                    Application.Quit();
                    return;
                }
                BuyCheapest(ui);
                run = (ui.Level, gm.currStage, gm.target!.toughness, ui.Power + ui.Distance);
                ui.uiMainMenu?.Play();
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

    private void Report(UIManager ui, string result, int damage)
    {
        played++;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"stage {run.Stage}: model {run.Model}, toughness {run.Toughness}, power + distance {run.Strength:0.#}, {result}, damage {damage}%, gold {ui.Gold}"));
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
