/// <summary>
/// In frenzy runs, a little figure that rides along behind the rider filming, and jumps down to the
/// ground as the bike nears the statue.
/// </summary>
public class Cameraman : Component
{
    private static readonly Vector3 START_OFFSET = new(0f, -10f, -45f);
    private const float GROUND_HEIGHT = 0.3f;

    public Animator? anim;
    public bool inGround = true;
    private SceneObject? point;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
    }

    // The figure is off until the first frenzy run switches it on, and it starts only after that
    // run's set-up has played its animation: look the animator up there too.
    private Animator? Anim => anim ??= GetComponent<Animator>();

    /// <summary>At the start of every run: off in a normal run, flying in to its seat in a frenzy run.</summary>
    public void SetupCameraman()
    {
        var gm = GameManager.Instance!;
        if (Anim != null)
        {
            Anim.Speed = 1f;
        }
        if (gm.tuyulState != GameManager.TUYUL_STATE.FRENZY)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        Anim?.Play("Jump");
        point ??= gm.tuyul.cameramanPoint;
        Transform.SetParent(point.Transform, worldPositionStays: true);
        Transform.LocalPosition = START_OFFSET;
        Transform.TweenLocalMove(Vector3.Zero, 0.6f, snapping: true).SetRecyclable();
        inGround = false;
        SoundManager.Instance?.PlaySound(SoundManager.SFX.FRENZYBIKEBELL);
    }

    /// <summary>Every frame near the statue: keeps pace with the bike, and lets go on the first call.</summary>
    public void JumpCameraman(float velocity)
    {
        if (Anim != null)
        {
            Anim.Speed = MathF.Max(velocity, 100f) / 100f;
        }
        if (!inGround)
        {
            Transform.SetParent(null, worldPositionStays: true);
            Anim?.Play("Reverse Jump");
            var p = Transform.LocalPosition;
            Transform.TweenLocalMove(new Vector3(p.X, GROUND_HEIGHT, p.Z), 1f, snapping: true).SetRecyclable();
        }
        inGround = true;
    }
}
