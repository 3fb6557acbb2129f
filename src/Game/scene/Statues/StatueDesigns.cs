/*
 * Describes statue models as named convex solids with colours, which StatueModels.Build then cuts
 * into chunks and bakes into meshes. Blueprint picks a builder by model number, and the builder
 * fills a fresh StatueBlueprint through Add, using the shape helpers of StatueShapes. Heights are
 * mostly written as absolute numbers, a part starting where the one below it ends, so changing one
 * height means moving what stands on it. Where details sit on a rounded solid, the builder first
 * trims a flat for them, carries the trimmed solid forward in a local, and adds it once the
 * trimming is done.
 */
using Engine.Geometry;
using static StatueShapes;

/// <summary>
/// The ten statues, from a small cheap obelisk to a grand golden guardian. Each stands on y = 0
/// centred on x = 0 and faces −z, toward the rider, and reads from behind a bicycle by its outline
/// alone. Chunk budgets grow with the model number; solid bases get fewer chunks per volume than
/// the figure, since the figure is what the player watches break.
/// </summary>
internal static class StatueDesigns
{
    /// <summary>
    /// Makes a new blueprint on every call; StatueModels keeps the finished models. The numbers
    /// must match the range 1 to StatueModels.COUNT, which is checked there too, and the model
    /// number also goes into the seed of each part's cut, so renumbering a statue changes how it
    /// breaks.
    /// </summary>
    public static StatueBlueprint Blueprint(int modelNumber) => modelNumber switch
    {
        1 => SunObelisk(),
        2 => Toadstool(),
        3 => SunTemple(),
        4 => IslandHead(),
        5 => Snowman(),
        6 => Lighthouse(),
        7 => LuckyCat(),
        8 => CastleKeep(),
        9 => StarRocket(),
        10 => GoldenGuardian(),
        _ => throw new ArgumentOutOfRangeException(nameof(modelNumber), modelNumber, "Statue models are numbered 1 to 10."),
    };

    /// <summary>
    /// The first colour is for the skin and the second for the broken faces: the toadstool's cap is
    /// red outside and pale within.
    /// </summary>
    private static StatueColors C(string outer, string inner) => StatueColors.Of(outer, inner);

    private static readonly Vector3 Up = Vector3.UnitY;
    /// <summary>
    /// Cutting planes keep the side where normal · point is at most the offset, so a cut along -Up
    /// at -3.4 keeps what lies above y = 3.4.
    /// </summary>
    private static readonly Vector3 Front = -Vector3.UnitZ;

    /// <summary>A sandstone needle with a gilded tip on a two-step plinth.</summary>
    private static StatueBlueprint SunObelisk()
    {
        var b = new StatueBlueprint("Sun Obelisk", 32);
        // The last number of Block is the height of its underside: 0 + 0.7 = 0.7 for the step, +
        // 0.5 = 1.2 for the shaft, + 4.8 = 6.0 for the tip. The last argument of Add rises from
        // 0.5 here to 2 for the shaft, which gives the base fewer chunks per volume than the
        // figure.
        b.Add("plinth", Block(3.4f, 0.7f, 3.4f, 0f), C("#A39E93", "#7F7A70"), 0.5f);
        b.Add("step", Block(2.4f, 0.5f, 2.4f, 0.7f), C("#B5AFA3", "#8C8579"), 0.7f);
        b.Add("shaft", Taper(1.3f, 4.8f, 1.3f, 0.62f, 0.62f, 1.2f), C("#DCC49A", "#B89A6A"), 2f);
        // The base repeats the shaft's top width, 1.3 × 0.62 = 0.806, so the edges run on without
        // a ledge; the zero scales close it to a point at y = 6.7.
        b.Add("pyramidion", Taper(1.3f * 0.62f, 0.7f, 1.3f * 0.62f, 0f, 0f, 6.0f), C("#E9B824", "#A87B12"), 0f);
        return b;
    }

