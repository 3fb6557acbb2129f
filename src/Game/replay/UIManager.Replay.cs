/// <summary>
/// The replay director: after a won run it shows the crash again from the replay cameras, behind a
/// full-screen wipe, then reports the win. It also shakes the camera for the green smash.
/// </summary>
public partial class UIManager
{
    private const float REPLAY_WAIT = 2f;
    private const float LOSE_REPLAY_WAIT = 2.5f;
    private const float WIPE_SECONDS = 0.25f;
    private const float WIPE_START_NORMAL = -1300f;
    private const float WIPE_START_FRENZY = -1800f;
    private const float WIPE_LEAVE = 1800f;

    public List<Animator?> animCam = [null, null, null, null];
    public int looping;
    public int randomNumber;

    // The director's steps, made once: scheduling a pass then costs no new delegates.
    private Action wipeNormal = null!;
    private Action wipeFrenzyUlti = null!;
    private Action wipeFrenzy = null!;
    private Action wipeLoseRandom = null!;
    private Action win = null!;
    private Action loseAtZero = null!;
    private Action playRecord = null!;
    private Action playRecordUlti = null!;
    private Action playRecordRandom = null!;

    private void CacheReplayCalls()
    {
        playRecord = PlayRecord;
        playRecordUlti = PlayRecordUlti;
        playRecordRandom = PlayRecordRandom;
        wipeNormal = () => WipeIn(WIPE_START_NORMAL, playRecord);
        wipeFrenzyUlti = () => WipeIn(WIPE_START_FRENZY, playRecordUlti);
        wipeFrenzy = () => WipeIn(WIPE_START_FRENZY, playRecord);
        wipeLoseRandom = () => WipeIn(WIPE_START_NORMAL, playRecordRandom);
        win = () => GM.OnWin();
        loseAtZero = () => GM.OnLose(0);
    }

    /// <summary>Schedules the next replay pass of a won run, or the win itself.</summary>
    public void PlayRecording()
    {
        var gm = GM;
        Time.TimeScale = 1f;
        HidePauseButton();
        isRecording = true;
        if (looping < 0)
        {
            return;
        }
        if (gm.tuyulState == GameManager.TUYUL_STATE.NORMAL)
        {
            if (looping == 0)
            {
                looping = 1;
                gm.WaitAndExecute(wipeNormal, REPLAY_WAIT);
            }
            else
            {
                gm.WaitAndExecute(win, REPLAY_WAIT);
            }
            return;
        }
        if (looping == 0)
        {
            looping = 1;
            gm.WaitAndExecute(wipeFrenzyUlti, REPLAY_WAIT);
        }
        else if (looping == 1)
        {
            looping = 2;
            gm.WaitAndExecute(wipeFrenzy, REPLAY_WAIT);
        }
        else
        {
            gm.WaitAndExecute(win, REPLAY_WAIT);
        }
    }

    /// <summary>A replay pass from a random one of cameras 0 to 2.</summary>
    public void PlayRecord()
    {
        randomNumber = GameRandom.Range(0, 3);
        Pass(randomNumber);
        PlayRecording();
    }

    /// <summary>A replay pass from the frenzy camera.</summary>
    public void PlayRecordUlti()
    {
        Pass(3);
        PlayRecording();
    }

    /// <summary>A replay pass from the next camera in turn (left for the scene).</summary>
    public void PlayRecords()
    {
        randomNumber = randomNumber == 0 ? GameRandom.Range(1, 3) : randomNumber + 1;
        Pass(randomNumber);
        PlayRecording();
    }

    /// <summary>The lost-run sequence (left for the scene): one replay, then the lose screen with 0 %.</summary>
    public void LoseCam()
    {
        HidePauseButton();
        isRecording = true;
        if (looping == 0)
        {
            looping = 1;
            GM.WaitAndExecute(wipeLoseRandom, LOSE_REPLAY_WAIT);
        }
        else
        {
            GM.WaitAndExecute(loseAtZero, LOSE_REPLAY_WAIT);
        }
    }

    public void PlayRecordRandom()
    {
        randomNumber = GameRandom.Range(0, 3);
        Pass(randomNumber);
        LoseCam();
    }

    /// <summary>Switches the replay cameras for <paramref name="value"/>; camera 3 always goes off first.</summary>
    public void ChangeCamera(int value)
    {
        SetCamera(3, false);
        switch (value)
        {
            case 0:
                SetCamera(0, true);
                break;
            case 1:
                SetCamera(0, false);
                SetCamera(1, true);
                break;
            case 2:
                SetCamera(1, false);
                SetCamera(2, true);
                break;
            case 3:
                SetCamera(3, true);
                break;
        }
    }

    private static readonly string[] SmashStates = ["Smash", "SmashSide", "SmashSide1", "UltiSmash"];

    /// <summary>Shakes the camera that shows the scene: the first active one of the replay cameras wins.</summary>
    public void ShakeCam()
    {
        var states = SmashStates;
        for (int i = 0; i < 4; i++)
        {
            if (CameraOn(i))
            {
                animCam[i]?.Play(states[i]);
                return;
            }
        }
        if (CameraOn(4) && bgScript != null && bgScript.cameraCollector.Length > 4 && bgScript.cameraCollector[4] is Camera shaken)
        {
            shaken.Transform.ShakePosition(0.2f, Vector3.One, vibrato: 1, randomness: 30f, fadeOut: true);
        }
    }

    /// <summary>Hides the in-run panel's pause control (the crash and the replays).</summary>
    public void HidePauseButton() => uiGameplay?.pause?.SceneObject.SetActive(false);

    private bool CameraOn(int i) => i < frenzyCam.Count && frenzyCam[i] is Camera c && c.SceneObject.ActiveSelf;

    private void SetCamera(int i, bool on)
    {
        if (i < frenzyCam.Count)
        {
            frenzyCam[i]?.SceneObject.SetActive(on);
        }
    }

    /// <summary>Camera, wipe out and the replay itself; the director never waits for the replay to end.</summary>
    private void Pass(int camera)
    {
        ChangeCamera(camera);
        imageTransition?.TweenAnchorPos(new Vector2(0f, WIPE_LEAVE), WIPE_SECONDS).SetRecyclable();
        GM.recorder.PlayRecord(false);
    }

    /// <summary>Covers the screen from below, then runs <paramref name="pass"/>.</summary>
    private void WipeIn(float startY, Action pass)
    {
        if (imageTransition == null)
        {
            // No wipe in this scene: the pass still runs, on the same beat.
            GM.WaitAndExecute(pass, WIPE_SECONDS);
            return;
        }
        imageTransition.AnchoredPosition = new Vector2(0f, startY);
        imageTransition.TweenAnchorPos(Vector2.Zero, WIPE_SECONDS).OnComplete(pass).SetRecyclable();
    }
}
