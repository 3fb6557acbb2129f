using System.Collections;

/// <summary>The three frenzy attacks, started near the statue in a frenzy run and again in its replay.</summary>
public partial class Tuyul
{
    private const int FRENZY_VIBRATION = 500;
    private static readonly Vector3 FLY_LAUNCH = new Vector3(0f, 0f, 2f) * 10000f;
    private static readonly Vector3 DASH_KICK = new Vector3(0f, 0f, 2f) * 8000f;
    private const float DASH_BEYOND = 15f;
    private const float DASH_SECONDS = 1f;
    private const float SMASH_HEIGHT = 5f;
    private const float SMASH_ARC_PERIOD = 5f;
    private static readonly Vector3 SWELL = new(0.05f, 0.05f, 0.05f);

    /// <summary>Raised as an attack begins (in the run and again in its replay), with the run's attack kind; the scene shows its banner.</summary>
    public event Action<GameManager.TUYUL_FRENZY>? AttackStarted;

    /// <summary>Raised when the attacks' effects are stopped (a replay starting over, the rider reset for the next run).</summary>
    public event Action? AttacksStopped;

    public void ActivateFrenzyFly()
    {
        BeginAttack("ActivateFrenzyFly", "Frenzy1");
        GM.WaitAndExecute(Launch, 0f);
        LetBikeFallApart();
    }

    public void ActivateHulkSmash()
    {
        BeginAttack("ActivateHulkSmash", "Ride");
        StartRoutine(HulkSmash());
        LetBikeFallApart();
    }

    public void ActivateSuperSaiya()
    {
        BeginAttack("ActivateSuperSaiya", "Frenzy3");
        GM.WaitAndExecute(Dash, 0f);
        LetBikeFallApart();
    }

    /// <summary>The smash: the body leaps in an arc towards the statue, swelling as it nears, and lands on it.</summary>
    public IEnumerator HulkSmash()
    {
        var gm = GM;
        var body = animTuyul.Transform;
        float arc = 0f;
        var target = gm.target!.Transform.Position;
        var landing = new Vector3(target.X, body.Position.Y, target.Z);
        gm.recorder.timeScaleModifier = 0.5f;
        bool effectsStarted = false;
        while (true)
        {
            arc = (arc + Time.DeltaTime) % SMASH_ARC_PERIOD;
            var next = Parabola(body.Position, landing, SMASH_HEIGHT, arc);
            body.Position = next;
            float d = Vector3.Distance(next, landing);
            if (d < 1f)
            {
                landing.Y = gm.planeGround.Transform.Position.Y;
                body.Position = landing;
                yield return Wait.PhysicsStep;
                break;
            }
            if (d < 3f)
            {
                animTuyul.Play("Frenzy2");
                Time.TimeScale = 1f;
                if (!effectsStarted)
                {
                    effectsStarted = true;
                    PlayFrenzyObject();
                }
            }
            else if (d < 10f)
            {
                gm.recorder.timeScaleModifier = 1f;
            }
            else if (d < 20f)
            {
                body.LocalScale += SWELL;
                gm.recorder.timeScaleModifier = 0.3f;
                tuyulMaterial?.SetFloat(SNOW, body.LocalScale.Z - 1f);
                SoundManager.Instance?.PlaySound(SoundManager.SFX.GREENSCREAM);
            }
            yield return Wait.PhysicsStep;
        }
        if (gm.isPlaying && tuyulBoxCollider != null)
        {
            // The landing's contact with the statue resolves the crash.
            tuyulBoxCollider.Enabled = true;
            yield return Wait.PhysicsStep;
            tuyulBoxCollider.Enabled = false;
        }
        UIManager.Instance.ShakeCam();
        SoundManager.Instance?.PlaySound(SoundManager.SFX.GREENSMASH);
        Time.TimeScale = 1f;
    }

    /// <summary>A point on an arc from <paramref name="start"/> to <paramref name="end"/> rising to <paramref name="height"/> half way.</summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float lift = height * 4f * t + height * -4f * t * t;
        float k = Math.Clamp(t, 0f, 1f);
        var mid = Vector3.Lerp(start, end, k);
        return new Vector3(mid.X, lift + (start.Y + (end.Y - start.Y) * k), mid.Z);
    }

    public void PlayFrenzyObject()
    {
        var kind = GM.tuyulFrenzy;
        foreach (var frenzy in frenzyObjects)
        {
            if (frenzy.frenzy == kind)
            {
                frenzy.Play();
            }
        }
    }

    public void StopAllFrenzyObject()
    {
        foreach (var frenzy in frenzyObjects)
        {
            frenzy.Stop();
        }
        AttacksStopped?.Invoke();
    }

    /// <summary>Throws every ragdoll body with <paramref name="impulse"/> (world axes), upright: rotations frozen.</summary>
    private Rigidbody[] Fling(Vector3 impulse)
    {
        var bodies = RagdollBodies();
        foreach (var rb in bodies)
        {
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            rb.AddForce(impulse, ForceMode.Impulse);
        }
        return bodies;
    }

    private void BeginAttack(string name, string state)
    {
        GM.vib?.Vib(FRENZY_VIBRATION);
        Zint.Log(name);
        animTuyul.Enabled = true;
        animTuyul.Play(state);
        smokeParticle?.Stop();
        animBike.Enabled = false;
        AttackStarted?.Invoke(GM.tuyulFrenzy);
    }

    /// <summary>The flying attack: every ragdoll body is flung forward at the statue.</summary>
    private void Launch()
    {
        PlayFrenzyObject();
        foreach (var rb in Fling(FLY_LAUNCH))
        {
            SoundManager.Instance?.PlaySound(SoundManager.SFX.FRENZYFLYING);
        }
        GM.WaitAndExecute(() => animTuyul.Enabled = false, 0f);
    }

    /// <summary>The glowing attack: the body dashes through the statue to a point beyond it.</summary>
    private void Dash()
    {
        var gm = GM;
        SoundManager.Instance?.PlaySound(SoundManager.SFX.FRENZYFLYING);
        PlayFrenzyObject();
        var target = gm.target!.Transform.Position;
        var end = new Vector3(target.X, gm.planeGround.Transform.Position.Y, target.Z + DASH_BEYOND);
        animTuyul.Transform.TweenMove(end, DASH_SECONDS, snapping: true).OnComplete(() =>
        {
            animTuyul.Enabled = false;
            Fling(DASH_KICK);
            if (tuyulBoxCollider != null)
            {
                tuyulBoxCollider.Enabled = false;
            }
        });
        SoundManager.Instance?.PlaySound(SoundManager.SFX.SUPERSAIYA);
        if (tuyulBoxCollider != null)
        {
            tuyulBoxCollider.Enabled = true;
        }
    }
}
