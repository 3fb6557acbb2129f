/// <summary>
/// The player's replay viewer, opened from a result screen: it tapes every moving object of each
/// run from the ride's start to the end of the run (the director's first replay pass, or the result),
/// and while open shows that tape at a chosen speed from a chosen camera over a frozen game.
/// </summary>
/// <remarks>
/// Opening stops the game's clock (time scale 0, so no physics step, wait or tween moves), puts the
/// live poses, the replay cameras' switches and the result screen's place aside, and closing gives
/// every one of them back exactly: the result screen carries on as if the viewer never opened.
/// <see cref="ShowFrame"/> and <see cref="ApplyCamera"/> need no clock, so a renderer can drive them
/// at a fixed step off screen: Save clip (<see cref="SaveClip"/>) does, drawing the whole tape at 30
/// frames a second of tape time from the camera shown, a few frames per window frame, for ffmpeg.
/// </remarks>
public class ReplayViewer : Component
{
    /// <summary>The playback speeds, halving and doubling around real time.</summary>
    public static readonly float[] SPEEDS = [1f / 16f, 1f / 8f, 1f / 4f, 1f / 2f, 1f, 2f, 4f];

    public const int NORMAL_SPEED = 4;

    /// <summary>Cameras 0 to 3 are the director's replay cameras, 4 the chase camera, 5 the free orbit.</summary>
    public const int CAMERAS = 6;

    public const int FREE_CAMERA = 5;

    public static readonly string[] CAMERA_NAMES = ["Smash", "Side", "Side 2", "Frenzy", "Chase", "Free"];

    private const float ORBIT_DEGREES_PER_PIXEL = 0.3f;
    private const float ORBIT_MIN_PITCH = -5f;
    private const float ORBIT_MAX_PITCH = 80f;
    private const float ORBIT_MIN_DISTANCE = 4f;
    private const float ORBIT_MAX_DISTANCE = 60f;
    private const float ZOOM_PER_NOTCH = 0.88f;
    private static readonly Vector3 ORBIT_AIM = new(0f, 2f, 0f);

    /// <summary>Where the result screen waits while the viewer is up: far outside the canvas.</summary>
    private static readonly Vector2 OUT_OF_SIGHT = new(0f, 100000f);

    private readonly RunTape tape = new();
    private readonly List<Transform> gather = [];
    private bool taping;
    private bool wasPlaying;

    private bool open;
    private float heldTimeScale;
    private readonly bool[] heldCameras = new bool[CAMERAS - 1];
    private RectTransform? hiddenScreen;
    private Vector2 hiddenAt;

    private float playhead;
    private bool playing;
    private int speed = NORMAL_SPEED;
    private int camera = FREE_CAMERA;
    private bool dragging;
    private bool scrubbing;
    private Vector2 lastPointer;

    public float orbitYaw = 60f;
    public float orbitPitch = 18f;
    public float orbitDistance = 22f;
    public Camera? freeCamera;
    public ReplayViewerLayout? layout;

    /// <summary>Clip frames rendered per window frame: the window stays responsive while a clip renders.</summary>
    public const int CLIP_FRAMES_PER_FRAME = 3;

    /// <summary>What the clip control says: ready, or why it cannot be used.</summary>
    public const string SAVE_CLIP = "Save clip";
    public const string SAVE_CLIP_NEEDS_FFMPEG = "Save clip: needs ffmpeg";
    public const string SAVE_CLIP_NEEDS_WINDOW = "Save clip: needs a window";

    private string? ffmpeg;
    private ClipEncoder? clip;
    private string clipFolderShown = "";
    private readonly List<PoseBatch> batches = [];
    private long clipStartFrame;
    private long clipStartTime;

    /// <summary>The clip being saved, or null.</summary>
    public ClipEncoder? Clip => clip;

    /// <summary>True while a clip renders and encodes: the viewer's own controls hold still.</summary>
    public bool IsSaving => clip != null;

    /// <summary>The last clip's end, for the player: where it went, or why it did not.</summary>
    public string ClipMessage { get; private set; } = "";

    /// <summary>Called once a clip has ended (saved, failed or cancelled), with its encoder.</summary>
    public Action<ClipEncoder>? ClipEnded { get; set; }

