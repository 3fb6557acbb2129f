using System.Collections;

/// <summary>The screen states, their transitions, the back key, the application pause and the faces.</summary>
public partial class UIManager
{
    public enum UISTATE
    {
        LOADING = 0,
        MAINMENU = 1,
        GAMEPLAY = 2,
        LEAVE = 3,
        PAUSE = 4,
        WIN = 5,
        LOSE = 6,
    }

    public enum CONDITION
    {
        WIN = 0,
        LOSE = 1,
        FRENZY = 2,
    }

    public const string UI_PATH = "Prefabs/UI/";
    private const float APPROACH_DISTANCE = 25f;
    private const int BUTTON_VIBRATION = 100;

    public Transform? canvas;
    public List<Camera?> frenzyCam = [null, null, null, null, null];
    public SceneObject? UIMainMenu;
    public SceneObject? UILose;
    public SceneObject? UIGameplay;
    public SceneObject? UILeave;
    public SceneObject? UIWin;
    public SceneObject? UIPause;
    public SceneObject? UICoin;
    public SceneObject? UIRaycast;
    public SceneObject? UILoading;
    public UpgradeManager? uM;
    public MainMenu? uiMainMenu;
    public Gameplay? uiGameplay;
    private Leave? uiLeave;
    public Pause? uiPause;
    private Win? uiWin;
    public Lose? uiLose;
    public Background? bgScript;
    public Animator? uiCoinAnim;
    public Animator? uiLoadingAnim;
    private SceneObject? imageTransitionGO;
    public RectTransform? imageTransition;
    public bool isRecording;
    public bool isIphoneX;
    public UISTATE currState = UISTATE.LOADING;
    public CONDITION currCondition = CONDITION.WIN;

    /// <summary>Counts the changes of state, so that a transition can tell whether the game moved on while it waited.</summary>
    private int stateVersion;

    /// <summary>The <see cref="stateVersion"/> in which the last transition was asked for.</summary>
    private int leavingVersion = -1;

    /// <summary>True while a transition away from the current screen is under way: its controls must not start anything new.</summary>
    public bool IsLeaving => leavingVersion == stateVersion;

    /// <summary>True from the application going to the background until it comes back.</summary>
    private bool inBackground;

    /// <summary>The win screen (read by tests and the autoplay).</summary>
    public Win? WinScreen => uiWin;

    /// <summary>The quit dialog (read by tests and the autoplay).</summary>
    public Leave? LeaveScreen => uiLeave;

    private static GameManager GM => GameManager.Instance!;