    /// <summary>A red-capped toadstool with white spots, white flesh inside.</summary>
    private static StatueBlueprint Toadstool()
    {
        var b = new StatueBlueprint("Toadstool", 44) { Cut = StatueCut.Settings.Deep };
        var stem = C("#F1E7D0", "#DCCBA6");
        // The top scale 1.5 / 1.9 brings the foot in to exactly the stem's 1.5 width at y = 0.5.
        b.Add("foot", Drum(12, 1.9f, 0.5f, 0f, 1.5f / 1.9f), stem, 0.8f);
        b.Add("stem", Drum(12, 1.5f, 2.9f, 0.5f, 0.8f), stem);
        // The ball spans about y = 1.7 to 5.5; the cut takes off what is below 3.4, where the stem
        // ends (0.5 + 2.9), so the cap rests on it with a flat underside.
        var cap = Cut(Ball(new Vector3(0, 3.6f, 0), new Vector3(5.6f, 3.8f, 5.6f)), -Up, -3.4f);
        var spot = C("#FBF8F1", "#EDE4D2");
        (float Azimuth, float Elevation)[] spots = [(0, 38), (72, 32), (-72, 32), (144, 36), (-144, 36), (20, 82)];
        var slices = new List<ConvexPolyhedron>();
        foreach (var (azimuth, elevation) in spots)
        {
            // Slice shrinks the cap through the ref and returns the piece it took off, so a spot
            // is a piece of the cap itself and fills the place it came from without overlap.
            slices.Add(Slice(ref cap, Direction(azimuth, elevation), 0.15f));
        }
        // Added only after the loop, because the cap held before it still contains the volume of
        // the spots.
        b.Add("cap", cap, C("#D23A2F", "#F5F0E6"), 1.2f);
        for (int i = 0; i < slices.Count; i++)
        {
            b.Add($"spot {i + 1}", slices[i], spot, 0f);
        }
        return b;
    }

    /// <summary>A stepped pyramid with ramps up its front and a terracotta shrine with a jade roof.</summary>
    private static StatueBlueprint SunTemple()
    {
        var b = new StatueBlueprint("Sun Temple", 58);
        // Neighbouring widths differ by 1.2, which leaves a tread of 0.6 on each side; the ramps
        // rely on that depth.
        float[] widths = [6.6f, 5.4f, 4.2f, 3.0f];
        // Four tiers of 0.9 end at y = 3.6, the height written out for the shrine below, so a
        // change here or in the number of widths must be carried over by hand.
        const float tier = 0.9f;
        StatueColors[] tierColors = [C("#C8A266", "#9A7444"), C("#B48E55", "#8A6A3C")];
        var ramp = C("#DCC595", "#A98D5E");
        for (int k = 0; k < widths.Length; k++)
        {
            b.Add($"tier {k + 1}", Block(widths[k], tier, widths[k], k * tier), tierColors[k % 2], 0.6f);
            // A ramp climbs the tread in front of each tier, from the one below (or the ground).
            float back = -widths[k] / 2, front = back - 0.6f, y0 = k * tier, y1 = y0 + tier;
            // Six corners make a wedge: a flat floor and one raised edge against the tier. For k =
            // 1 it runs from z = -3.3, the front edge of the tier below, back to z = -2.7, and
            // climbs from y = 0.9 to 1.8.
            b.Add($"ramp {k + 1}", Hull(
                new(-0.7f, y0, front), new(0.7f, y0, front), new(-0.7f, y0, back), new(0.7f, y0, back),
                new(-0.7f, y1, back), new(0.7f, y1, back)), ramp, 0f);
        }
        var shrine = b.Add("shrine", Block(2.2f, 1.3f, 2.0f, 3.6f), C("#B95C38", "#8E4428"));
        // The aim point has z = 0, inside the shrine: Plate takes the depth from the face turned
        // toward Front, here at z = -1. At 0.9 tall around y = 4.1 the door spans 3.65 to 4.55,
        // just above the shrine's foot at 3.6.
        b.Add("doorway", Plate(shrine, Front, new Vector3(0, 4.1f, 0), 0.7f, 0.9f, 0.13f), C("#3A2A1E", "#5A4433"), 0f);
        b.Add("roof", Block(2.6f, 0.35f, 2.4f, 4.9f), C("#3E9C7C", "#2D7259"));
        b.Add("crest", Taper(1.6f, 0.6f, 1.2f, 0.5f, 0.4f, 5.25f), C("#E3B43A", "#A8801E"), 0f);
        return b;
    }