    /// <summary>The clip control's text: ready, or what it needs.</summary>
    public string SaveClipLabel => ffmpeg == null ? SAVE_CLIP_NEEDS_FFMPEG : Runtime.Current.Offscreen == null ? SAVE_CLIP_NEEDS_WINDOW : SAVE_CLIP;

    /// <summary>Whether a clip can be saved now.</summary>
    public bool CanSaveClip => open && clip == null && tape.Frames > 0 && SaveClipLabel == SAVE_CLIP;

    public static ReplayViewer? Instance { get; private set; }

    public RunTape Tape => tape;

    public bool IsOpen => open;

    public bool IsPlaying => playing;

    public int Frame => tape.Frames == 0 ? 0 : Math.Clamp((int)playhead, 0, tape.Frames - 1);

    public int SpeedIndex => speed;

    public float Speed => SPEEDS[speed];

    public int CameraIndex => camera;

    protected override void Awake() => Instance = this;

    /// <summary>Makes the tape's room for the rider and the largest statue at boot, so that no ride allocates it.</summary>
    protected override void Start()
    {
        if (GameManager.Instance is { tuyul: not null } gm)
        {
            GatherRider(gm);
            int room = gather.Count + StatueModels.MAX_CHUNKS;
            gather.Clear();
            gather.EnsureCapacity(room);
            tape.Reserve(room);
        }
    }

