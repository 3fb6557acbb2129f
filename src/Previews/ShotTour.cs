using Engine;

namespace Previews;

/// <summary>
/// A scripted tour of the real game in the window, played through its own screens, for looking at
/// it: the main menu, the chase view mid-ride, a lost run's chipped statue and the lose screen,
/// then a won run's collapse, its replay with the camcorder overlay and the win screen. Each moment
/// is saved as a PNG; then the application quits.
/// </summary>
internal sealed class ShotTour : Component
{
    private WindowHost? host;
    private string folder = "";
    private Step step;
    private double at;
    private bool riding;
    private GameManager.TUYUL_FRENZY? frenzy;

    private enum Step
    {
        Menu,
        Glitch,
        Start,
        Riding,
        LossFlash,
        LossDebris,
        Lost,
        LoseScreen,
        BackToMenu,
        SecondRun,
        WinDebris,
        Won,
        Replay,
        WinScreen,
        FrenzyStart,
        FrenzyNear,
        FrenzyAttack,
        FrenzyHit,
        Done,
    }

    public static void Attach(WindowHost host, string folder, string? frenzy = null)
    {
        Directory.CreateDirectory(folder);
        var tour = new SceneObject("Shot tour").AddComponent<ShotTour>();
        tour.host = host;
        tour.folder = Path.GetFullPath(folder);
        tour.frenzy = frenzy switch
        {
            null => null,
            "fly" => GameManager.TUYUL_FRENZY.FLY,
            "smash" => GameManager.TUYUL_FRENZY.HULK_SMASH,
            "dash" => GameManager.TUYUL_FRENZY.SUPER_SAIYA,
            _ => throw new ArgumentException($"no frenzy '{frenzy}'"),
        };
        if (tour.frenzy != null)
        {
            tour.step = Step.FrenzyStart;
        }
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        if (gm == null || ui == null || host == null)
        {
            return;
        }
        double now = Time.RealtimeSinceStartup;
        switch (step)
        {
            case Step.Menu when ui.currState == UIManager.UISTATE.MAINMENU && gm.target.Exists() && After(now, 2.0):
                Shot("menu");
                step = Step.Glitch;
                break;
            case Step.Glitch when After(now, 0.2):
                // Only once the menu's own shot has been taken, which happens a frame after it is asked for.
                if (gm.analogGlitch != null)
                {
                    gm.analogGlitch.ScanLineJitter = 0.35f;
                    gm.analogGlitch.ColorDrift = 0.6f;
                    gm.analogGlitch.Enabled = true;
                }
                Shot("glitch");
                step = Step.Start;
                break;
            case Step.Start when After(now, 0.2):
                if (gm.analogGlitch != null)
                {
                    gm.analogGlitch.Enabled = false;
                }
                // A statue too tough for a new profile: this run chips it.
                gm.target!.toughness = 100;
                ui.uiMainMenu?.Play();
                step = Step.Riding;
                break;
            case Step.Riding when gm.isPlaying && gm.recorder.dist < 45f:
                Shot("ride");
                step = Step.LossFlash;
                break;
            case Step.LossFlash when !gm.isPlaying:
                // The frame after the crash: the flash still bright, the first dust out.
                Shot("loss-flash");
                step = Step.LossDebris;
                break;
            case Step.LossDebris when After(now, 0.3):
                Shot("loss-debris");
                step = Step.Lost;
                break;
            case Step.Lost when After(now, 0.5):
                Shot("chipped");
                step = Step.LoseScreen;
                break;
            case Step.LoseScreen when ui.currState == UIManager.UISTATE.LOSE && After(now, 1.2):
                Shot("lose");
                ui.uiLose?.Restart();
                step = Step.BackToMenu;
                break;
            case Step.BackToMenu when ui.currState == UIManager.UISTATE.MAINMENU && After(now, 1.5):
                gm.target!.toughness = 10;
                ui.uiMainMenu?.Play();
                riding = false;
                step = Step.SecondRun;
                break;
            case Step.SecondRun:
                riding |= gm.isPlaying;
                if (riding && !gm.isPlaying)
                {
                    Shot("win-flash");
                    step = Step.WinDebris;
                }
                break;
            case Step.WinDebris when After(now, 0.3):
                Shot("win-debris");
                step = Step.Won;
                break;
            case Step.Won when After(now, 0.7):
                Shot("collapse");
                step = Step.Replay;
                break;
            case Step.Replay when gm.recorder.IsReplaying && After(now, 1.0):
                Shot("replay");
                step = Step.WinScreen;
                break;
            case Step.WinScreen when ui.currState == UIManager.UISTATE.WIN && After(now, 1.5):
                Shot("win");
                step = Step.Done;
                break;
            case Step.FrenzyStart when ui.currState == UIManager.UISTATE.MAINMENU && gm.target.Exists() && After(now, 2.0):
                // What a watched frenzy advert does, with the attack chosen instead of drawn.
                ui.uiGameplay?.pause?.SceneObject.SetActive(true);
                ui.uiCoinAnim?.Play("Exit");
                ui.UITransition(ui.uiMainMenu?.anim, "Exit", 0.5f, ui.UIMainMenu, UIManager.UISTATE.GAMEPLAY);
                ui.SetCondition(UIManager.CONDITION.FRENZY);
                ResourcesManager.Instance?.camScript?.CallVfx(frenzy == GameManager.TUYUL_FRENZY.HULK_SMASH ? 0 : frenzy == GameManager.TUYUL_FRENZY.FLY ? 1 : 2);
                gm.Play(GameManager.TUYUL_STATE.FRENZY, frenzy!.Value);
                step = Step.FrenzyNear;
                break;
            case Step.FrenzyNear when gm.isPlaying && gm.recorder.dist < 27f:
                Shot("frenzy-near");
                step = Step.FrenzyAttack;
                break;
            case Step.FrenzyAttack when gm.onBrake && After(now, frenzy == GameManager.TUYUL_FRENZY.HULK_SMASH ? 1.2 : 0.35):
                Shot("frenzy-attack");
                step = Step.FrenzyHit;
                break;
            case Step.FrenzyHit when !gm.isPlaying && After(now, 0.6):
                Shot("frenzy-hit");
                step = Step.Done;
                break;
            case Step.Done when After(now, 0.5):
                Application.Quit();
                break;
        }
    }

    /// <summary>True once <paramref name="seconds"/> of real time have passed since this was first asked in the step.</summary>
    private bool After(double now, double seconds)
    {
        if (at == 0)
        {
            at = now + seconds;
            return false;
        }
        if (now < at)
        {
            return false;
        }
        at = 0;
        return true;
    }

    private void Shot(string name) => host!.RequestScreenshot(Path.Combine(folder, name + ".png"), host.FrameCount + 1);
}