    /// <summary>A long-faced stone head with a heavy brow and a red topknot, on a basalt platform.</summary>
    private static StatueBlueprint IslandHead()
    {
        var b = new StatueBlueprint("Island Head", 74) { Cut = StatueCut.Settings.Deep };
        var tuff = C("#8A8072", "#6B6257");
        b.Add("platform", Block(4.2f, 0.6f, 3.0f, 0f), C("#595651", "#45423E"), 0.5f);
        b.Add("torso", Taper(3.0f, 2.2f, 2.0f, 0.9f, 0.85f, 0.6f), tuff);
        // The head's front face lies at z = -1.7 / 2 = -0.85 and its sides at x = ±1.15; the brow,
        // nose, lips and ears are placed against those planes by number, so resizing the head
        // means moving them as well.
        var head = b.Add("head", Block(2.3f, 2.8f, 1.7f, 2.8f), tuff, 1.3f);
        // A depth of 0.35 centred on z = -1.025 puts the back of the brow at -0.85, flush with the
        // face, and its front at -1.2. Its underside at y = 4.6 is also where the nose ends.
        b.Add("brow", Block(2.3f, 0.45f, 0.35f, 4.6f, z: -1.025f), tuff, 0.6f);
        b.Add("nose", Hull(
            new(-0.3f, 3.6f, -0.85f), new(0.3f, 3.6f, -0.85f), new(-0.3f, 4.6f, -0.85f), new(0.3f, 4.6f, -0.85f),
            new(0f, 3.62f, -1.38f), new(0f, 4.6f, -1.15f)), tuff, 0f);
        b.Add("lips", Block(1.3f, 0.3f, 0.22f, 3.1f, z: -0.96f), tuff, 0f);
        var eyes = C("#36322E", "#4A4540");
        b.Add("left eye", Plate(head, Front, new Vector3(-0.62f, 4.35f, 0), 0.55f, 0.3f, 0.14f), eyes, 0f);
        b.Add("right eye", Plate(head, Front, new Vector3(0.62f, 4.35f, 0), 0.55f, 0.3f, 0.14f), eyes, 0f);
        // With a width of 0.2 centred on x = -1.25, the inner side lies at -1.15, against the
        // head.
        b.Add("left ear", Block(0.2f, 1.5f, 0.45f, 3.5f, x: -1.25f, z: 0.1f), tuff, 0f);
        b.Add("right ear", Block(0.2f, 1.5f, 0.45f, 3.5f, x: 1.25f, z: 0.1f), tuff, 0f);
        b.Add("topknot", Drum(12, 1.7f, 0.9f, 5.6f, 0.9f), C("#A4492E", "#7E3521"));
        return b;
    }

