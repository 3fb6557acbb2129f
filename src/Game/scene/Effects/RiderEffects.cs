/// <summary>
/// The particle effects of the ride, as builders: the rider's own (exhaust smoke, speed lines,
/// the bike's trail, dizzy stars, the three frenzy effects), the white smoke puff prefab and the
/// camera's light-speed streaks. Particles live in world space, so emitters on a moving bike leave
/// their particles behind — smoke drifts back and speed lines streak without extra work.
/// </summary>
public static class RiderEffects
{
    public const string SMOKE_EXPLOSION_WHITE = "Prefabs/VFX/SmokeExplosionWhite";

    /// <summary>How long the white smoke puff lasts; destroy it after this.</summary>
    public const float SMOKE_EXPLOSION_SECONDS = 1.5f;

    private static readonly Quaternion Backward = ModelKit.AboutY(180f);
    private static readonly Quaternion Upward = ModelKit.AboutX(-90f);

    // ---- On the rider ----------------------------------------------------------------------------

    /// <summary>Soft grey puffs from the back of the bike, drifting up and growing as they thin out.</summary>
    public static ParticleSystem ExhaustSmoke(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = ModelKit.Child(parent, name, localPosition);
        obj.Transform.LocalRotation = Backward * ModelKit.AboutX(-12f);
        var p = obj.AddComponent<ParticleSystem>();
        p.MaxParticles = 48;
        p.EmissionRate = 18f;
        p.Shape = EmitShape.Cone;
        p.ShapeRadius = 0.05f;
        p.ConeAngle = 18f;
        p.SpeedMin = 0.6f;
        p.SpeedMax = 1.4f;
        p.LifetimeMin = 0.8f;
        p.LifetimeMax = 1.3f;
        p.StartSizeMin = 0.14f;
        p.StartSizeMax = 0.22f;
        p.EndSizeScale = 3.2f;
        p.GravityModifier = -0.04f;
        p.Drag = 1.2f;
        p.StartColor = new Color(0.82f, 0.82f, 0.86f, 0.7f);
        p.EndColor = new Color(0.92f, 0.92f, 0.95f, 0f);
        return p;
    }

    /// <summary>A streak emitter beside the rider: thin white lines rushing back (shown at speed).</summary>
    public static ParticleSystem SpeedLine(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = ModelKit.Child(parent, name, localPosition);
        obj.Transform.LocalRotation = Backward;
        var p = obj.AddComponent<ParticleSystem>();
        p.MaxParticles = 32;
        p.EmissionRate = 22f;
        p.Shape = EmitShape.Box;
        p.BoxSize = new Vector3(0.5f, 0.6f, 1.5f);
        p.SpeedMin = 18f;
        p.SpeedMax = 26f;
        p.LifetimeMin = 0.15f;
        p.LifetimeMax = 0.3f;
        p.StartSizeMin = 0.025f;
        p.StartSizeMax = 0.045f;
        p.Stretch = 0.05f;
        p.Additive = true;
        p.StartColor = new Color(1f, 1f, 1f, 0.75f);
        p.EndColor = new Color(0.8f, 0.9f, 1f, 0f);
        return p;
    }

    /// <summary>A ribbon from the rear wheel along the road.</summary>
    public static TrailRenderer BikeTrail(SceneObject parent, Vector3 localPosition)
    {
        var obj = ModelKit.Child(parent, "Trail", localPosition);
        var t = obj.AddComponent<TrailRenderer>();
        t.Lifetime = 0.35f;
        t.MinVertexDistance = 0.25f;
        t.StartWidth = 0.16f;
        t.EndWidth = 0f;
        t.StartColor = new Color(1f, 0.95f, 0.7f, 0.55f);
        t.EndColor = new Color(1f, 0.8f, 0.4f, 0f);
        return t;
    }