    private void ScreenTest()
    {
        if (Screen.Width is >= 1120 and <= 1145 && Screen.Height is >= 2430 and <= 2444)
        {
            isIphoneX = true;
        }
        if (isIphoneX && SDKController.Instance?.cpVideo?.GetComponent<RectTransform>() is RectTransform video)
        {
            video.AnchoredPosition = new Vector2(video.AnchoredPosition.X, -180f);
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        inBackground = pause;
        if (pause && currState == UISTATE.GAMEPLAY)
        {
            PauseSequence(withFeedback: false);
        }
    }

    protected override void Update()
    {
        // Left during a transition into the ride (Play, or the pause dialog's resume), the game
        // would ride on unseen: a ride that begins while the application is away pauses at once.
        if (inBackground && currState == UISTATE.GAMEPLAY)
        {
            PauseSequence(withFeedback: false);
        }
        // A full-screen advert over the game takes the back key; the screen beneath must not act too.
        if (Input.BackKeyDown && GameManager.Instance?.adsManager?.HandleBackKey() != true)
        {
            // The replay viewer over a result screen takes the back key: it cancels a clip being saved, or closes; the screen stays.
            if (ReplayViewer.Instance is { IsOpen: true } viewer)
            {
                viewer.Back();
            }
            else
            {
                OnBackKey();
            }
        }
        var gm = GameManager.Instance;
        if (gm is { isPlaying: true } && gm.target.Exists())
        {
            var body = gm.tuyul.animTuyul.Transform.Position;
            if (Vector3.Distance(body, gm.target!.Transform.Position) < APPROACH_DISTANCE)
            {
                isRecording = true;
            }
        }
    }

    private void OnBackKey()
    {
        var sound = SoundManager.Instance;
        switch (currState)
        {
            case UISTATE.MAINMENU:
                sound?.PlaySound(SoundManager.SFX.ACCEPT);
                UITransition(uiMainMenu?.anim, "Exit", 0.5f, UIMainMenu, UISTATE.LEAVE);
                break;
            case UISTATE.LEAVE:
                sound?.PlaySound(SoundManager.SFX.ACCEPT);
                UITransition(uiLeave?.anim, "Exit", 0.5f, UILeave, UISTATE.MAINMENU);
                break;
            case UISTATE.GAMEPLAY:
                if (!isRecording)
                {
                    PauseSequence(withFeedback: true);
                }
                break;
            case UISTATE.PAUSE:
                if (Pause.Answered)
                {
                    break;
                }
                Time.TimeScale = uiPause?.time ?? 1f;
                sound?.PlaySound(SoundManager.SFX.ACCEPT);
                UITransition(uiPause?.anim, "Exit", 0.3f, UIPause, UISTATE.GAMEPLAY);
                break;
            case UISTATE.WIN:
                sound?.PlaySound(SoundManager.SFX.ACCEPT);
                uiWin?.Claim();
                break;
            case UISTATE.LOSE:
                sound?.PlaySound(SoundManager.SFX.ACCEPT);
                uiLose?.Restart();
                break;
        }
    }

    /// <summary>Pauses the run: the pause control and the back key give feedback; the application pause does not.</summary>
    public void PauseSequence(bool withFeedback)
    {
        if (withFeedback)
        {
            SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
            GM.vib?.Vib(BUTTON_VIBRATION);
        }
        if (uiPause != null)
        {
            uiPause.time = Time.TimeScale;
        }
        UIRaycast?.SetActive(true);
        uiGameplay?.anim?.Play("Exit");
        SetUIState(UISTATE.PAUSE);
        Time.TimeScale = 0f;
    }

    /// <summary>Runs the entry actions of <paramref name="nextState"/>, then makes it the current state.</summary>
    public void SetUIState(UISTATE nextState)
    {
        Zint.Log($"setState - {nextState}");
        var sdk = SDKController.Instance;
        var ads = GameManager.Instance?.adsManager;
        switch (nextState)
        {
            case UISTATE.MAINMENU:
                uiMainMenu?.SetScale();
                bgScript?.ChangingColor(Level);
                uiMainMenu?.SetShop();
                uiCoin?.SetCoinText();
                uiCoinAnim?.Play("Enter");
                UIMainMenu?.SetActive(true);
                isRecording = false;
                GameManager.Instance?.LoadStage(Level);
                sdk?.ShowCPVideo();
                ads?.ShowBanner();
                uiMainMenu?.frenzyButton?.SceneObject.SetActive(ads?.IsRewardedVideoReady() == true);
                break;
            case UISTATE.GAMEPLAY:
                uiGameplay?.SetLevelText();
                UIGameplay?.SetActive(true);
                sdk?.HideCPVideo();
                ads?.HideBanner();
                Progression(ProgressionStatus.Start);
                break;
            case UISTATE.LEAVE:
                UILeave?.SetActive(true);
                sdk?.HideCPVideo();
                break;
            case UISTATE.PAUSE:
                if (uiPause != null)
                {
                    uiPause.time = Time.TimeScale;
                }
                Time.TimeScale = 0f;
                UIPause?.SetActive(true);
                sdk?.HideCPVideo();
                ads?.ShowBanner();
                break;
            case UISTATE.WIN:
                Progression(ProgressionStatus.Complete);
                Level = userData.level + 1;
                SetMaxLevel();
                uiCoin?.SetCoinText();
                uiCoinAnim?.Play("Enter");
                UIWin?.SetActive(true);
                sdk?.HideCPVideo();
                ads?.ShowBanner();
                ads?.ShowInterstitial();
                ShowOffer(ads, uiWin?.getMore, uiWin?.disableAdsButton);
                break;
            case UISTATE.LOSE:
                Progression(ProgressionStatus.Fail);
                uiCoin?.SetCoinText();
                uiCoinAnim?.Play("Enter");
                UILose?.SetActive(true);
                sdk?.HideCPVideo();
                ads?.ShowBanner();
                ads?.ShowInterstitial();
                ShowOffer(ads, uiLose?.adsClaim, uiLose?.disableAdsButton);
                break;
        }
        if (nextState != currState)
        {
            stateVersion++;
        }
        currState = nextState;
    }

    private static void ShowOffer(AdsManager? ads, Button? offer, SceneObject? disabled)
    {
        bool ready = ads?.IsRewardedVideoReady() == true;
        offer?.SceneObject.SetActive(ready);
        disabled?.SetActive(!ready);
    }

    private void Progression(ProgressionStatus status) =>
        Platform.Services.Analytics.ProgressionEvent(status, Application.Version, "game", userData.level);

    /// <summary>The one animated way between screen states: the state changes when the wait ends.</summary>
    public void UITransition(Animator? anim, string nameClip, float duration, SceneObject? currState, UISTATE setState)
    {
        UIRaycast?.SetActive(true);
        leavingVersion = stateVersion;
        var run = transitions.Count > 0 ? transitions.Pop() : new Transition(this);
        run.Begin(anim, nameClip, duration, currState, setState);
        RunRoutine(run);
    }

    /// <summary>Transition bodies ready for reuse: two may be under way at once (the back key pressed twice).</summary>
    private readonly Stack<Transition> transitions = new(4);

    public UIManager()
    {
        for (int i = 0; i < 4; i++)
        {
            transitions.Push(new Transition(this));
        }
        CacheReplayCalls();
    }

    /// <summary>
    /// One transition: plays the clip, waits, lands the state (a result waits out a pause first),
    /// then frees the screen's input a physics step later. Back in the pool once it has ended.
    /// </summary>
    private sealed class Transition(UIManager ui) : RoutineSteps
    {
        private readonly WaitForSeconds wait = new(0f);
        private Animator? anim;
        private string nameClip = "";
        private SceneObject? screen;
        private UISTATE state;
        private int askedIn;

        public void Begin(Animator? anim, string nameClip, float duration, SceneObject? screen, UISTATE state)
        {
            this.anim = anim;
            this.nameClip = nameClip;
            wait.Seconds = duration;
            this.screen = screen;
            this.state = state;
            Rewind();
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    askedIn = ui.stateVersion;
                    anim?.Play(nameClip);
                    step = 1;
                    Current = wait;
                    return true;
                case 1:
                    bool result = state is UISTATE.WIN or UISTATE.LOSE;
                    // A result belongs to the ride: while the ride is paused it waits for the dialog to be answered.
                    if (result && ui.currState == UISTATE.PAUSE)
                    {
                        Current = null;
                        return true;
                    }
                    if (result || ui.Lands(askedIn, state))
                    {
                        ui.SetUIState(state);
                        screen?.SetActive(false);
                    }
                    step = 2;
                    Current = Wait.PhysicsStep;
                    return true;
                case 2:
                    step = 3;
                    Current = null;
                    ui.UIRaycast?.SetActive(false);
                    anim = null;
                    screen = null;
                    ui.transitions.Push(this);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// A screen's transition lands where it was asked for, or right after a twin of it got there
    /// first (the back key pressed twice). Once the game has gone elsewhere (Play, then the back
    /// key; a pause resumed, then paused again) its target is not the next screen any more.
    /// </summary>
    private bool Lands(int askedIn, UISTATE state) =>
        stateVersion == askedIn || (stateVersion == askedIn + 1 && currState == state);

    /// <summary>Opens the win screen (after a won run's replay).</summary>
    public void Win()
    {
        looping = 0;
        uiWin?.RandomizePanelnText();
        uiWin?.WinGold();
        OpenResult(uiWin, 1.0f, UISTATE.WIN);
    }

    /// <summary>Opens the lose screen (the damage percent is already on it).</summary>
    public void Lose()
    {
        uiLose?.RandomizePanelnText();
        uiLose?.LoseGold();
        OpenResult(uiLose, 0.6f, UISTATE.LOSE);
    }

    public void WinToMainMenu() => BackToMainMenu(CONDITION.WIN, uiWin?.anim, 0.5f, UIWin);

    public void LoseToMainMenu() => BackToMainMenu(CONDITION.LOSE, uiLose?.anim, 0.4f, UILose);

    /// <summary>The in-run panel hands over to a result screen, whose offer is then shown.</summary>
    private void OpenResult(ResultScreen? screen, float duration, UISTATE state)
    {
        UITransition(uiGameplay?.anim, "Exit", duration, UIGameplay, state);
        HideReplayCameras();
        screen?.MoreCoins();
    }

    /// <summary>A result screen hands back: the condition picks the face, the rider is put together, the menu opens.</summary>
    private void BackToMainMenu(CONDITION condition, Animator? anim, float duration, SceneObject? screen)
    {
        SetCondition(condition);
        uiCoinAnim?.Play("Exit");
        GM.tuyul.ActivateRagdoll(false);
        GM.tuyul.ResetToDefault();
        UITransition(anim, "Exit", duration, screen, UISTATE.MAINMENU);
    }

    /// <summary>Records the result's condition and picks the rider's face from it and the one before.</summary>
    public void SetCondition(CONDITION setCondition)
    {
        var face = (setCondition, currCondition) switch
        {
            (CONDITION.WIN, CONDITION.WIN) => Pick(GameManager.FACE.Cool, GameManager.FACE.BigSmile, GameManager.FACE.Shocked),
            (CONDITION.WIN, CONDITION.LOSE) => GameManager.FACE.Happy,
            (CONDITION.WIN, _) => GameManager.FACE.Drool,
            (CONDITION.LOSE, CONDITION.LOSE) => Pick(GameManager.FACE.Angry, GameManager.FACE.Sad, GameManager.FACE.Silly),
            (CONDITION.LOSE, CONDITION.WIN) => GameManager.FACE.Disappoint,
            (CONDITION.LOSE, _) => GameManager.FACE.Sad,
            (_, CONDITION.FRENZY) => GameManager.FACE.Shocked,
            _ => Pick(GameManager.FACE.Cool, GameManager.FACE.BigSmile, GameManager.FACE.Cry),
        };
        GameManager.Instance?.ChangeFace(face);
        currCondition = setCondition;
    }

    private static GameManager.FACE Pick(GameManager.FACE r0, GameManager.FACE r1, GameManager.FACE r2) =>
        GameRandom.Range(0, 3) switch
        {
            0 => r0,
            1 => r1,
            _ => r2,
        };

    /// <summary>Loads one screen resource step by step and creates it under <paramref name="parent"/>.</summary>
    public IEnumerator Load(string path, Action<SceneObject?> act, Transform? parent)
    {
        var request = Resources.LoadAsync(path);
        while (!request.IsDone)
        {
            yield return Wait.PhysicsStep;
        }
        act(request.Asset is Prefab prefab ? SceneObject.Instantiate(prefab, parent) : null);
    }

    /// <summary>The boot's screen sequence: every screen loaded, bound and hidden, then the main menu.</summary>
    public IEnumerator Preload()
    {
        yield return Load(UI_PATH + "MainMenu", go => UIMainMenu = go, canvas);
        uiMainMenu = UIMainMenu?.GetComponent<MainMenu>();
        UIMainMenu?.SetActive(false);
        yield return Load(UI_PATH + "Gameplay", go => UIGameplay = go, canvas);
        uiGameplay = UIGameplay?.GetComponent<Gameplay>();
        UIGameplay?.SetActive(false);
        yield return Load(UI_PATH + "Leave", go => UILeave = go, canvas);
        uiLeave = UILeave?.GetComponent<Leave>();
        UILeave?.SetActive(false);
        yield return Load(UI_PATH + "Win", go => UIWin = go, canvas);
        uiWin = UIWin?.GetComponent<Win>();
        UIWin?.SetActive(false);
        yield return Load(UI_PATH + "Lose", go => UILose = go, canvas);
        uiLose = UILose?.GetComponent<Lose>();
        UILose?.SetActive(false);
        yield return Load(UI_PATH + "Pause", go => UIPause = go, canvas);
        uiPause = UIPause?.GetComponent<Pause>();
        UIPause?.SetActive(false);
        yield return Load(UI_PATH + "CoinHolder", go => UICoin = go, canvas);
        uiCoin = UICoin?.GetComponent<Currency>();
        uiCoinAnim = uiCoin?.anim;
        UICoin?.SetActive(false);
        yield return Load(UI_PATH + "Raycast", go => UIRaycast = go, canvas);
        UIRaycast?.Transform.SetAsLastSibling();
        yield return Wait.PhysicsStep;

        if (Resources.Load<Prefab>(UI_PATH + "Transition") is Prefab transition)
        {
            imageTransitionGO = SceneObject.Instantiate(transition, canvas);
            imageTransition = imageTransitionGO.GetComponent<RectTransform>();
        }
        if (ResourcesManager.Instance is ResourcesManager hub)
        {
            yield return hub.LoadEnvironemnt();
        }
        yield return Wait.PhysicsStep;
        bgScript = GetComponent<Background>();
        yield return Wait.PhysicsStep;
        uiPause?.Init();
        yield return Wait.PhysicsStep;
        ResourcesManager.Instance?.CheckingEnvironment();
        yield return Wait.PhysicsStep;
        uiMainMenu?.Init();
        yield return Wait.PhysicsStep;
        uiLeave?.Init();
        yield return Wait.PhysicsStep;
        uiWin?.Init();
        yield return Wait.PhysicsStep;
        uiGameplay?.Init();
        yield return Wait.PhysicsStep;
        uiLose?.Init();
        yield return Wait.PhysicsStep;
        uiCoin?.SetCoinText();
        uiMainMenu?.SetShop();
        yield return Wait.PhysicsStep;
        bgScript?.ChangingColor(Level);
        UICoin?.SetActive(true);
        UITransition(uiLoadingAnim, "Exit", 0.4f, UILoading, UISTATE.MAINMENU);
        ResourcesManager.Instance?.CameraReset();
    }

    private void HideReplayCameras()
    {
        for (int i = 0; i < 4 && i < frenzyCam.Count; i++)
        {
            frenzyCam[i]?.SceneObject.SetActive(false);
        }
    }
}
