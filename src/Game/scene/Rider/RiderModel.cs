using static RiderGeometry;

/// <summary>
/// The meshes of the creature and its bicycle, each in the space of the object that carries it
/// (limbs hang along −y from their joint, so a rotation about x swings them forward or back).
/// Colours are vertex colours; the materials only tint.
/// </summary>
public static class RiderModel
{
    public static readonly Color Skin = new(0.68f, 0.8f, 0.7f);
    public static readonly Color SkinShade = new(0.58f, 0.7f, 0.62f);
    public static readonly Color Cloth = new(0.93f, 0.33f, 0.22f);
    public static readonly Color ClothBand = new(1f, 0.8f, 0.3f);
    public static readonly Color EarInside = new(0.98f, 0.66f, 0.72f);
    public static readonly Color Nose = new(0.55f, 0.68f, 0.6f);

    public static readonly Color Paint = new(0.2f, 0.55f, 0.95f);
    public static readonly Color PaintLight = new(1f, 0.85f, 0.25f);
    public static readonly Color Chrome = new(0.78f, 0.8f, 0.86f);
    public static readonly Color Rubber = new(0.12f, 0.12f, 0.15f);
    public static readonly Color Leather = new(0.35f, 0.2f, 0.14f);

    // ---- Creature ---------------------------------------------------------------------------------