    /// <summary>Three snowballs with coal eyes and buttons, a carrot nose, stick arms, a scarf and a top hat.</summary>
    private static StatueBlueprint Snowman()
    {
        var b = new StatueBlueprint("Snowman", 92) { Cut = StatueCut.Settings.Deep };
        var snow = C("#F7FAFC", "#BFD9EA");
        var coal = C("#232327", "#3A3A40");
        var stick = C("#6B4A2B", "#8A6440");

        // Flat where the balls meet, so they stack on faces rather than points.
        var bottom = Cut(Cut(Ball(new Vector3(0, 1.65f, 0), new Vector3(3.6f)), -Up, 0f), Up, 3.2f);
        // The ball spans about 3.0 to 5.7 and is cut to 3.2 to 5.45. The lower limit is the bottom
        // ball's top; the scarf fills 5.45 to 5.75, where the head begins.
        var middle = Cut(Cut(Ball(new Vector3(0, 4.35f, 0), new Vector3(2.7f)), -Up, -3.2f), Up, 5.45f);
        var head = Cut(Cut(Ball(new Vector3(0, 6.55f, 0), new Vector3(2.0f)), -Up, -5.75f), Up, 7.35f);

        var buttons = new List<ConvexPolyhedron>();
        foreach (float elevation in new[] { 24f, 2f, -20f })
        {
            var direction = Direction(0, elevation);
            // Flatten returns the trimmed ball and a point on the new flat, where the stud is set.
            // The ball must be stored back before the next pass, or the earlier flats would be
            // lost.
            var (rest, at, _) = Flatten(middle, direction, 0.03f);
            middle = rest;
            buttons.Add(StudFrom(at, direction, 0.4f, 0.24f));
        }
        var arms = new List<ConvexPolyhedron>();
        foreach (float side in new[] { -1f, 1f })
        {
            var (rest, at, _) = Flatten(middle, new Vector3(side, 0.3f, -0.1f), 0.12f);
            middle = rest;
            var normal = Vector3.Normalize(new Vector3(side, 0.3f, -0.1f));
            // Three points give two pieces per arm. The first section takes the flat's own normal,
            // so the arm starts flush on the ball instead of touching it at an edge.
            arms.AddRange(Limb([at, at + new Vector3(side * 0.7f, 0.4f, 0), at + new Vector3(side * 1.3f, 1.0f, 0)], [0.2f, 0.18f, 0.16f], [0.2f, 0.18f, 0.16f], normal, Vector3.UnitZ));
        }
        var eyes = new List<ConvexPolyhedron>();
        foreach (float side in new[] { -1f, 1f })
        {
            var direction = Vector3.Normalize(new Vector3(side * 0.36f, 0.42f, -1f));
            var (rest, at, _) = Flatten(head, direction, 0.03f);
            head = rest;
            eyes.Add(StudFrom(at, direction, 0.4f, 0.24f));
        }
        // The nose's flat is cut from the head that already carries the eye flats, and the result
        // must be stored before the head is added below.
        var (face, nosePoint, noseRoom) = Flatten(head, Front, 0.08f);
        head = face;

        b.Add("bottom", bottom, snow, 0.8f);
        b.Add("middle", middle, snow);
        b.Add("head", head, snow, 1.2f);
        b.Add("scarf", Drum(14, 1.9f, 0.3f, 5.45f), C("#C8322D", "#9A2420"), 0.6f);
        for (int i = 0; i < buttons.Count; i++)
        {
            b.Add($"button {i + 1}", buttons[i], coal, 0f);
        }
        for (int i = 0; i < arms.Count; i++)
        {
            // The arms were collected left side first, two pieces each, so indices 0 and 1 are the
            // left arm and 2 and 3 the right.
            b.Add($"{(i < 2 ? "left" : "right")} arm {i % 2 + 1}", arms[i], stick, 0f);
        }
        b.Add("left eye", eyes[0], coal, 0f);
        b.Add("right eye", eyes[1], coal, 0f);
        // The base radius is nine tenths of the room on the flat, but at most 0.22: a room of 0.2
        // gives 0.18, a room of 0.3 gives 0.22. The tip lies 0.95 forward and droops by 0.08.
        b.Add("nose", ConeFrom(nosePoint, Front, MathF.Min(noseRoom * 0.9f, 0.22f), nosePoint + new Vector3(0, -0.08f, -0.95f)), C("#F08A24", "#E07010"), 0f);
        var hat = C("#26262B", "#3A3A40");
        // The brim starts at 7.35, where the head was cut flat; the hatband follows at 7.5 and the
        // crown at 7.7.
        b.Add("brim", Drum(16, 1.7f, 0.15f, 7.35f), hat, 0.3f);
        b.Add("hatband", Drum(16, 1.15f, 0.2f, 7.5f), C("#C8322D", "#9A2420"), 0f);
        b.Add("crown", Drum(16, 1.15f, 0.8f, 7.7f), hat, 0.6f);
        return b;
    }

    /// <summary>A red and white striped tower on a rock, with a gallery, a glowing lantern and a red roof.</summary>
    private static StatueBlueprint Lighthouse()
    {
        var b = new StatueBlueprint("Harbour Lighthouse", 112) { Cut = StatueCut.Settings.Deep };
        b.Add("rock", Drum(10, 4.2f, 0.8f, 0f, 0.85f), C("#6F726E", "#555854"), 0.5f);
        StatueColors[] stripes = [C("#F2F2EE", "#CFCFC8"), C("#C8302C", "#962320")];
        const int bands = 6;
        // The heights below must add up to top - bottom, 1.8 + 5 × 0.64 = 5.0, and there must be
        // one per band; otherwise the bands would not end at the gallery's underside.
        const float bottom = 0.8f, top = 5.8f, wide = 2.6f, narrow = 1.7f;
        // The white base band stands taller than the stripes above it: a crash that breaks the rock
        // takes the base band with it, and the sweep passes too low to reach the bands above.
        float[] heights = [1.8f, 0.64f, 0.64f, 0.64f, 0.64f, 0.64f];
        ConvexPolyhedron? first = null;
        float y0 = bottom;
        for (int k = 0; k < bands; k++)
        {
            float h = heights[k], y1 = y0 + h;
            // Diameters come from one straight line between wide and narrow, so unequal bands
            // still form a single smooth cone. The first band goes from 2.6 at y = 0.8 to 2.6 -
            // 0.9 × 1.8 / 5 = 2.276 at y = 2.6, a top scale of about 0.875.
            float d0 = wide + (narrow - wide) * (y0 - bottom) / (top - bottom), d1 = wide + (narrow - wide) * (y1 - bottom) / (top - bottom);
            var band = b.Add($"band {k + 1}", Drum(12, d0, h, y0, d1 / d0), stripes[k % 2]);
            // Only the lowest band is kept, as the solid the door is laid on.
            first ??= band;
            y0 = y1;
        }
        // The bands share one tapered plane in front, so the door may run up past the first band.
        b.Add("door", Plate(first!, Front, new Vector3(0, 1.4f, 0), 0.6f, 1.1f, 0.14f), C("#2F4A55", "#43646F"), 0f);
        b.Add("gallery", Drum(12, 2.5f, 0.25f, top), C("#3B4046", "#2A2E33"), 0.5f);
        b.Add("lantern", Drum(8, 1.3f, 0.9f, top + 0.25f), C("#FFE07A", "#E8C350"), 0.7f);
        b.Add("roof", Spire(8, 1.6f, 0.8f, top + 1.15f), C("#C62F2B", "#962320"), 0.7f);
        return b;
    }

