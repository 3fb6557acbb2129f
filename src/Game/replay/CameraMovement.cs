/// <summary>
/// The main camera rig: the menu view before a run, the swing into the chase view at its start,
/// the follow during it, and the frenzy intro effects.
/// </summary>
public class CameraMovement : Component
{
    private static readonly Vector3 MENU_CAMERA = new(6.74f, 2.06f, 4.85f);
    private static readonly Vector3 CHASE_CAMERA = new(6.74f, 3.62f, 3.4f);
    private static readonly Vector3 CHASE_ANGLES = new(0f, 116.425f, 0f);

    private Vector3 startPos;
    private Vector3 rotationStart;
    public SceneObject childCamera = null!;
    public SceneObject player = null!;
    public Vector3 offsetPlayer;
    public Animator? anim;
    public bool isUseAnimation;
    public SceneObject[] vfx = [];
    public Vanish[] vfxVanish = [];

    protected override void Start()
    {
        startPos = MENU_CAMERA;
        // The menu view faces the rider from its front side, level: a roll taken from the rider's
        // track position would tilt the view by a different angle at every Distance level.
        rotationStart = Vector3.Zero;
        if (anim != null)
        {
            anim.Enabled = isUseAnimation;
        }
    }

    protected override void Update()
    {
        if (GameManager.Instance is { isPlaying: true })
        {
            Transform.Position = player.Transform.Position + offsetPlayer;
        }
    }

    /// <summary>The swing into the chase view at the start of a run.</summary>
    public void PlayGameCamera()
    {
        var target = player.Transform.Position + offsetPlayer;
        childCamera.Transform.TweenLocalMove(CHASE_CAMERA, 1f).SetRecyclable();
        Transform.TweenMove(target, 0.4f).SetRecyclable();
        Transform.TweenRotate(CHASE_ANGLES, 0.7f).SetRecyclable();
    }

    /// <summary>Back to the menu view, at boot and at every stage load.</summary>
    public void RestartCamera()
    {
        childCamera.Transform.KillTweens(complete: false);
        anim?.Play("New State");
        Transform.Position = new Vector3(0f, 0f, player.Transform.Position.Z);
        childCamera.Transform.TweenLocalMove(startPos, 0.3f).SetRecyclable();
        Transform.TweenRotate(rotationStart, 0.2f).SetRecyclable();
    }

    /// <summary>Left for the scene: a bump into the chase view.</summary>
    public void Bumping()
    {
        childCamera.Transform.TweenLocalMove(CHASE_CAMERA, 0.8f);
        if (isUseAnimation)
        {
            anim?.Play("CameraTuyul");
        }
        else
        {
            Transform.TweenRotate(CHASE_ANGLES, 0.7f);
        }
    }

    /// <summary>Shows the frenzy intro effect <paramref name="value"/> one second from now.</summary>
    public void CallVfx(int value)
    {
        GameManager.Instance!.WaitAndExecute(() =>
        {
            vfx[value].SetActive(true);
            vfxVanish[value].Call();
            SoundManager.Instance?.PlaySound(SoundManager.SFX.POPUP);
        }, 1f);
    }
}
