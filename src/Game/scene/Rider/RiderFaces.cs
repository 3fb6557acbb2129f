/// <summary>
/// The creature's eleven faces. Materials carry colour only, so each face is two things: a face
/// material whose colour tints the face plate (the expression's key colour: red angry, blue sad,
/// green sick …) and a small expression mesh (eyes, brows, mouth, tears) drawn on the plate by
/// <see cref="FaceDisplay"/>. Features are chunky on purpose: the chase camera sees the head from
/// about seven units away.
/// </summary>
public static class RiderFaces
{
    /// <summary>
    /// Each string is both a lookup key and a material name: Materials() names its materials with
    /// them, and FaceDisplay finds an expression by its material's name with an ordinal match, so
    /// the two must agree letter for letter.
    /// </summary>
    public const string ANGRY = "AngryFace";
    public const string BIG_SMILE = "BigSmileFace";
    public const string COOL = "CoolFace";
    public const string CRY = "CryFace";
    public const string DISAPPOINT = "DisappointFace";
    public const string DROOL = "DroolFace";
    public const string HAPPY = "HappyFace";
    public const string SAD = "SadFace";
    public const string SHOCKED = "ShockedFace";
    public const string SICK = "SickFace";
    public const string SILLY = "SillyFace";

    /// <summary>
    /// The order fixes the index of each material in Materials(). A name added here needs a case in
    /// Tint, or Materials() throws, and one in Expression, or building its mesh throws.
    /// </summary>
    public static readonly string[] Names = [ANGRY, BIG_SMILE, COOL, CRY, DISAPPOINT, DROOL, HAPPY, SAD, SHOCKED, SICK, SILLY];

    /// <summary>The face the rider wears when built.</summary>
    public const string REST = HAPPY;

    // The face plate: an ellipsoid on the front of the head (head space, head centre at the origin).
    public static readonly Vector3 PlateCentre = new(0f, -0.03f, 0.20f);
    /// <summary>
    /// OnPlate divides by these radii, so none may be zero. With the centre above, the plate's
    /// foremost point is at z = 0.20 + 0.12 = 0.32.
    /// </summary>
    public static readonly Vector3 PlateRadii = new(0.23f, 0.19f, 0.12f);

    private static readonly Color Ink = new(0.13f, 0.08f, 0.16f);
    private static readonly Color Shine = new(1f, 1f, 1f);
    private static readonly Color Mouth = new(0.55f, 0.1f, 0.16f);
    private static readonly Color Tongue = new(1f, 0.5f, 0.6f);
    private static readonly Color Blush = new(1f, 0.55f, 0.62f);
    private static readonly Color Tear = new(0.3f, 0.62f, 1f);
    private static readonly Color Shades = new(0.05f, 0.05f, 0.09f);

    /// <summary>The plate's tint for each face.</summary>
    public static Color Tint(string face) => face switch
    {
        ANGRY => new Color(1f, 0.6f, 0.56f),
        BIG_SMILE => new Color(1f, 0.92f, 0.74f),
        COOL => new Color(0.66f, 0.84f, 1f),
        CRY => new Color(0.56f, 0.72f, 1f),
        DISAPPOINT => new Color(0.8f, 0.8f, 0.78f),
        DROOL => new Color(1f, 0.86f, 0.93f),
        HAPPY => new Color(1f, 0.95f, 0.6f),
        SAD => new Color(0.74f, 0.8f, 0.92f),
        SHOCKED => new Color(0.96f, 0.93f, 1f),
        SICK => new Color(0.7f, 0.92f, 0.52f),
        SILLY => new Color(1f, 0.74f, 0.88f),
        _ => throw new ArgumentOutOfRangeException(nameof(face), face, "No such face."),
    };

    /// <summary>A new set of the eleven face materials, in <see cref="Names"/> order.</summary>
    public static Material[] Materials() => Names.Select(n => new Material(n, Tint(n))).ToArray();