    /// <summary>A porcelain lucky cat on a red cushion: one paw raised, a gold coin, a bell on a red collar.</summary>
    private static StatueBlueprint LuckyCat()
    {
        var b = new StatueBlueprint("Lucky Cat", 136) { Cut = StatueCut.Settings.Deep };
        var porcelain = C("#F6F2EA", "#E0D6C3");
        var gold = C("#E8B628", "#A87B12");
        var black = C("#2B2B2E", "#444448");

        b.Add("cushion", Taper(3.6f, 0.5f, 3.2f, 0.94f, 0.94f, 0f), C("#B8322E", "#8C2420"), 0.5f);
        // Kept in a local because the coin, the raised paw and the tail all take their place from
        // its sloping faces.
        var body = Taper(2.6f, 2.6f, 2.3f, 0.72f, 0.75f, 0.5f);
        b.Add("body", body, porcelain);
        b.Add("coin", Plate(body, Front, new Vector3(0, 1.9f, 0), 1.0f, 1.3f, 0.15f, sides: 8), gold, 0f);
        b.Add("collar", Drum(12, 1.75f, 0.25f, 3.1f), C("#C62828", "#8E1C1C"), 0f);
        // The ball's back reaches z = -1.07 + 0.18 = -0.89, just in front of the collar, whose
        // radius is 0.875.
        b.Add("bell", Ball(new Vector3(0, 3.12f, -1.07f), new Vector3(0.36f), 1), gold, 0f);

        // The cut at y = 3.35 matches the collar's top, 3.1 + 0.25. The ears, eyes and nose then
        // trim this head in turn, so it is added only after the last of them.
        var head = Cut(Ball(new Vector3(0, 4.3f, 0), new Vector3(2.9f, 2.3f, 2.3f)), -Up, -3.35f);
        var ears = new List<ConvexPolyhedron>();
        foreach (float side in new[] { -1f, 1f })
        {
            var direction = Vector3.Normalize(new Vector3(side * 0.62f, 1f, 0.05f));
            var (rest, at, room) = Flatten(head, direction, 0.1f);
            head = rest;
            // The three-sided base takes 95% of the room, which keeps it inside the flat; the tip
            // leans outward by a further 0.08.
            ears.Add(ConeFrom(at, direction, room * 0.95f, at + direction * 0.8f + new Vector3(side * 0.08f, 0, 0), sides: 3));
        }
        var eyes = new List<ConvexPolyhedron>();
        foreach (float side in new[] { -1f, 1f })
        {
            var direction = Vector3.Normalize(new Vector3(side * 0.45f, 0.14f, -1f));
            var (rest, at, _) = Flatten(head, direction, 0.025f);
            head = rest;
            eyes.Add(StudFrom(at, direction, 0.42f, 0.2f, 0.8f));
        }
        var (muzzle, nosePoint, _) = Flatten(head, new Vector3(0, -0.16f, -1f), 0.03f);
        head = muzzle;
        var nose = StudFrom(nosePoint, new Vector3(0, -0.16f, -1f), 0.42f, 0.18f, sides: 3);
        b.Add("head", head, porcelain, 1.2f);
        b.Add("left ear", ears[0], C("#F4C4C4", "#E0A8A8"), 0f);
        b.Add("right ear", ears[1], C("#F4C4C4", "#E0A8A8"), 0f);
        b.Add("left eye", eyes[0], black, 0f);
        b.Add("right eye", eyes[1], black, 0f);
        b.Add("nose", nose, C("#E98A9A", "#C96E7E"), 0f);

        // The raised paw grows from the body's left side, the resting one stands on the cushion.
        var flank = body.Faces.MaxBy(f => -f.Normal.X)!;
        var shoulder = OnPlane(flank, 2.6f, -0.2f);
        var arm = Limb([shoulder, new(-1.75f, 3.5f, -0.35f), new(-1.85f, 4.5f, -0.4f), new(-1.9f, 4.95f, -0.42f)],
            [0.55f, 0.5f, 0.52f, 0.62f], [0.5f, 0.45f, 0.48f, 0.58f], flank.Normal, Vector3.UnitZ);
        for (int i = 0; i < arm.Count; i++)
        {
            b.Add($"raised paw {i + 1}", arm[i], porcelain, 0f);
        }
        b.Add("resting paw", Block(0.55f, 0.4f, 0.6f, 0.5f, x: 0.5f, z: -1.45f), porcelain, 0f);

        var rump = body.Faces.MaxBy(f => f.Normal.Z)!;
        // The tail starts on the sloping back at x = 0.5, y = 0.85, where the plane gives z of
        // about 1.11, then curls round toward the cat's right. It passes UnitY where the limbs
        // pass UnitZ, since UnitZ is nearly the normal of its first section.
        var tail = Limb([OnPlane(rump, 0.85f, 0.5f, alongX: true), new(1.0f, 0.7f, 1.5f), new(1.58f, 0.68f, 1.25f), new(1.8f, 0.95f, 0.6f)],
            [0.3f, 0.3f, 0.3f, 0.26f], [0.3f, 0.3f, 0.3f, 0.26f], rump.Normal, Vector3.UnitY);
        for (int i = 0; i < tail.Count; i++)
        {
            b.Add($"tail {i + 1}", tail[i], C("#E39A3B", "#B8782A"), 0f);
        }
        return b;
    }

