using System.Collections;

/// <summary>The in-run panel: the stage label and the pause control.</summary>
public class Gameplay : Component
{
    public Button? pause;
    public Animator? anim;
    public Text? levelStage;

    public void Init() => pause.Bind(Pause);

    /// <summary>The pause control: pauses the run with sound and vibration.</summary>
    public void Pause() => UIManager.Instance.PauseSequence(withFeedback: true);

    public void SetLevelText() => levelStage.ShowNumber(UIManager.Instance.Level, "Stage ");

    /// <summary>Left for the panel's own animation: hides the panel.</summary>
    public void SetObjFalse() => SceneObject.SetActive(false);
}

/// <summary>The pause dialog: leave the run, or resume it at the time scale it was paused at.</summary>
public class Pause : Component
{
    public Button? yes;
    public Button? no;
    public Animator? anim;
    public float time = 1f;

    public void Init()
    {
        yes.Bind(Yes);
        no.Bind(No);
    }

    protected override void OnEnable() => SoundManager.Instance?.StopRidingBikeSound();

    public void Yes()
    {
        if (Answered)
        {
            return;
        }
        var gm = GameManager.Instance!;
        gm.vib?.Vib(100);
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        // With no ride to leave (it has not begun pushing, or it has crashed) the dialog stays open,
        // so the game must stay still beneath it: restoring the time scale here would run the ride,
        // or the replay and the result screen, under the dialog. No still resumes.
        if (!gm.isPlaying)
        {
            return;
        }
        Time.TimeScale = time;
        gm.tuyul.ActivateRagdoll(false);
        gm.tuyul.ResetToDefault();
        gm.recorder.StopRecord();
        gm.StopLightspeedFX();
        gm.isPlaying = false;
        UIManager.Instance.UITransition(anim, "Exit", 0.5f, SceneObject, UIManager.UISTATE.MAINMENU);
    }

    public void No()
    {
        if (Answered)
        {
            return;
        }
        GameManager.Instance?.vib?.Vib(100);
        Time.TimeScale = time;
        SoundManager.Instance?.PlaySound(SoundManager.SFX.NEGATIVE);
        UIManager.Instance.UITransition(anim, "Exit", 0.5f, SceneObject, UIManager.UISTATE.GAMEPLAY);
        SoundManager.Instance?.PlayRidingBikeSound();
    }

    /// <summary>Called by the dialog's own animation once it is open.</summary>
    public void HideRaycast() => UIManager.Instance.UIRaycast?.SetActive(false);

    /// <summary>
    /// True once Yes, No or the back key has answered this pause and the dialog is closing. A second
    /// answer would race the first: leaving the run while the resume lands strands the game in a
    /// ride that was reset; resuming while the leave lands keeps the ride's panel over the menu.
    /// </summary>
    public static bool Answered => UIManager.Instance is { currState: UIManager.UISTATE.PAUSE, IsLeaving: true };
}

/// <summary>The quit dialog of the main menu.</summary>
public class Leave : Component
{
    public Button? yes;
    public Button? no;
    public Animator? anim;

    public void Init()
    {
        yes.Bind(Yes);
        no.Bind(No);
    }

    public void Yes()
    {
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        Application.Quit();
    }

    public void No()
    {
        SoundManager.Instance?.PlaySound(SoundManager.SFX.NEGATIVE);
        UIManager.Instance.UITransition(anim, "Exit", 0.4f, SceneObject, UIManager.UISTATE.MAINMENU);
    }

    /// <summary>Called by the dialog's own animation once it is open.</summary>
    public void HideRaycast() => UIManager.Instance.UIRaycast?.SetActive(false);
}

/// <summary>The loading screen's text: LOADING. / .. / ... every 0.3 s.</summary>
public class Loading : Component
{
    public Text? loadingText;

    protected override void Start() => StartRoutine(SetLoadingText());

    public IEnumerator SetLoadingText()
    {
        yield return new WaitForSeconds(0.3f);
        loadingText.SetText("LOADING.");
        yield return new WaitForSeconds(0.3f);
        loadingText.SetText("LOADING..");
        yield return new WaitForSeconds(0.3f);
        loadingText.SetText("LOADING...");
        yield return new WaitForSeconds(0.3f);
        StartRoutine(SetLoadingText());
    }
}