    /// <summary>A round pot belly with a little loincloth and a belly button; the shoulders and hips are its knobs.</summary>
    public static Mesh Belly()
    {
        var b = new MeshBuilder();
        ModelKit.Ellipsoid(b, Vector3.Zero, new Vector3(BELLY_RADIUS * 0.96f, BELLY_RADIUS, BELLY_RADIUS * 0.94f), Skin);
        // The pot belly bulges forward and down.
        ModelKit.Ellipsoid(b, new Vector3(0f, -0.04f, 0.05f), new Vector3(0.245f, 0.235f, 0.245f), Skin);
        ModelKit.Ball(b, new Vector3(0f, -0.03f, 0.293f), 0.02f, SkinShade, fine: false);
        // Loincloth: a wrap around the bottom with a knot at the front.
        ModelKit.Ellipsoid(b, new Vector3(0f, -0.14f, 0.01f), new Vector3(0.28f, 0.15f, 0.275f), Cloth);
        ModelKit.Ellipsoid(b, new Vector3(0f, -0.05f, 0.015f), new Vector3(0.268f, 0.03f, 0.262f), ClothBand);
        ModelKit.Ball(b, new Vector3(0.07f, -0.07f, 0.265f), 0.045f, ClothBand, fine: false);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            ModelKit.Ball(b, new Vector3(side * Shoulder.X * 0.92f, Shoulder.Y, Shoulder.Z), 0.07f, Skin, fine: false);
            ModelKit.Ball(b, new Vector3(side * Hip.X, Hip.Y + 0.02f, Hip.Z), 0.085f, Cloth, fine: false);
        }
        return b.ToMesh("belly");
    }

    /// <summary>
    /// The head: three index ranges — skin (the big bald head and its ears), detail (inside the
    /// ears, the nose) and the face plate, whose material is the face.
    /// </summary>
    public static (Mesh Mesh, int[] SubMeshStarts) Head()
    {
        var b = new MeshBuilder();
        b.StartSubMesh();
        ModelKit.Ellipsoid(b, Vector3.Zero, new Vector3(HEAD_RADIUS * 1.04f, HEAD_RADIUS * 0.97f, HEAD_RADIUS * 0.98f), Skin);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            ModelKit.Ellipsoid(b, EarCentre(side), new Vector3(0.1f, 0.16f, 0.035f), Skin, EarTurn(side));
        }
        b.StartSubMesh();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var inward = Vector3.Transform(new Vector3(0f, 0f, 0.022f), EarTurn(side));
            ModelKit.Ellipsoid(b, EarCentre(side) + inward, new Vector3(0.066f, 0.115f, 0.02f), EarInside, EarTurn(side));
        }
        ModelKit.Ellipsoid(b, new Vector3(0f, -0.035f, 0.325f), new Vector3(0.032f, 0.024f, 0.02f), Nose, fine: false);
        b.StartSubMesh();
        RiderFaces.AddPlate(b);
        return (b.ToMesh("head"), b.SubMeshStarts);
    }

    // Big ears out to the sides, tipped up and turned a little forward so they catch the light.
    private static Vector3 EarCentre(float side) => new(side * 0.345f, 0.06f, -0.02f);

    private static Quaternion EarTurn(float side) => ModelKit.AboutY(side * 18f) * ModelKit.AboutZ(side * -58f);

    public static Mesh UpperArm()
    {
        var b = new MeshBuilder();
        ModelKit.Limb(b, Vector3.Zero, new Vector3(0f, -UPPER_ARM, 0f), 0.055f, Skin);
        return b.ToMesh("upper arm");
    }

    public static Mesh LowerArm()
    {
        var b = new MeshBuilder();
        ModelKit.Limb(b, Vector3.Zero, new Vector3(0f, -LOWER_ARM, 0f), 0.05f, Skin);
        // A round mitten of a hand with a thumb.
        ModelKit.Ellipsoid(b, new Vector3(0f, -LOWER_ARM - 0.035f, 0.01f), new Vector3(0.062f, 0.068f, 0.058f), Skin);
        ModelKit.Ball(b, new Vector3(0f, -LOWER_ARM - 0.01f, 0.06f), 0.028f, Skin, fine: false);
        return b.ToMesh("lower arm");
    }

    public static Mesh Thigh()
    {
        var b = new MeshBuilder();
        ModelKit.Limb(b, Vector3.Zero, new Vector3(0f, -THIGH, 0f), 0.066f, Skin);
        return b.ToMesh("thigh");
    }

    public static Mesh Shin()
    {
        var b = new MeshBuilder();
        ModelKit.Limb(b, Vector3.Zero, new Vector3(0f, -SHIN, 0f), 0.058f, Skin);
        // Bare feet, long and round, pointing forward.
        ModelKit.Ellipsoid(b, new Vector3(0f, -SHIN - 0.025f, 0.05f), new Vector3(0.068f, 0.045f, 0.11f), Skin);
        return b.ToMesh("shin");
    }

    // ---- Bicycle (bike object space) ---------------------------------------------------------------

    /// <summary>Frame tubes, chain stays, rear rack and mudguards: one mesh.</summary>
    public static Mesh Frame()
    {
        var b = new MeshBuilder();
        const float tube = 0.028f;
        var topTubeRear = SeatPostTop + new Vector3(0f, -0.03f, 0.01f);
        ModelKit.Tube(b, Crank, SeatPostTop, tube, Paint);
        ModelKit.Tube(b, topTubeRear, HeadTubeTop + new Vector3(0f, -0.03f, 0.005f), tube, Paint);
        ModelKit.Tube(b, Crank, HeadTubeBottom + new Vector3(0f, 0.02f, 0f), tube * 1.15f, Paint);
        ModelKit.Tube(b, HeadTubeBottom, HeadTubeTop, tube * 1.3f, PaintLight);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var axle = RearAxle + new Vector3(side * 0.045f, 0f, 0f);
            ModelKit.Tube(b, Crank + new Vector3(side * 0.03f, 0f, 0f), axle, tube * 0.7f, Paint);
            ModelKit.Tube(b, topTubeRear + new Vector3(side * 0.02f, 0f, 0f), axle, tube * 0.7f, Paint);
            // Rack struts from the axle up to the rack.
            ModelKit.Tube(b, axle, Rack + new Vector3(side * 0.07f, 0f, -0.08f), 0.012f, Chrome);
        }
        // The rear rack the cameraman sits on.
        ModelKit.Box(b, Rack, new Vector3(0.16f, 0.02f, 0.3f), Chrome);
        ModelKit.Tube(b, Rack + new Vector3(0f, 0f, 0.14f), SeatPostTop + new Vector3(0f, -0.02f, -0.01f), 0.012f, Chrome);
        // Rear mudguard: a few plates over the wheel.
        Mudguard(b, RearAxle, 110f, 200f);
        // Reflector.
        ModelKit.Box(b, Rack + new Vector3(0f, -0.03f, -0.16f), new Vector3(0.08f, 0.035f, 0.015f), new Color(1f, 0.2f, 0.15f));
        return b.ToMesh("bike frame");
    }

    /// <summary>The chain ring, crank arms and pedals: turns about x in the bike's "Ride" state.</summary>
    public static Mesh Crankset()
    {
        var b = new MeshBuilder();
        var upright = ModelKit.AboutZ(90f);
        b.Add(MeshBuilder.Cylinder(0.075f, 0.014f, 16), MeshBuilder.Pose(new Vector3(0.045f, 0f, 0f), upright), Chrome);
        b.Add(MeshBuilder.Cylinder(0.03f, 0.1f, 8), MeshBuilder.Pose(Vector3.Zero, upright), Chrome);
        // The −x arm down and the +x arm up at rest (crank angle 0).
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float along = side > 0 ? 1f : -1f;
            var end = new Vector3(side * 0.06f, along * CRANK_LENGTH, 0f);
            ModelKit.Box(b, new Vector3(side * 0.06f, along * CRANK_LENGTH * 0.5f, 0f), new Vector3(0.018f, CRANK_LENGTH + 0.02f, 0.025f), Chrome);
            ModelKit.Box(b, new Vector3(side * PEDAL_X, end.Y, 0f), new Vector3(0.075f, 0.02f, 0.05f), Rubber);
        }
        return b.ToMesh("crankset");
    }

    /// <summary>A wheel about its local x axis: tyre, rim, hub and spokes (the spokes show it turning).</summary>
    public static Mesh Wheel()
    {
        var b = new MeshBuilder();
        var upright = ModelKit.AboutZ(90f);
        b.Add(MeshBuilder.Torus(WHEEL_RADIUS - 0.035f, 0.035f, 24, 6), MeshBuilder.Pose(Vector3.Zero, upright), Rubber);
        b.Add(MeshBuilder.Torus(WHEEL_RADIUS - 0.07f, 0.012f, 20, 4), MeshBuilder.Pose(Vector3.Zero, upright), Chrome);
        b.Add(MeshBuilder.Cylinder(0.03f, 0.08f, 8), MeshBuilder.Pose(Vector3.Zero, upright), PaintLight);
        var spoke = MeshBuilder.Box(new Vector3(0.01f, 2f * (WHEEL_RADIUS - 0.07f), 0.01f));
        for (int i = 0; i < 4; i++)
        {
            b.Add(spoke, MeshBuilder.Pose(Vector3.Zero, ModelKit.AboutX(i * 45f)), Chrome);
        }
        // Two coloured spoke beads: a wheel's turn reads even when the spokes blur.
        b.Add(MeshBuilder.Sphere(0.028f, 6, 4), new Vector3(0f, WHEEL_RADIUS - 0.1f, 0f), PaintLight);
        b.Add(MeshBuilder.Sphere(0.028f, 6, 4), new Vector3(0f, -(WHEEL_RADIUS - 0.1f), 0f), new Color(1f, 0.35f, 0.5f));
        return b.ToMesh("wheel");
    }

    /// <summary>Points of a wheel's collider: a thin 12-sided disc (the same outline however it is turned).</summary>
    public static Vector3[] WheelHull()
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var p = new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) * (WHEEL_RADIUS - 0.01f);
            points.Add(p + new Vector3(0.03f, 0, 0));
            points.Add(p - new Vector3(0.03f, 0, 0));
        }
        return [.. points];
    }

    /// <summary>Handlebar with its stem and grips, in the space of an object at <see cref="HeadTubeTop"/>.</summary>
    public static Mesh Handlebar()
    {
        var b = new MeshBuilder();
        var bar = BarCentre - HeadTubeTop;
        ModelKit.Tube(b, Vector3.Zero, bar, 0.022f, Chrome);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var grip = new Vector3(side * GRIP_X, Grip.Y, Grip.Z) - HeadTubeTop;
            ModelKit.Tube(b, bar, grip, 0.017f, Chrome);
            ModelKit.Tube(b, grip, grip + new Vector3(side * 0.07f, 0f, -0.01f), 0.026f, PaintLight);
        }
        // A bell.
        ModelKit.Ball(b, bar + new Vector3(0.08f, 0.03f, 0.01f), 0.03f, PaintLight, fine: false);
        return b.ToMesh("handlebar");
    }

    /// <summary>Saddle and seat post, in the space of an object at <see cref="Saddle"/>.</summary>
    public static Mesh Seat()
    {
        var b = new MeshBuilder();
        ModelKit.Ellipsoid(b, new Vector3(0f, -0.02f, 0f), new Vector3(0.085f, 0.025f, 0.13f), Leather);
        ModelKit.Ellipsoid(b, new Vector3(0f, -0.025f, -0.04f), new Vector3(0.1f, 0.028f, 0.07f), Leather);
        ModelKit.Tube(b, new Vector3(0f, -0.03f, 0f), SeatPostTop - Saddle, 0.018f, Chrome);
        return b.ToMesh("seat");
    }

    /// <summary>Front fork blades, crown and mudguard, in the space of an object at <see cref="HeadTubeBottom"/>.</summary>
    public static Mesh Fork()
    {
        var b = new MeshBuilder();
        var axle = FrontAxle - HeadTubeBottom;
        ModelKit.Box(b, Vector3.Zero, new Vector3(2f * FORK_X + 0.03f, 0.03f, 0.05f), PaintLight);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            ModelKit.Tube(b, new Vector3(side * FORK_X, 0f, 0f), axle + new Vector3(side * FORK_X, 0f, 0f), 0.016f, PaintLight);
        }
        Mudguard(b, axle, -20f, 70f);
        return b.ToMesh("fork");
    }

    /// <summary>Chain guard on the right, in the space of an object halfway between crank and rear axle.</summary>
    public static Mesh ChainGuard()
    {
        var b = new MeshBuilder();
        ModelKit.Box(b, Vector3.Zero, ChainGuardSize, PaintLight);
        ModelKit.Box(b, new Vector3(0f, 0.045f, 0f), new Vector3(ChainGuardSize.X * 1.4f, 0.012f, ChainGuardSize.Z), Paint);
        return b.ToMesh("chain guard");
    }

    public static readonly Vector3 ChainGuardSize = new(0.014f, 0.08f, 0.4f);

    public static Vector3 ChainGuardCentre => new(0.075f, Crank.Y - 0.04f, (Crank.Z + RearAxle.Z) * 0.5f - 0.02f);

    /// <summary>Plates along an arc over a wheel (angles from +z toward +y, degrees).</summary>
    private static void Mudguard(MeshBuilder b, Vector3 axle, float fromDegrees, float toDegrees)
    {
        const int plates = 6;
        float r = WHEEL_RADIUS + 0.03f;
        float step = (toDegrees - fromDegrees) / plates;
        for (int i = 0; i < plates; i++)
        {
            float a = (fromDegrees + step * (i + 0.5f)) * Euler.Deg2Rad;
            var at = axle + new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * r;
            // The plate's length runs along the arc's tangent, its thin side faces the wheel.
            var turn = ModelKit.AboutX(-(fromDegrees + step * (i + 0.5f) + 90f));
            float length = r * MathF.Abs(step) * Euler.Deg2Rad * 1.08f;
            ModelKit.Box(b, at, new Vector3(0.07f, 0.008f, length), PaintLight, turn);
        }
    }
}
