/// <summary>The particle effects of one frenzy attack.</summary>
public class Frenzy : Component
{
    public ParticleSystem[]? particleSystems;
    public GameManager.TUYUL_FRENZY frenzy = GameManager.TUYUL_FRENZY.FLY;

    // Made once: every ride's reset stops each effect, and a new delegate per stop would be garbage.
    private readonly Action hide;

    public Frenzy()
    {
        hide = () => SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (particleSystems == null || particleSystems.Length == 0)
        {
            particleSystems = GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        }
    }

    public void Play()
    {
        Zint.Log($"FRENZY - {frenzy} is playing");
        SceneObject.SetActive(true);
        if (particleSystems != null)
        {
            foreach (var ps in particleSystems)
            {
                ps.Play();
            }
        }
    }

    /// <summary>Stops emitting and hides the effect 0.2 s later, once its particles have faded.</summary>
    public void Stop()
    {
        if (particleSystems != null)
        {
            foreach (var ps in particleSystems)
            {
                ps.Stop();
            }
        }
        GameManager.Instance?.WaitAndExecute(hide, 0.2f);
    }
}

/// <summary>The screen overlay with one banner per frenzy attack, driven by the scene.</summary>
public class VFXFrenzy : Component
{
    public Animator? anim;
    public SceneObject[] frenzy = [];

    public void FlyFrenzy() => Show("Fly", 0);

    public void HulkFrenzy() => Show("Hulk", 1);

    public void SuperSaiyaFrenzy() => Show("SuperSaiya", 2);

    public void SetObjFalse()
    {
        foreach (var banner in frenzy)
        {
            banner.SetActive(false);
        }
    }

    public void FrenzySound()
    {
    }

    private void Show(string state, int banner)
    {
        anim?.Play(state);
        for (int i = 0; i < frenzy.Length; i++)
        {
            frenzy[i].SetActive(i == banner);
        }
    }
}
