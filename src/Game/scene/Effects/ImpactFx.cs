/// <summary>
/// The crash's looks as the scene sets them: the dust and debris every broken chunk throws, the dust
/// ring over the ground under a collapse, and the white flash over the screen. The particle systems
/// never emit by themselves: <see cref="ImpactEffects"/> bursts them where chunks break off, so
/// a whole statue's pieces stay one batch.
/// </summary>
public static class ImpactFx
{
    /// <summary>Above the game's screens, below the save notice and a full-screen advert.</summary>
    public const int FLASH_SORT_ORDER = SaveNotice.SORT_ORDER - 1;

    private static readonly Quaternion Upward = ModelKit.AboutX(-90f);

    public static ImpactEffects Build(Transform shakePivot)
    {
        var root = new SceneObject("ImpactEffects");
        var impact = root.AddComponent<ImpactEffects>();
        impact.shakePivot = shakePivot;
        impact.dust = Dust(root);
        impact.debris = Debris(root);
        impact.groundRing = GroundRing(root);
        impact.flash = Flash(root);
        return impact;
    }

    /// <summary>Pale stone dust bursting out of a chunk, swelling and thinning as it drifts.</summary>
    private static ParticleSystem Dust(SceneObject root)
    {
        var p = ModelKit.Child(root, "Chunk dust").AddComponent<ParticleSystem>();
        p.MaxParticles = 300;
        p.EmissionRate = 0f;
        p.Shape = EmitShape.Sphere;
        p.ShapeRadius = 0.45f;
        p.SpeedMin = 1.2f;
        p.SpeedMax = 3.5f;
        p.Drag = 2.2f;
        p.GravityModifier = -0.03f;
        p.LifetimeMin = 0.7f;
        p.LifetimeMax = 1.3f;
        p.StartSizeMin = 0.8f;
        p.StartSizeMax = 1.3f;
        p.EndSizeScale = 1.7f;
        p.StartColor = new Color(0.96f, 0.93f, 0.87f, 0.95f);
        p.EndColor = new Color(0.85f, 0.82f, 0.76f, 0f);
        return p;
    }

    /// <summary>Dark chips flung out of a chunk that fall back under gravity.</summary>
    private static ParticleSystem Debris(SceneObject root)
    {
        var p = ModelKit.Child(root, "Chunk debris").AddComponent<ParticleSystem>();
        p.MaxParticles = 200;
        p.EmissionRate = 0f;
        p.Shape = EmitShape.Sphere;
        p.ShapeRadius = 0.35f;
        p.SpeedMin = 4f;
        p.SpeedMax = 8f;
        p.GravityModifier = 1.4f;
        p.Drag = 0.3f;
        p.LifetimeMin = 0.6f;
        p.LifetimeMax = 1.1f;
        p.StartSizeMin = 0.12f;
        p.StartSizeMax = 0.22f;
        p.EndSizeScale = 0.8f;
        p.StartColor = new Color(0.62f, 0.52f, 0.4f);
        p.EndColor = new Color(0.5f, 0.42f, 0.33f, 0f);
        return p;
    }

    /// <summary>Big dust puffs rolling out flat over the ground from the statue's foot.</summary>
    private static ParticleSystem GroundRing(SceneObject root)
    {
        var obj = ModelKit.Child(root, "Ground dust ring");
        obj.Transform.LocalRotation = Upward;
        var p = obj.AddComponent<ParticleSystem>();
        p.MaxParticles = 60;
        p.EmissionRate = 0f;
        p.Shape = EmitShape.Cone;
        p.ShapeRadius = 1.4f;
        // Nearly flat: the puffs spread as a ring over the ground.
        p.ConeAngle = 86f;
        p.SpeedMin = 6f;
        p.SpeedMax = 9f;
        p.Drag = 2.4f;
        p.GravityModifier = -0.02f;
        p.LifetimeMin = 1.2f;
        p.LifetimeMax = 1.8f;
        p.StartSizeMin = 1f;
        p.StartSizeMax = 1.6f;
        p.EndSizeScale = 2.2f;
        p.StartColor = new Color(0.86f, 0.8f, 0.7f, 0.8f);
        p.EndColor = new Color(0.8f, 0.75f, 0.66f, 0f);
        return p;
    }

    /// <summary>A white sheet over the whole screen, off until a crash; it lets every touch through.</summary>
    private static Image Flash(SceneObject root)
    {
        var canvasObject = ModelKit.Child(root, "Flash canvas");
        canvasObject.AddComponent<Canvas>().SortOrder = FLASH_SORT_ORDER;
        canvasObject.AddComponent<RectTransform>().Stretch();
        var sheet = UiKit.Stretch("Flash", canvasObject.Transform);
        var image = UiKit.Picture(sheet, null, Color.White.WithAlpha(0f));
        sheet.SceneObject.SetActive(false);
        return image;
    }
}