    /// <summary>
    /// Little yellow stars round a dizzy head: two emitters on a spinning ring leave circling
    /// trails of stars, and a third bursts a handful outwards. Nothing plays until the game says.
    /// </summary>
    public static (SceneObject Holder, ParticleSystem[] Systems) HeadStars(SceneObject head, Vector3 localPosition)
    {
        var holder = ModelKit.Child(head, "Stars", localPosition);
        holder.AddComponent<Spin>().degreesPerSecond = 300f;
        var systems = new List<ParticleSystem>();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var obj = ModelKit.Child(holder, side < 0 ? "Circling stars A" : "Circling stars B", new Vector3(side * 0.38f, 0f, 0f));
            var p = obj.AddComponent<ParticleSystem>();
            p.MaxParticles = 24;
            p.EmissionRate = 22f;
            p.SpeedMin = 0.02f;
            p.SpeedMax = 0.08f;
            p.LifetimeMin = 0.45f;
            p.LifetimeMax = 0.6f;
            p.StartSizeMin = 0.1f;
            p.StartSizeMax = 0.14f;
            p.EndSizeScale = 0.3f;
            p.Additive = true;
            p.StartColor = new Color(1f, 0.92f, 0.25f);
            p.EndColor = new Color(1f, 0.7f, 0.1f, 0f);
            systems.Add(p);
        }
        var burstObject = ModelKit.Child(holder, "Star burst");
        var burst = burstObject.AddComponent<ParticleSystem>();
        burst.MaxParticles = 16;
        burst.Loop = false;
        burst.Duration = 0.8f;
        burst.EmissionRate = 0f;
        burst.Bursts.Add((0f, 12));
        burst.Shape = EmitShape.Sphere;
        burst.ShapeRadius = 0.2f;
        burst.SpeedMin = 1f;
        burst.SpeedMax = 2f;
        burst.Drag = 2f;
        burst.GravityModifier = 0.15f;
        burst.LifetimeMin = 0.5f;
        burst.LifetimeMax = 0.8f;
        burst.StartSizeMin = 0.12f;
        burst.StartSizeMax = 0.18f;
        burst.EndSizeScale = 0.4f;
        burst.Additive = true;
        burst.StartColor = new Color(1f, 1f, 0.55f);
        burst.EndColor = new Color(1f, 0.75f, 0.15f, 0f);
        systems.Add(burst);
        return (holder, [.. systems]);
    }

    // The attacks play 20 units and more ahead of the chase camera, which stops with the bike: their
    // effects are drawn big and bright so that they read from there (a rider is under a unit tall).

    /// <summary>The flying attack: a pale blue glow round the body, wind streaks rushing past and a broad trail of puffs behind.</summary>
    public static SceneObject FrenzyFly(SceneObject parent)
    {
        var holder = Holder(parent, "Frenzy Fly");
        Glow(holder, "Glow", new Color(0.55f, 0.88f, 1f, 0.45f), 1.3f, 0.3f);
        var wind = ModelKit.Child(holder, "Wind streaks", new Vector3(0f, 0.2f, 3f));
        wind.Transform.LocalRotation = Backward;
        var w = wind.AddComponent<ParticleSystem>();
        w.MaxParticles = 120;
        w.EmissionRate = 140f;
        w.Shape = EmitShape.Box;
        w.BoxSize = new Vector3(4.5f, 3.5f, 1.5f);
        w.SpeedMin = 30f;
        w.SpeedMax = 42f;
        w.LifetimeMin = 0.15f;
        w.LifetimeMax = 0.28f;
        w.StartSizeMin = 0.09f;
        w.StartSizeMax = 0.16f;
        w.Stretch = 0.09f;
        w.Additive = true;
        w.StartColor = new Color(0.9f, 0.97f, 1f, 0.95f);
        w.EndColor = new Color(0.6f, 0.85f, 1f, 0f);
        var puffs = ModelKit.Child(holder, "Flight trail", new Vector3(0f, 0f, -0.4f));
        puffs.Transform.LocalRotation = Backward;
        var p = puffs.AddComponent<ParticleSystem>();
        p.MaxParticles = 90;
        p.EmissionRate = 70f;
        p.Shape = EmitShape.Cone;
        p.ShapeRadius = 0.4f;
        p.ConeAngle = 12f;
        p.SpeedMin = 2f;
        p.SpeedMax = 4f;
        p.LifetimeMin = 0.6f;
        p.LifetimeMax = 1f;
        p.StartSizeMin = 0.7f;
        p.StartSizeMax = 1f;
        p.EndSizeScale = 2.2f;
        p.Drag = 1.5f;
        p.Additive = true;
        p.StartColor = new Color(0.55f, 0.88f, 1f, 0.75f);
        p.EndColor = new Color(1f, 1f, 1f, 0f);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>The swelling smash: a green glow round the swollen body, a wide green shockwave ring over the ground, a flat ring of green sparks and flying debris.</summary>
    public static SceneObject FrenzySwell(SceneObject parent)
    {
        var holder = Holder(parent, "Frenzy Swell");
        Glow(holder, "Glow", new Color(0.45f, 1f, 0.4f, 0.4f), 1.2f, 0.3f);
        var ringObject = ModelKit.Child(holder, "Shockwave", new Vector3(0f, -0.2f, 0f));
        var ringMaterial = new Material("Shockwave", new Color(0.45f, 1f, 0.45f, 0.9f))
        {
            Unlit = true,
            Transparent = true,
            Emission = new Color(0.3f, 0.9f, 0.3f),
        };
        ModelKit.Renderer(ringObject, MeshBuilder.Torus(1f, 0.16f, 32, 4), ringMaterial);
        var pulse = ringObject.AddComponent<ScalePulse>();
        pulse.fromScale = 0.6f;
        pulse.toScale = 9f;
        pulse.period = 0.7f;
        pulse.startAlpha = 0.95f;
        var sparks = ModelKit.Child(holder, "Ring sparks", new Vector3(0f, -0.15f, 0f));
        sparks.Transform.LocalRotation = Upward;
        var s = sparks.AddComponent<ParticleSystem>();
        s.MaxParticles = 160;
        s.EmissionRate = 0f;
        s.Duration = 0.7f;
        s.Bursts.Add((0f, 80));
        s.Shape = EmitShape.Cone;
        s.ShapeRadius = 0.6f;
        // Nearly flat: the cone opens almost to the horizon, so the sparks spread as a ring.
        s.ConeAngle = 88f;
        s.SpeedMin = 9f;
        s.SpeedMax = 13f;
        s.Drag = 1.5f;
        s.LifetimeMin = 0.45f;
        s.LifetimeMax = 0.7f;
        s.StartSizeMin = 0.3f;
        s.StartSizeMax = 0.45f;
        s.EndSizeScale = 0.4f;
        s.Stretch = 0.05f;
        s.Additive = true;
        s.StartColor = new Color(0.65f, 1f, 0.45f);
        s.EndColor = new Color(0.2f, 0.85f, 0.2f, 0f);
        var debris = ModelKit.Child(holder, "Debris", new Vector3(0f, -0.1f, 0f));
        debris.Transform.LocalRotation = Upward;
        var d = debris.AddComponent<ParticleSystem>();
        d.MaxParticles = 80;
        d.EmissionRate = 0f;
        d.Duration = 0.7f;
        d.Bursts.Add((0f, 36));
        d.Shape = EmitShape.Cone;
        d.ShapeRadius = 0.8f;
        d.ConeAngle = 40f;
        d.SpeedMin = 6f;
        d.SpeedMax = 10f;
        d.GravityModifier = 1.2f;
        d.LifetimeMin = 0.8f;
        d.LifetimeMax = 1.2f;
        d.StartSizeMin = 0.25f;
        d.StartSizeMax = 0.45f;
        d.EndSizeScale = 0.7f;
        d.StartColor = new Color(0.55f, 0.45f, 0.35f);
        d.EndColor = new Color(0.45f, 0.38f, 0.3f, 0f);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>The glowing dash: a large golden glow round the creature, a trail of golden puffs, rising motes and sparks flying off.</summary>
    public static SceneObject FrenzyDash(SceneObject parent)
    {
        var holder = Holder(parent, "Frenzy Dash");
        Glow(holder, "Glow", new Color(1f, 0.85f, 0.3f, 0.5f), 1.6f, 0.35f);
        var aura = ModelKit.Child(holder, "Aura", new Vector3(0f, 0.25f, 0f));
        var a = aura.AddComponent<ParticleSystem>();
        a.MaxParticles = 120;
        a.EmissionRate = 90f;
        a.Shape = EmitShape.Sphere;
        a.ShapeRadius = 1.2f;
        a.SpeedMin = 0.4f;
        a.SpeedMax = 1.2f;
        a.GravityModifier = -0.2f;
        a.LifetimeMin = 0.4f;
        a.LifetimeMax = 0.8f;
        a.StartSizeMin = 0.35f;
        a.StartSizeMax = 0.6f;
        a.EndSizeScale = 0.2f;
        a.Additive = true;
        a.StartColor = new Color(1f, 0.88f, 0.35f, 1f);
        a.EndColor = new Color(1f, 0.6f, 0.1f, 0f);
        var trail = ModelKit.Child(holder, "Dash trail", new Vector3(0f, 0.25f, -0.3f));
        trail.Transform.LocalRotation = Backward;
        var t = trail.AddComponent<ParticleSystem>();
        t.MaxParticles = 90;
        t.EmissionRate = 80f;
        t.Shape = EmitShape.Cone;
        t.ShapeRadius = 0.5f;
        t.ConeAngle = 10f;
        t.SpeedMin = 1f;
        t.SpeedMax = 2f;
        t.Drag = 1.5f;
        t.LifetimeMin = 0.5f;
        t.LifetimeMax = 0.9f;
        t.StartSizeMin = 0.8f;
        t.StartSizeMax = 1.2f;
        t.EndSizeScale = 1.8f;
        t.Additive = true;
        t.StartColor = new Color(1f, 0.8f, 0.3f, 0.7f);
        t.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        var sparks = ModelKit.Child(holder, "Sparks", new Vector3(0f, 0.1f, -0.2f));
        var s = sparks.AddComponent<ParticleSystem>();
        s.MaxParticles = 80;
        s.EmissionRate = 70f;
        s.SpeedMin = 5f;
        s.SpeedMax = 9f;
        s.GravityModifier = 0.6f;
        s.LifetimeMin = 0.25f;
        s.LifetimeMax = 0.5f;
        s.StartSizeMin = 0.12f;
        s.StartSizeMax = 0.2f;
        s.Stretch = 0.05f;
        s.Additive = true;
        s.StartColor = new Color(1f, 1f, 0.75f);
        s.EndColor = new Color(1f, 0.65f, 0.1f, 0f);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A soft glowing sphere round the body, pulsing a little.</summary>
    private static void Glow(SceneObject holder, string name, Color color, float radius, float period)
    {
        var glow = ModelKit.Child(holder, name, new Vector3(0f, 0.25f, 0f));
        var material = new Material(name, color) { Unlit = true, Transparent = true };
        ModelKit.Renderer(glow, MeshBuilder.Sphere(radius, 14, 8), material);
        var pulse = glow.AddComponent<ScalePulse>();
        pulse.fromScale = 0.9f;
        pulse.toScale = 1.15f;
        pulse.period = period;
        pulse.startAlpha = color.A;
        pulse.endAlpha = color.A * 0.4f;
    }

    // ---- Prefabs --------------------------------------------------------------------------------

    /// <summary>A white smoke puff bursting out with a few bits of debris, done in about 1.5 s; plays as soon as it is in the scene.</summary>
    public static SceneObject SmokeExplosionWhite()
    {
        var root = new SceneObject("SmokeExplosionWhite");
        var puff = root.AddComponent<ParticleSystem>();
        puff.PlayOnAwake = true;
        puff.Loop = false;
        puff.Duration = SMOKE_EXPLOSION_SECONDS;
        puff.MaxParticles = 40;
        puff.EmissionRate = 0f;
        puff.Bursts.Add((0f, 26));
        puff.Bursts.Add((0.1f, 8));
        puff.Shape = EmitShape.Sphere;
        puff.ShapeRadius = 0.4f;
        puff.SpeedMin = 1.5f;
        puff.SpeedMax = 4f;
        puff.Drag = 2.5f;
        puff.GravityModifier = -0.05f;
        puff.LifetimeMin = 0.8f;
        puff.LifetimeMax = 1.4f;
        puff.StartSizeMin = 0.55f;
        puff.StartSizeMax = 1f;
        puff.EndSizeScale = 2.2f;
        puff.StartColor = new Color(1f, 1f, 1f, 0.9f);
        puff.EndColor = new Color(0.95f, 0.95f, 0.97f, 0f);

        var bits = ModelKit.Child(root, "Debris");
        var d = bits.AddComponent<ParticleSystem>();
        d.PlayOnAwake = true;
        d.Loop = false;
        d.Duration = SMOKE_EXPLOSION_SECONDS;
        d.MaxParticles = 12;
        d.EmissionRate = 0f;
        d.Bursts.Add((0f, 9));
        d.Shape = EmitShape.Sphere;
        d.ShapeRadius = 0.3f;
        d.SpeedMin = 3f;
        d.SpeedMax = 6f;
        d.GravityModifier = 1.2f;
        d.LifetimeMin = 0.7f;
        d.LifetimeMax = 1.1f;
        d.StartSizeMin = 0.1f;
        d.StartSizeMax = 0.16f;
        d.StartColor = new Color(0.6f, 0.58f, 0.56f);
        d.EndColor = new Color(0.5f, 0.48f, 0.46f, 0f);
        return root;
    }

    /// <summary>
    /// Light-speed streaks for the camera: four systems that rush lines past from a box ahead of
    /// whatever they are parented under (the camera looks along +z). Nothing plays until started.
    /// </summary>
    public static SceneObject Lightspeed()
    {
        var root = new SceneObject("LightspeedEffect");
        // Four bands round the edges of the view: the middle, where the rider is, stays clear.
        Streaks(root, "Left lines", new Vector3(-3.6f, 0f, 14f), new Vector3(2.5f, 8f, 4f), 40f, new Color(1f, 1f, 1f, 0.8f));
        Streaks(root, "Right lines", new Vector3(3.6f, 0f, 14f), new Vector3(2.5f, 8f, 4f), 40f, new Color(0.6f, 0.85f, 1f, 0.8f));
        Streaks(root, "Top lines", new Vector3(0f, 3f, 14f), new Vector3(8f, 2f, 4f), 30f, new Color(0.85f, 0.92f, 1f, 0.7f));
        Streaks(root, "Bottom lines", new Vector3(0f, -3f, 14f), new Vector3(8f, 2f, 4f), 30f, new Color(1f, 0.9f, 0.55f, 0.7f));
        return root;
    }

    private static void Streaks(SceneObject root, string name, Vector3 at, Vector3 box, float rate, Color color)
    {
        var obj = ModelKit.Child(root, name, at);
        obj.Transform.LocalRotation = Backward;
        var p = obj.AddComponent<ParticleSystem>();
        p.MaxParticles = 64;
        p.EmissionRate = rate;
        p.Shape = EmitShape.Box;
        p.BoxSize = box;
        p.SpeedMin = 40f;
        p.SpeedMax = 60f;
        p.LifetimeMin = 0.25f;
        p.LifetimeMax = 0.35f;
        p.StartSizeMin = 0.025f;
        p.StartSizeMax = 0.045f;
        p.Stretch = 0.06f;
        p.Additive = true;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0f);
    }

    private static SceneObject Holder(SceneObject parent, string name)
    {
        var holder = ModelKit.Child(parent, name);
        holder.AddComponent<PlayOnEnable>();
        return holder;
    }
}