    /// <summary>A round stone keep with battlements, a slate cone roof, a pennant and a wooden door.</summary>
    private static StatueBlueprint CastleKeep()
    {
        var b = new StatueBlueprint("Castle Keep", 165) { Cut = StatueCut.Settings.Deep };
        var stone = C("#A7A59C", "#85837A");
        var dark = C("#2C2A28", "#4A4643");
        b.Add("foundation", Drum(16, 4.8f, 0.6f, 0f, 0.9f), C("#7E7B73", "#5F5C56"), 0.5f);
        var tower = b.Add("tower", Drum(16, 4.0f, 5.4f, 0.6f), stone, 0.8f);
        b.Add("door", Plate(tower, Front, new Vector3(0, 1.4f, 0), 0.75f, 1.5f, 0.13f), C("#5A3A1F", "#7A5530"), 0f);
        // 67.5° is three steps of the 16-sided tower's 22.5°, so these windows face squarely off a
        // side just as the front one does.
        foreach (float angle in new[] { 0f, -67.5f, 67.5f })
        {
            foreach (float y in new[] { 3.8f, 4.95f })
            {
                // Leaves out the lower window at the front, so the tower gets five windows, not
                // six.
                if (angle != 0 || y > 4f)
                {
                    b.Add($"window at {angle}° {y:0.#} up", Plate(tower, Around(angle, 1, 0), Around(angle, 2f, y), 0.32f, 0.65f, 0.13f), dark, 0f);
                }
            }
        }
        // Widens from 4.0 to 4.0 × 1.2 = 4.8, which makes a ledge of radius 2.4 at y = 6.5 for the
        // merlons and the roof.
        b.Add("corbels", Drum(16, 4.0f, 0.5f, 6.0f, 1.2f), C("#9A988F", "#7A786F"), 0.7f);
        for (int k = 0; k < 8; k++)
        {
            // Centres start half a step off the front. With 13° to either side, a merlon covers
            // 26° of its 45° and leaves a gap of 19°, one of them straight ahead from -9.5° to
            // 9.5°.
            float a = 22.5f + 45f * k;
            b.Add($"merlon {k + 1}", Hull(
                Around(a - 13, 1.85f, 6.5f), Around(a + 13, 1.85f, 6.5f), Around(a - 13, 2.36f, 6.5f), Around(a + 13, 2.36f, 6.5f),
                Around(a - 13, 1.85f, 7.3f), Around(a + 13, 1.85f, 7.3f), Around(a - 13, 2.36f, 7.3f), Around(a + 13, 2.36f, 7.3f)), stone, 0.4f);
        }
        // The radius of 1.6 stays inside the merlons' inner 1.85. The top scale of 0.08 leaves a
        // flat about 0.26 wide at y = 8.4, enough for the 0.16 pole to stand on.
        b.Add("roof", Drum(16, 3.2f, 1.9f, 6.5f, 0.08f), C("#3F5F8A", "#2E4766"), 0.8f);
        b.Add("pole", Rod(6, new Vector3(0, 8.4f, 0), new Vector3(0, 9.6f, 0), 0.16f), C("#5A3A1F", "#7A5530"), 0f);
        // Written as offset plus half the width, so the cloth runs from x = 0.1, just beside the
        // pole, to x = 1.0.
        b.Add("pennant", Block(0.9f, 0.55f, 0.14f, 9.0f, x: 0.1f + 0.45f), C("#C43131", "#962323"), 0f);
        return b;
    }