    /// <summary>The plate itself: a white ellipsoid, so the face material's colour is its colour.</summary>
    public static void AddPlate(MeshBuilder b) => ModelKit.Ellipsoid(b, PlateCentre, PlateRadii, Color.White);

    /// <summary>The expression drawn on the plate for a face, in head space.</summary>
    public static Mesh Expression(string face)
    {
        // Overlapping features are layered by their lift off the plate, not by the order of the
        // calls: blush at 0.004, ordinary fills at 0.006, details such as teeth and tongues at
        // 0.009.
        var f = new Painter();
        switch (face)
        {
            case ANGRY:
                f.Eyes(0.045f, 0.052f, 0.02f);
                // The inner brow ends sit lower (0.082) than the outer ones (0.135), which makes
                // the scowl; SAD and CRY raise the inner ends instead.
                f.Stroke(0.024f, Ink, (-0.16f, 0.135f), (-0.045f, 0.082f));
                f.Stroke(0.024f, Ink, (0.16f, 0.135f), (0.045f, 0.082f));
                // The top part of a circle makes a downturned mouth: its middle is at y = -0.165 +
                // 0.065 = -0.1, while its ends, at 35 and 145 degrees, drop to about -0.128.
                f.Arc(0f, -0.165f, 0.065f, 35f, 145f, 0.02f, Ink);
                break;
            case BIG_SMILE:
                f.Eyes(0.056f, 0.07f, 0.03f);
                f.HalfDisc(0f, -0.055f, 0.125f, 0.1f, Mouth);
                // The teeth hang just under the mouth's flat top edge at -0.055, spanning y from
                // -0.0555 to -0.0805, and are narrow enough (0.2 against 0.25) to stay inside the
                // half disc.
                f.Fill(Rect(0f, -0.068f, 0.2f, 0.025f), Shine, 0.009f);
                f.Fill(Ellipse(0f, -0.125f, 0.05f, 0.022f), Tongue, 0.009f);
                f.Cheeks();
                break;
            case COOL:
                f.Fill(Ellipse(-0.092f, 0.035f, 0.078f, 0.052f), Shades);
                f.Fill(Ellipse(0.092f, 0.035f, 0.078f, 0.052f), Shades);
                f.Stroke(0.018f, Shades, (-0.03f, 0.06f), (0.03f, 0.06f));
                // Glints on the lenses need no extra lift: a dot bulges to about 0.010 above the
                // plate, in front of the flat lens at 0.006.
                f.Stroke(0.012f, new Color(0.55f, 0.65f, 0.85f), (-0.12f, 0.045f), (-0.09f, 0.07f));
                f.Stroke(0.012f, new Color(0.55f, 0.65f, 0.85f), (0.065f, 0.045f), (0.095f, 0.07f));
                f.Stroke(0.018f, Ink, (-0.065f, -0.105f), (0.035f, -0.1f), (0.08f, -0.07f));
                break;
            case CRY:
                // Three points fold each shut eye into a wedge with its tip toward the nose.
                f.Stroke(0.02f, Ink, (-0.15f, 0.07f), (-0.075f, 0.035f), (-0.15f, 0f));
                f.Stroke(0.02f, Ink, (0.15f, 0.07f), (0.075f, 0.035f), (0.15f, 0f));
                f.Stroke(0.02f, Ink, (-0.15f, 0.12f), (-0.055f, 0.14f));
                f.Stroke(0.02f, Ink, (0.15f, 0.12f), (0.055f, 0.14f));
                f.Fill(Rect(-0.11f, -0.08f, 0.035f, 0.15f), Tear);
                f.Fill(Rect(0.11f, -0.08f, 0.035f, 0.15f), Tear);
                f.Fill(Ellipse(0f, -0.11f, 0.06f, 0.045f), Mouth);
                break;
            case DISAPPOINT:
                f.Fill(Ellipse(-0.095f, 0.015f, 0.048f, 0.026f), Ink);
                f.Fill(Ellipse(0.095f, 0.015f, 0.048f, 0.026f), Ink);
                f.Stroke(0.02f, Ink, (-0.15f, 0.045f), (-0.04f, 0.045f));
                f.Stroke(0.02f, Ink, (0.15f, 0.045f), (0.04f, 0.045f));
                f.Stroke(0.018f, Ink, (-0.065f, -0.105f), (0f, -0.11f), (0.065f, -0.12f));
                break;
            case DROOL:
                f.Arc(-0.095f, 0.055f, 0.045f, 200f, 340f, 0.018f, Ink);
                f.Arc(0.095f, 0.055f, 0.045f, 200f, 340f, 0.018f, Ink);
                f.Fill(Ellipse(-0.01f, -0.1f, 0.055f, 0.04f), Mouth);
                // The trickle starts inside the edge of the mouth, so no gap shows, and ends in a
                // wider dot that reads as the drop.
                f.Stroke(0.022f, Tear, (0.035f, -0.12f), (0.045f, -0.16f), (0.05f, -0.19f));
                f.Dot(0.052f, -0.2f, 0.024f, 0.03f, Tear, 0.008f);
                f.Cheeks();
                break;
            case HAPPY:
                f.Arc(-0.095f, 0.005f, 0.05f, 20f, 160f, 0.02f, Ink);
                f.Arc(0.095f, 0.005f, 0.05f, 20f, 160f, 0.02f, Ink);
                f.HalfDisc(0f, -0.06f, 0.085f, 0.075f, Mouth);
                f.Fill(Ellipse(0f, -0.115f, 0.04f, 0.02f), Tongue, 0.009f);
                f.Cheeks();
                break;
            case SAD:
                f.Eyes(0.045f, 0.055f, 0.02f);
                f.Stroke(0.02f, Ink, (-0.155f, 0.095f), (-0.05f, 0.13f));
                f.Stroke(0.02f, Ink, (0.155f, 0.095f), (0.05f, 0.13f));
                f.Arc(0f, -0.155f, 0.05f, 35f, 145f, 0.018f, Ink);
                f.Dot(-0.12f, -0.05f, 0.016f, 0.024f, Tear, 0.008f);
                break;
            case SHOCKED:
                f.Fill(Ellipse(-0.095f, 0.03f, 0.062f, 0.072f), Shine);
                f.Fill(Ellipse(0.095f, 0.03f, 0.062f, 0.072f), Shine);
                f.Dot(-0.095f, 0.03f, 0.022f, 0.022f, Ink, 0.009f);
                f.Dot(0.095f, 0.03f, 0.022f, 0.022f, Ink, 0.009f);
                f.Arc(-0.095f, 0.125f, 0.05f, 30f, 150f, 0.014f, Ink);
                f.Arc(0.095f, 0.125f, 0.05f, 30f, 150f, 0.014f, Ink);
                f.Fill(Ellipse(0f, -0.115f, 0.042f, 0.055f), Mouth);
                break;
            case SICK:
                f.Stroke(0.02f, Ink, (-0.15f, 0.03f), (-0.1f, 0.05f), (-0.05f, 0.03f));
                f.Stroke(0.02f, Ink, (0.15f, 0.03f), (0.1f, 0.05f), (0.05f, 0.03f));
                f.Stroke(0.018f, Ink, (-0.15f, 0.1f), (-0.06f, 0.125f));
                f.Stroke(0.018f, Ink, (0.15f, 0.1f), (0.06f, 0.125f));
                f.Stroke(0.018f, new Color(0.2f, 0.4f, 0.1f), (-0.075f, -0.1f), (-0.037f, -0.08f), (0f, -0.1f), (0.037f, -0.08f), (0.075f, -0.1f));
                f.Dot(0.17f, 0.1f, 0.02f, 0.03f, Tear, 0.006f);
                break;
            case SILLY:
                f.Arc(-0.095f, 0.01f, 0.05f, 20f, 160f, 0.02f, Ink);
                f.Eye(0.095f, 0.03f, 0.056f, 0.07f, 0.03f);
                f.Arc(0f, -0.03f, 0.085f, 215f, 325f, 0.018f, Ink);
                f.Fill(Ellipse(0.025f, -0.135f, 0.038f, 0.05f), Tongue, 0.009f);
                // The crease clears the tongue by only about 0.001 (dot fronts near 0.010, tongue
                // at 0.009), so lifting the tongue further would hide it.
                f.Stroke(0.008f, new Color(0.8f, 0.3f, 0.4f), (0.025f, -0.12f), (0.025f, -0.16f));
                f.Cheeks();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(face), face, "No such face.");
        }
        return f.Builder.ToMesh(face);
    }

    /// <summary>
    /// Points run counterclockwise from the +x end. The first is not repeated at the end, since
    /// Fill closes the outline itself.
    /// </summary>
    private static (float X, float Y)[] Ellipse(float cx, float cy, float rx, float ry, int n = 14)
    {
        var points = new (float, float)[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            points[i] = (cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return points;
    }

    /// <summary>
    /// Takes the full width and height, where Ellipse takes radii; the corners run counterclockwise
    /// from the lower left.
    /// </summary>
    private static (float X, float Y)[] Rect(float cx, float cy, float w, float h) =>
        [(cx - w / 2, cy - h / 2), (cx + w / 2, cy - h / 2), (cx + w / 2, cy + h / 2), (cx - w / 2, cy + h / 2)];

    /// <summary>Draws on the face plate: every point (x, y) is lifted onto the plate's surface, facing out of it.</summary>
    private sealed class Painter
    {
        /// <summary>
        /// One unit sphere shared by all painters; Dot squashes it into a thin lens, and each dot
        /// adds its triangles to the mesh again, so long thin strokes are the costly features.
        /// </summary>
        private static readonly Mesh Disc = MeshBuilder.Sphere(1f, 10, 6);

        public MeshBuilder Builder { get; } = new();

        public void Eyes(float rx, float ry, float shine)
        {
            Eye(-0.095f, 0.03f, rx, ry, shine);
            Eye(0.095f, 0.03f, rx, ry, shine);
        }

        public void Eye(float x, float y, float rx, float ry, float shine)
        {
            Fill(Ellipse(x, y, rx, ry), Ink);
            // The glint goes toward +x and up in both eyes rather than being mirrored, as if lit
            // from one side. For ANGRY it lands 0.016 across and 0.021 up from the eye's centre,
            // with radius 0.012.
            Dot(x + rx * 0.35f, y + ry * 0.4f, shine * 0.6f, shine * 0.6f, Shine, 0.009f);
        }

        public void Cheeks()
        {
            Fill(Ellipse(-0.165f, -0.055f, 0.04f, 0.024f), Blush, 0.004f);
            Fill(Ellipse(0.165f, -0.055f, 0.04f, 0.024f), Blush, 0.004f);
        }

        /// <summary>A flat filled polygon (convex, points in order) on the plate.</summary>
        public void Fill((float X, float Y)[] outline, Color color, float lift = 0.006f)
        {
            // The average of the corners becomes the hub of a triangle fan, which is why the
            // outline must be convex: the hub then lies inside it. At least three points are
            // needed to enclose an area.
            float cx = 0, cy = 0;
            foreach (var (x, y) in outline)
            {
                cx += x;
                cy += y;
            }
            cx /= outline.Length;
            cy /= outline.Length;
            // The hub must be added before the count is read, so that outline point i gets index
            // first + i. Only the vertices are lifted onto the curve; the flat triangles between
            // them dip toward the plate, so a wider fill needs more lift.
            int centre = Vertex(cx, cy, color, lift);
            int first = Builder.VertexCount;
            foreach (var (x, y) in outline)
            {
                Vertex(x, y, color, lift);
            }
            // Wind toward the viewer (+z) whichever way round the outline was given.
            bool counterClockwise = SignedArea(outline) >= 0;
            for (int i = 0; i < outline.Length; i++)
            {
                // The remainder closes the fan: with 14 points, the last triangle joins point 13
                // back to point 0.
                int a = first + i, c = first + (i + 1) % outline.Length;
                if (counterClockwise)
                {
                    Builder.AddTriangle(centre, a, c);
                }
                else
                {
                    Builder.AddTriangle(centre, c, a);
                }
            }
        }

        /// <summary>
        /// Builds the lower half of an ellipse, from 180 to 360 degrees in 15-degree steps. The
        /// lowest point is cy - ry, and the closing edge from last point to first is the flat top
        /// at cy.
        /// </summary>
        public void HalfDisc(float cx, float cy, float rx, float ry, Color color)
        {
            var points = new List<(float, float)>();
            for (int i = 0; i <= 12; i++)
            {
                float a = MathF.PI + i * MathF.PI / 12;
                points.Add((cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
            }
            Fill([.. points], color);
        }

        /// <summary>
        /// Angles run counterclockwise from +x with y up, so a range within 0 to 180 arches upward
        /// (HAPPY's eyes) and one within 180 to 360 sags like a smile (SILLY's mouth).
        /// </summary>
        public void Arc(float cx, float cy, float r, float fromDegrees, float toDegrees, float thickness, Color color)
        {
            var points = new List<(float, float)>();
            int n = 9;
            for (int i = 0; i <= n; i++)
            {
                float a = (fromDegrees + (toDegrees - fromDegrees) * i / n) * Euler.Deg2Rad;
                points.Add((cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
            Stroke(thickness, color, [.. points]);
        }

        /// <summary>A line of round dots close enough to read as one soft stroke.</summary>
        public void Stroke(float thickness, Color color, params (float X, float Y)[] points)
        {
            // Dots are spaced at less than their own radius (0.45 against 0.5 of the thickness),
            // so they overlap. ANGRY's brow is 0.127 long with a step of 0.0108: 12 dots, plus the
            // end dot. Thickness must be above zero.
            float step = thickness * 0.45f;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var (x0, y0) = points[i];
                var (x1, y1) = points[i + 1];
                float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
                // At least one dot per segment, so two equal points still leave a mark.
                int n = Math.Max(1, (int)MathF.Ceiling(length / step));
                for (int k = 0; k < n; k++)
                {
                    // t stops short of 1 because the next segment starts on that corner; the final
                    // point gets its dot after the loop. A single point therefore draws one dot,
                    // and an empty list throws there.
                    float t = (float)k / n;
                    Dot(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, thickness / 2, thickness / 2, color);
                }
            }
            var (xe, ye) = points[^1];
            Dot(xe, ye, thickness / 2, thickness / 2, color);
        }

        public void Dot(float x, float y, float rx, float ry, Color color, float lift = 0.006f)
        {
            // The lens is 0.008 deep either side of its centre. Setting the centre 0.004 below the
            // lift sinks its back into the plate and leaves a low bulge: at the default lift the
            // centre is at 0.002 and the front near 0.010.
            var (p, n) = OnPlate(x, y, lift - 0.004f);
            // The thin z axis is turned onto the surface normal, so the dot lies flat against the
            // plate even near its rim.
            Builder.Add(Disc, MeshBuilder.Pose(p, Rotations.FromTo(Vector3.UnitZ, n), new Vector3(rx, ry, 0.008f)), color);
        }

        /// <summary>
        /// Uses the plate's own normal rather than the flat triangle's, so a fill is shaded as part
        /// of the rounded surface.
        /// </summary>
        private int Vertex(float x, float y, Color color, float lift)
        {
            var (p, n) = OnPlate(x, y, lift);
            return Builder.AddVertex(p, n, color);
        }

        /// <summary>
        /// Shoelace sum, twice the area and positive for counterclockwise points. Only the sign is
        /// used, so it is not halved.
        /// </summary>
        private static float SignedArea((float X, float Y)[] o)
        {
            float area = 0;
            for (int i = 0; i < o.Length; i++)
            {
                var (ax, ay) = o[i];
                var (bx, by) = o[(i + 1) % o.Length];
                area += ax * by - bx * ay;
            }
            return area;
        }

        /// <summary>The point of the plate in front of (x, y), lifted along the surface normal.</summary>
        private static (Vector3 Position, Vector3 Normal) OnPlate(float x, float y, float lift)
        {
            var c = PlateCentre;
            var r = PlateRadii;
            // Scales the plate to a unit sphere, where the front surface is w = sqrt(1 - u² - v²).
            // At the plate's centre w is 1, giving z = 0.32 and a normal straight along +z.
            float u = (x - c.X) / r.X, v = (y - c.Y) / r.Y;
            // The floor keeps the root real for points past the rim. SICK's drop at (0.17, 0.1)
            // has u² + v² of about 1.01, so w becomes 0.141 and z about 0.217 instead of NaN.
            float w = MathF.Sqrt(MathF.Max(0.02f, 1f - u * u - v * v));
            var p = new Vector3(x, y, c.Z + r.Z * w);
            // An ellipsoid's normal is its gradient, hence the second division by each radius;
            // normalizing (u, v, w) alone would tilt it wrongly, as the radii differ.
            var n = Vector3.Normalize(new Vector3(u / r.X, v / r.Y, w / r.Z));
            return (p + n * lift, n);
        }
    }
}

/// <summary>
/// Shows the expression that goes with the face material at index 2 of the head's renderer: the
/// game swaps only that material, and this switches on the matching expression child (one at a
/// time). <see cref="Show"/> does both at once.
/// </summary>
public sealed class FaceDisplay : Component
{
    public const int FACE_SLOT = 2;

    private readonly Dictionary<string, SceneObject> expressions = new(StringComparer.Ordinal);
    /// <summary>
    /// Either null, for a bare plate, or a key present in expressions; Match relies on this when it
    /// switches the new child on.
    /// </summary>
    private string? shown;

    /// <summary>
    /// While this is null, Refresh leaves the plate as it is, and Show changes only the expression.
    /// </summary>
    public MeshRenderer? target;

    public string? CurrentFace => shown;

    public IReadOnlyDictionary<string, SceneObject> Expressions => expressions;

    /// <summary>
    /// Every expression starts hidden. One added for a face already worn appears at the next
    /// Refresh, since shown stays null until its key exists.
    /// </summary>
    public void AddExpression(string face, SceneObject expression)
    {
        expressions[face] = expression;
        expression.SetActive(false);
    }

    /// <summary>Puts a face material on the head and its expression on the plate.</summary>
    public void Show(Material face)
    {
        if (target != null)
        {
            var materials = target.Materials;
            if (materials.Length > FACE_SLOT && !ReferenceEquals(materials[FACE_SLOT], face))
            {
                materials[FACE_SLOT] = face;
                // Assigned back through the property so the swap does not depend on the getter
                // returning the live array.
                target.Materials = materials;
            }
        }
        // Matching here changes the expression at once instead of waiting for the late step.
        Match(face.Name);
    }

    /// <summary>Follows the face material now (done every late frame step).</summary>
    public void Refresh()
    {
        if (target == null)
        {
            return;
        }
        Match(target.GetMaterial(FACE_SLOT)?.Name);
    }

    protected override void Awake() => Refresh();

    /// <summary>
    /// Polling late in the frame picks up a material swapped during that frame's updates, so plate
    /// colour and features change together.
    /// </summary>
    protected override void LateUpdate() => Refresh();

    private void Match(string? face)
    {
        // Usually ends here, as the face seldom changes. With an unknown material shown stays
        // null, so each call goes on, finds no expression and leaves the plate bare.
        if (face == shown)
        {
            return;
        }
        // A material that is no face (or none) shows a bare plate.
        if (shown != null && expressions.TryGetValue(shown, out var old))
        {
            old.SetActive(false);
        }
        // The old child is off before this point, so at most one expression is switched on by this
        // method.
        shown = face != null && expressions.ContainsKey(face) ? face : null;
        if (shown != null)
        {
            expressions[shown].SetActive(true);
        }
    }
}