    protected override void OnDestroy()
    {
        // The game ending mid-clip leaves no ffmpeg running and no partial file behind.
        clip?.Dispose();
        clip = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Tapes the run: from the first step of a ride to its end.</summary>
    protected override void FixedUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null || open)
        {
            return;
        }
        bool replaying = gm.recorder != null && gm.recorder.IsReplaying;
        // A ride's start: the tape of the run before gives way.
        if (gm.isPlaying && !wasPlaying)
        {
            BeginTape(gm);
        }
        wasPlaying = gm.isPlaying;
        if (!taping)
        {
            return;
        }
        var state = UIManager.Instance?.currState;
        if (replaying || state is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE or UIManager.UISTATE.MAINMENU)
        {
            // The director's replay moves the same objects again: the run's own tape ends here.
            taping = false;
            return;
        }
        tape.Capture(SkinWhiten());
    }

    private void BeginTape(GameManager gm)
    {
        gather.Clear();
        GatherRider(gm);
        int rider = Math.Min(gather.Count, RunTape.MAX_SCALED);
        if (gm.target.Exists() && gm.target!.fracturedObject is FracturedObject statue)
        {
            var chunks = statue.Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                gather.Add(chunks[i].Transform);
            }
        }
        tape.Begin(gather, rider);
        gather.Clear();
        taping = true;
    }

    private void GatherRider(GameManager gm)
    {
        var rider = gm.tuyul.Transform;
        while (rider.Parent != null)
        {
            rider = rider.Parent;
        }
        Gather(rider);
    }

    private void Gather(Transform t)
    {
        gather.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i));
        }
    }

    /// <summary>Whether the viewer may open now: a result screen that takes input, a tape, no claim under way.</summary>
    public bool CanOpen
    {
        get
        {
            var ui = UIManager.Instance;
            if (open || taping || tape.Frames == 0 || ui == null || ui.IsLeaving || ui.UIRaycast is { ActiveInHierarchy: true })
            {
                return false;
            }
            ResultScreen? screen = ui.currState switch
            {
                UIManager.UISTATE.WIN => ui.WinScreen,
                UIManager.UISTATE.LOSE => ui.uiLose,
                _ => null,
            };
            if (screen == null || !screen.SceneObject.ActiveInHierarchy || screen.IsClaiming)
            {
                return false;
            }
            return (Platform.Services.Adverts as DesktopAdverts)?.State.FullScreen is null or AdFormat.NONE;
        }
    }

    /// <summary>Opens the viewer at the tape's start, playing at normal speed from the free camera.</summary>
    public void Open()
    {
        if (!CanOpen)
        {
            return;
        }
        var ui = UIManager.Instance;
        open = true;
        heldTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        tape.HoldLivePoses(SkinWhiten());
        for (int i = 0; i < heldCameras.Length; i++)
        {
            heldCameras[i] = i < ui.frenzyCam.Count && ui.frenzyCam[i] is Camera c && c.SceneObject.ActiveSelf;
        }
        var screen = (ui.currState == UIManager.UISTATE.WIN ? ui.UIWin : ui.UILose)?.GetComponent<RectTransform>();
        if (screen != null)
        {
            hiddenScreen = screen;
            hiddenAt = screen.AnchoredPosition;
            screen.AnchoredPosition = hiddenAt + OUT_OF_SIGHT;
        }
        if (layout == null && ui.canvas != null)
        {
            layout = ReplayViewerLayout.Build(ui.canvas, this);
        }
        if (layout != null)
        {
            // Above the screens, below the input blocker.
            layout.Root.SetActive(true);
            var blocker = ui.UIRaycast?.Transform;
            if (blocker != null && blocker.Parent == layout.Root.Transform.Parent && layout.Root.Transform.GetSiblingIndex() > blocker.GetSiblingIndex())
            {
                layout.Root.Transform.SetSiblingIndex(blocker.GetSiblingIndex());
            }
        }
        // Looked up once here: the control says at once whether clips can be made.
        ffmpeg = ClipEncoder.FindFfmpeg(Platform.Services.ReadEnvironment);
        ClipMessage = "";
        playhead = 0f;
        playing = true;
        speed = NORMAL_SPEED;
        dragging = scrubbing = false;
        SetCamera(FREE_CAMERA);
        ShowFrame(0);
        Zint.Log("Replay viewer opened over " + tape.Frames + " frames");
    }

    /// <summary>The back key: cancels a clip being saved first, else closes the viewer.</summary>
    public void Back()
    {
        if (clip != null)
        {
            CancelClip();
            return;
        }
        Close();
    }

    /// <summary>Closes the viewer and gives the game back exactly as it was (a clip being saved is cancelled).</summary>
    public void Close()
    {
        if (!open)
        {
            return;
        }
        CancelClip();
        var ui = UIManager.Instance;
        layout?.Root.SetActive(false);
        freeCamera?.SceneObject.SetActive(false);
        for (int i = 0; i < heldCameras.Length; i++)
        {
            if (i < ui.frenzyCam.Count && ui.frenzyCam[i] is Camera c)
            {
                c.SceneObject.SetActive(heldCameras[i]);
            }
        }
        if (tape.RestoreLivePoses())
        {
            SetSkinWhiten(tape.HeldWhiten);
        }
        if (hiddenScreen != null)
        {
            hiddenScreen.AnchoredPosition = hiddenAt;
            hiddenScreen = null;
        }
        Time.TimeScale = heldTimeScale;
        open = false;
        Zint.Log("Replay viewer closed");
    }

    public void TogglePlay()
    {
        if (!open || clip != null)
        {
            return;
        }
        if (!playing && Frame >= tape.Frames - 1)
        {
            // Play at the end starts the tape again.
            playhead = 0f;
        }
        playing = !playing;
        Refresh();
    }

    /// <summary>The next speed up, from 4× round to 1/16×.</summary>
    public void NextSpeed() => SetSpeed((speed + 1) % SPEEDS.Length);

    public void SetSpeed(int index)
    {
        if (clip != null)
        {
            return;
        }
        speed = Math.Clamp(index, 0, SPEEDS.Length - 1);
        Refresh();
    }

    public void NextCamera() => SetCamera((camera + 1) % CAMERAS);

    /// <summary>Shows the tape from camera <paramref name="index"/> (see <see cref="CAMERA_NAMES"/>).</summary>
    public void SetCamera(int index)
    {
        if (clip != null)
        {
            return;
        }
        camera = Math.Clamp(index, 0, CAMERAS - 1);
        ApplyCamera();
        Refresh();
    }

    /// <summary>Moves the playhead to <paramref name="frame"/> and shows its poses; playback pauses.</summary>
    public void Scrub(int frame)
    {
        if (clip != null)
        {
            return;
        }
        playing = false;
        playhead = Math.Clamp(frame, 0, Math.Max(0, tape.Frames - 1));
        ShowFrame(Frame);
        Refresh();
    }

    /// <summary>Puts every taped object at its recorded pose of <paramref name="frame"/>.</summary>
    public void ShowFrame(int frame)
    {
        tape.Apply(frame);
        SetSkinWhiten(tape.Whiten(frame));
    }

    /// <summary>How white the rider's skin is now: a frenzy's swelling whitens it as it grows.</summary>
    private static float SkinWhiten() => GameManager.Instance?.tuyul?.tuyulMaterial is { } skin ? skin.GetFloat(Tuyul.SNOW) : 0f;

    private static void SetSkinWhiten(float value)
    {
        if (GameManager.Instance?.tuyul?.tuyulMaterial is { } skin && skin.GetFloat(Tuyul.SNOW) != value)
        {
            skin.SetFloat(Tuyul.SNOW, value);
        }
    }

    /// <summary>Switches the cameras so that the chosen one draws, and places the free camera on its orbit.</summary>
    public void ApplyCamera()
    {
        var ui = UIManager.Instance;
        for (int i = 0; i < 4 && i < ui.frenzyCam.Count; i++)
        {
            ui.frenzyCam[i]?.SceneObject.SetActive(i == camera);
        }
        freeCamera ??= BuildFreeCamera();
        freeCamera.SceneObject.SetActive(camera == FREE_CAMERA);
        var (position, rotation) = OrbitView(OrbitCentre(), orbitYaw, orbitPitch, orbitDistance);
        freeCamera.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The view of a camera circling <paramref name="centre"/>: yaw about the up axis, pitch above the ground, in degrees.</summary>
    public static (Vector3 Position, Quaternion Rotation) OrbitView(Vector3 centre, float yawDegrees, float pitchDegrees, float distance)
    {
        float yaw = yawDegrees * MathF.PI / 180f, pitch = pitchDegrees * MathF.PI / 180f;
        var offset = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw)) * distance;
        var position = centre + offset;
        return (position, Transform.LookRotation(-offset, Vector3.UnitY));
    }

    /// <summary>Turns the free camera by a drag of <paramref name="pixels"/>.</summary>
    public void Orbit(Vector2 pixels)
    {
        if (clip != null)
        {
            return;
        }
        orbitYaw = (orbitYaw - pixels.X * ORBIT_DEGREES_PER_PIXEL) % 360f;
        orbitPitch = Math.Clamp(orbitPitch + pixels.Y * ORBIT_DEGREES_PER_PIXEL, ORBIT_MIN_PITCH, ORBIT_MAX_PITCH);
        ApplyCamera();
    }

    /// <summary>Brings the free camera nearer (positive notches) or further.</summary>
    public void Zoom(float notches)
    {
        if (clip != null)
        {
            return;
        }
        orbitDistance = Math.Clamp(orbitDistance * MathF.Pow(ZOOM_PER_NOTCH, notches), ORBIT_MIN_DISTANCE, ORBIT_MAX_DISTANCE);
        ApplyCamera();
    }

    private static Vector3 OrbitCentre()
    {
        var gm = GameManager.Instance;
        return gm != null && gm.target.Exists() ? gm.target!.Transform.Position + ORBIT_AIM : ORBIT_AIM;
    }

    private Camera BuildFreeCamera()
    {
        var ui = UIManager.Instance;
        var o = new SceneObject("ReplayViewerCamera");
        var c = o.AddComponent<Camera>();
        float depth = 0f;
        Color background = c.Background;
        foreach (var other in ui.frenzyCam)
        {
            if (other != null)
            {
                depth = MathF.Max(depth, other.Depth);
                background = other.Background;
            }
        }
        c.Depth = depth + 1f;
        c.Background = background;
        c.FieldOfView = 50f;
        c.Far = 1000f;
        return c;
    }

    protected override void Update()
    {
        if (!open)
        {
            if (Input.GetKeyDown(Key.R))
            {
                Open();
            }
            return;
        }
        if (clip != null)
        {
            // The clip's frames are fixed when it starts: nothing moves the playhead or the camera until it ends.
            return;
        }
        // Enter and Space press play/pause, the viewer's main control, through the widget system.
        if (Input.GetKeyDown(Key.S))
        {
            SaveClip();
        }
        else if (Input.GetKeyDown(Key.Right))
        {
            Scrub(Frame + 1);
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            Scrub(Frame - 1);
        }
        else if (Input.GetKeyDown(Key.Up))
        {
            SetSpeed(speed + 1);
        }
        else if (Input.GetKeyDown(Key.Down))
        {
            SetSpeed(speed - 1);
        }
        PointerGestures();
        if (playing && tape.Frames > 0)
        {
            playhead += Time.UnscaledDeltaTime * Speed / Time.FixedDeltaTime;
            if (playhead >= tape.Frames - 1)
            {
                playhead = tape.Frames - 1;
                playing = false;
            }
        }
    }

    /// <summary>A drag on the bar scrubs, a drag above it orbits the free camera, the wheel zooms.</summary>
    private void PointerGestures()
    {
        var at = Input.PointerPosition;
        if (Input.PointerPressed && layout != null)
        {
            var bar = layout.ScrubArea.ScreenRect;
            var controls = layout.Controls.ScreenRect;
            scrubbing = bar.Contains(at);
            dragging = !scrubbing && !controls.Contains(at) && at.Y < controls.Y;
            lastPointer = at;
        }
        // A quick click goes down and up in one frame: it scrubs to where it fell.
        if (scrubbing && (Input.PointerHeld || Input.PointerPressed) && layout != null)
        {
            var bar = layout.Bar.ScreenRect;
            float share = bar.Width > 0 ? Math.Clamp((at.X - bar.X) / bar.Width, 0f, 1f) : 0f;
            Scrub((int)MathF.Round(share * (tape.Frames - 1)));
        }
        else if (dragging && Input.PointerHeld && camera == FREE_CAMERA)
        {
            var moved = at - lastPointer;
            if (moved != Vector2.Zero)
            {
                Orbit(moved);
            }
        }
        if (Input.PointerReleased)
        {
            scrubbing = dragging = false;
        }
        lastPointer = at;
        if (Input.Scroll != 0f && camera == FREE_CAMERA)
        {
            Zoom(Input.Scroll);
        }
    }

    /// <summary>After everything else moved: the tape's poses are what this frame draws.</summary>
    protected override void LateUpdate()
    {
        if (!open)
        {
            return;
        }
        if (clip != null)
        {
            PumpClip();
        }
        ShowFrame(Frame);
        Refresh();
    }

    /// <summary>Clip frames in a tape of <paramref name="tapeFrames"/> physics steps, at <see cref="ClipEncoder.FPS"/> of tape time: every clip frame whose time falls within the tape.</summary>
    public static int ClipFrames(int tapeFrames) => tapeFrames <= 0 ? 0 : (int)((tapeFrames * (long)ClipEncoder.FPS + StepsPerSecond - 1) / StepsPerSecond);

    /// <summary>The tape frame that clip frame <paramref name="clipFrame"/> shows: the step at or just before its time.</summary>
    public static int TapeFrameOf(int clipFrame) => (int)((long)clipFrame * StepsPerSecond / ClipEncoder.FPS);

    /// <summary>Physics steps per second of game time (50): the tape's own rate.</summary>
    private static int StepsPerSecond => (int)MathF.Round(1f / Time.FixedDeltaTime);

    /// <summary>
    /// Starts saving the whole tape as a clip from the camera shown now (the player's pick, the free
    /// camera where it stands): into <paramref name="folder"/>, or clips/ in the data folder.
    /// Returns false with <see cref="ClipMessage"/> saying why when it cannot start.
    /// </summary>
    public bool SaveClip(string? folder = null)
    {
        if (!CanSaveClip)
        {
            return false;
        }
        bool dataFolder = folder == null;
        if (dataFolder)
        {
            if (string.IsNullOrEmpty(Application.DataDirectory))
            {
                ClipMessage = "Clip not saved: no data folder";
                Refresh();
                return false;
            }
            folder = Path.Combine(Application.DataDirectory, "clips");
        }
        clipFolderShown = dataFolder ? "clips/" : Path.GetFullPath(folder!) + Path.DirectorySeparatorChar;
        try
        {
            Directory.CreateDirectory(folder!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return NotStarted($"{folder} cannot be written: {e.Message}", "can't write to " + clipFolderShown);
        }
        try
        {
            clip = ClipEncoder.Start(ffmpeg!, folder!, ClipName(folder!), ClipFrames(tape.Frames));
        }
        catch (IOException e)
        {
            return NotStarted(e.Message, "ffmpeg could not start");
        }
        ClipMessage = ClipFault = "";
        // The game stands still while the viewer is open: the batches found now are those of every clip frame.
        batches.Clear();
        batches.AddRange(SceneObject.FindObjectsOfType<PoseBatch>());
        clipStartFrame = Time.FrameCount;
        clipStartTime = System.Diagnostics.Stopwatch.GetTimestamp();
        Zint.Log($"Saving a clip of {clip.Frames} frames from the {CAMERA_NAMES[camera]} camera: {clip.Mp4Path}");
        Refresh();
        return true;
    }

    /// <summary>Why the last clip was not saved, in full (the log has it too), or empty.</summary>
    public string ClipFault { get; private set; } = "";

    private bool NotStarted(string why, string told)
    {
        Zint.LogError("Clip not saved: " + why);
        ClipFault = why;
        ClipMessage = "Clip not saved: " + told;
        Refresh();
        return false;
    }

        /// <summary>Stops the clip being saved: ffmpeg ends, its partial files go, the viewer is as it was.</summary>
    public void CancelClip()
    {
        if (clip == null)
        {
            return;
        }
        clip.Cancel();
        EndClip();
    }

    /// <summary>
    /// A name of our own making, never of outside input: the stage, how it ended and the local time,
    /// with a counter when a clip of that second is already there.
    /// </summary>
    private static string ClipName(string folder)
    {
        var ui = UIManager.Instance;
        bool won = ui.currState == UIManager.UISTATE.WIN;
        // The win screen has already moved the profile on to the next stage.
        int stage = Math.Max(1, won ? ui.Level - 1 : ui.Level);
        string stem = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"tuyul-stage{stage}-{(won ? "won" : "lost")}-{Application.Now:yyyyMMdd-HHmmss}");
        string name = stem;
        for (int n = 2; Taken(folder, name); n++)
        {
            name = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return name;
    }

    private static bool Taken(string folder, string name) =>
        File.Exists(Path.Combine(folder, name + ".mp4")) || File.Exists(Path.Combine(folder, name + ".gif"))
        || File.Exists(Path.Combine(folder, name + ".mp4.part")) || File.Exists(Path.Combine(folder, name + ".gif.part"));

    /// <summary>Renders the next few clip frames off screen while the encoder has room, then looks for its end.</summary>
    private void PumpClip()
    {
        var encoder = clip!;
        var renderer = Runtime.Current.Offscreen;
        if (renderer == null)
        {
            encoder.Cancel();
            EndClip();
            return;
        }
        bool posed = false;
        for (int n = 0; n < CLIP_FRAMES_PER_FRAME && encoder.TakeBuffer() is byte[] buffer; n++)
        {
            ShowFrame(TapeFrameOf(encoder.Submitted));
            // The rider's parts are drawn as one mesh written from their poses: write it for this frame's.
            RebuildBatches();
            posed = true;
            try
            {
                renderer.Render(ClipEncoder.WIDTH, ClipEncoder.HEIGHT, buffer);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Zint.LogError("Clip not saved: a frame could not be drawn: " + e.Message);
                encoder.Cancel();
                EndClip();
                ClipMessage = "Clip not saved: a frame could not be drawn";
                return;
            }
            encoder.Submit(buffer);
        }
        if (posed)
        {
            // Back to the viewer's own frame before the window draws.
            ShowFrame(Frame);
            RebuildBatches();
        }
        if (encoder.Result != ClipEncoder.Outcome.RUNNING)
        {
            EndClip();
        }
    }

    private void RebuildBatches()
    {
        foreach (var batch in batches)
        {
            if (batch.IsActiveAndEnabled)
            {
                batch.Rebuild();
            }
        }
    }

    private void EndClip()
    {
        var encoder = clip!;
        clip = null;
        batches.Clear();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (encoder.Result)
        {
            case ClipEncoder.Outcome.SAVED:
                ClipMessage = "Saved " + clipFolderShown + Path.GetFileName(encoder.Mp4Path);
                // How long the making took is told, never used: the frames do not depend on it.
                Zint.Log(string.Create(inv, $"Clip saved: {encoder.Mp4Path} and {encoder.GifPath} ({encoder.Frames} frames, {encoder.Seconds:0.00} s; made in {System.Diagnostics.Stopwatch.GetElapsedTime(clipStartTime).TotalSeconds:0.00} s over {Time.FrameCount - clipStartFrame} window frames)"));
                break;
            case ClipEncoder.Outcome.FAILED:
                ClipMessage = "Clip not saved: ffmpeg failed (see the log)";
                ClipFault = encoder.Failure;
                Zint.LogError("Clip not saved: " + encoder.Failure);
                break;
            default:
                ClipMessage = "Clip cancelled";
                Zint.Log("Clip cancelled: " + encoder.Mp4Path);
                break;
        }
        encoder.Dispose();
        ClipEnded?.Invoke(encoder);
        Refresh();
    }

    private void Refresh() => layout?.Show(this);
}