    /// <summary>A white rocket with red fins and nose, two boosters and a porthole, on a launch pad.</summary>
    private static StatueBlueprint StarRocket()
    {
        var b = new StatueBlueprint("Star Rocket", 115) { Cut = StatueCut.Settings.Deep };
        var white = C("#F4F4F2", "#C9CCD0");
        var red = C("#D63A32", "#A32A24");
        var metal = C("#4A4E55", "#6A6F77");
        b.Add("pad", Drum(8, 4.6f, 0.4f, 0f), C("#8E9399", "#6E7378"), 0.4f);
        b.Add("nozzle", Drum(12, 1.25f, 0.6f, 0.4f, 0.7f), metal, 0f);
        b.Add("lower body", Drum(16, 1.9f, 2.2f, 1.0f), white);
        b.Add("band", Drum(16, 1.9f, 0.3f, 3.2f), red, 0.7f);
        var upper = b.Add("upper body", Drum(16, 1.9f, 2.1f, 3.5f), white);
        b.Add("porthole", Plate(upper, Front, new Vector3(0, 4.5f, 0), 0.55f, 0.55f, 0.13f, sides: 8), C("#5EC8F2", "#3A8DB0"), 0f);
        b.Add("nose", Spire(16, 1.9f, 2.2f, 5.6f), red);
        // The diagonals keep the fins clear of the porthole in front and of the boosters on either
        // side.
        foreach (float angle in new[] { 45f, 135f, 225f, 315f })
        {
            var r = Around(angle, 1, 0);
            // r is a level unit vector, so the cross product is a unit vector across the fin; 0.11
            // to each side makes it 0.22 thick.
            var t = Vector3.Cross(r, Up) * 0.11f;
            (float R, float Y)[] outline = [(0.95f, 3.0f), (0.95f, 1.0f), (1.3f, 0.4f), (2.1f, 0.4f), (2.1f, 1.3f)];
            // Each outline corner is doubled, one to each side, giving ten points. Hull makes a
            // convex solid, so the outline has to be convex too: a notch in it would be filled.
            var points = outline.SelectMany(o => new[] { r * o.R + Up * o.Y + t, r * o.R + Up * o.Y - t }).ToArray();
            b.Add($"fin {angle}", Hull(points), red, 0.6f);
        }
        // With a radius of 0.4, a booster's inner side lies at 1.1 from the axis, 0.15 clear of
        // the body's 0.95.
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            b.Add($"{Side(x)} booster nozzle", Drum(12, 0.7f, 0.45f, 0.4f, 0.75f, x: x), metal, 0f);
            b.Add($"{Side(x)} booster", Drum(12, 0.8f, 2.6f, 0.85f, x: x), C("#D9DCE0", "#A9ADB3"), 0.8f);
            b.Add($"{Side(x)} booster tip", Spire(12, 0.8f, 0.8f, 3.45f, x: x), red, 0f);
        }
        return b;
    }

    /// <summary>A golden guardian with both arms raised, a crested helmet and jade inlays, on a marble plinth.</summary>
    private static StatueBlueprint GoldenGuardian()
    {
        var b = new StatueBlueprint("Golden Guardian", 225) { Cut = StatueCut.Settings.Deep };
        var gold = C("#E2B23C", "#9C6B1E");
        var jade = C("#2FA37A", "#1E7455");
        b.Add("plinth", Block(5.0f, 0.8f, 3.6f, 0f), C("#ECE8DF", "#CBC5B8"), 0.45f);
        b.Add("step", Block(4.2f, 0.4f, 3.0f, 0.8f), C("#DEDAD0", "#BDB7AA"), 0.5f);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            b.Add($"{Side(x)} foot", Block(0.85f, 0.35f, 1.3f, 1.2f, x: x, z: -0.12f), gold, 0.8f);
            // The scales above 1 widen the leg upward, from 0.75 to 0.9, and it ends at 3.55,
            // where the kilt starts.
            b.Add($"{Side(x)} leg", Taper(0.75f, 2.0f, 0.8f, 1.2f, 1.2f, 1.55f, x: x), gold, 1.4f);
        }
        b.Add("kilt", Taper(2.2f, 0.7f, 1.3f, 0.95f, 0.95f, 3.55f), gold, 1.2f);
        b.Add("belt", Block(2.15f, 0.25f, 1.3f, 4.25f), jade, 0.8f);
        var torso = b.Add("torso", Taper(2.1f, 1.9f, 1.2f, 1.3f, 1.1f, 4.5f), gold, 1.4f);
        b.Add("emblem", Plate(torso, Front, new Vector3(0, 5.5f, 0), 0.7f, 0.7f, 0.14f, sides: 8), jade, 0f);
        b.Add("neck", Drum(8, 0.7f, 0.3f, 6.4f), gold, 0f);
        var head = b.Add("head", Block(1.1f, 1.2f, 1.1f, 6.7f), gold, 1.4f);
        b.Add("visor", Plate(head, Front, new Vector3(0, 7.35f, 0), 0.9f, 0.25f, 0.13f), C("#49E0A8", "#2FA37A"), 0f);
        // A scale of 0 across and 1 along z closes the top to a ridge running from front to back
        // rather than to a point.
        b.Add("crest", Taper(0.5f, 0.6f, 1.1f, 0f, 1f, 7.9f), jade, 0f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Stands on the torso's top at y = 6.4. Its inner side, 0.95 - 0.4 = 0.55, just meets
            // the side of the head, which starts at 6.7.
            b.Add($"{Side(side)} shoulder", Block(0.8f, 0.55f, 1.1f, 6.4f, x: side * 0.95f), gold, 1.2f);
            // Starts at y = 6.95, the shoulder's top, with Up as its first normal so that it sits
            // flat there. Four points give three pieces.
            var arm = Limb([new(side * 1.0f, 6.95f, 0), new(side * 1.75f, 8.0f, 0), new(side * 2.1f, 9.05f, 0), new(side * 2.2f, 9.6f, 0)],
                [0.55f, 0.5f, 0.5f, 0.62f], [0.55f, 0.5f, 0.5f, 0.6f], Up, Vector3.UnitZ);
            for (int i = 0; i < arm.Count; i++)
            {
                // The last piece, the hand, gets 0 where the rest of the arm gets 1.4.
                b.Add($"{Side(side)} arm {i + 1}", arm[i], gold, i == arm.Count - 1 ? 0f : 1.4f);
            }
        }
        return b;
    }

    /// <summary>The statue's own side: it faces −z, so its left is −x.</summary>
    private static string Side(float x) => x < 0 ? "left" : "right";

    /// <summary>A unit direction at an azimuth from the front (toward +x) and an elevation above the horizon, in degrees.</summary>
    private static Vector3 Direction(float azimuth, float elevation)
    {
        float a = azimuth * Euler.Deg2Rad, e = elevation * Euler.Deg2Rad;
        // Azimuth 0 at elevation 0 gives (0, 0, -1), which is Front; azimuth 90 gives +x, and
        // elevation 90 gives Up whatever the azimuth.
        return new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), -MathF.Cos(a) * MathF.Cos(e));
    }

    /// <summary>The point of a face's plane at height y and the given z (or, along x, the given x).</summary>
    private static Vector3 OnPlane(ConvexFace face, float y, float other, bool alongX = false)
    {
        // Solves normal · point = Offset for the one missing coordinate. That divides by the
        // normal's x, or by its z with alongX, so that component must not be zero: use the default
        // for faces turned sideways and alongX for faces turned to the front or back.
        var n = face.Normal;
        return alongX
            ? new Vector3(other, y, (face.Offset - n.X * other - n.Y * y) / n.Z)
            : new Vector3((face.Offset - n.Y * y - n.Z * other) / n.X, y, other);
    }
}
