/// <summary>
/// The statues as prefabs: "Prefabs/Items/F_Item_1" … "_10", each a target with its toughness, a
/// baked intact mesh, and its chunks as held bodies tagged and layered "Target".
/// </summary>
/// <remarks>
/// Toughness, and why. A run is won when Power + Distance reaches the statue's toughness; every
/// upgrade level adds 5 and costs 1,500 × its level, and every result (won or lost) pays
/// 1,000 × stage + 100 × the extra-coin level. A new profile has 5 + 5 = 10, so model 1 stands at
/// 10: the first run is a win. Models 2 … 9 climb by 5 to 9 so that a player who buys the cheapest
/// upgrade after each result needs one to three runs per stage. After model 10 the models repeat
/// with <see cref="MAX_TOUGHNESS"/> more per completed cycle — and the tenth stage of every cycle
/// already carries the next cycle's bonus (stage 20 is model 10 + 2 × 65). So model 10 itself is
/// soft: at stage 10 it is the victory lap of the first cycle, at 20, 30, … it is each cycle's
/// finale at the level of the cycle to come. Playing the economy through for 60 stages this way
/// gives between one and three runs per stage, never a wall (the autoplay report shows it).
/// </remarks>
public static class StatuePrefabs
{
    /// <summary>Toughness of models 1 … 10.</summary>
    public static readonly int[] TOUGHNESS = [10, 15, 20, 26, 33, 40, 47, 55, 64, 10];

    /// <summary>Toughness added to a statue for every completed cycle of the ten models.</summary>
    public const int MAX_TOUGHNESS = 65;

    /// <summary>
    /// Mass per unit of volume of a chunk: heavy enough that chunks tumble and scatter when the
    /// rider's parts strike them, light enough that a collapsing statue never stops the bike dead.
    /// </summary>
    public const float CHUNK_DENSITY = 25f;

    /// <summary>The height under which a broken-off chunk has left the world and is held still (the ground is at -0.1).</summary>
    public const float FALLEN_CHUNK_FLOOR_Y = -10f;

    private const string DETACH_SOUND = "Sound/sfx_bomb_explode";

    private static readonly Material StoneMaterial = new("Statue", Color.White);

    public static void Register(ResourceRegistry resources)
    {
        for (int n = 1; n <= StatueModels.COUNT; n++)
        {
            int model = n;
            resources.RegisterPrefab(StatueModels.PrefabPath(model), () => Build(model));
        }
    }

    /// <summary>Speed (units/s) and turning speed (rad/s) below which a fallen chunk counts as still.</summary>
    public const float CHUNK_SLEEP_SPEED = 0.5f;
    public const float CHUNK_SLEEP_ANGULAR_SPEED = 1f;

    /// <summary>Seconds a fallen chunk, and all it touches, must be still before it sleeps.</summary>
    public const float CHUNK_SLEEP_DELAY = 0.5f;

    /// <summary>Share of a chunk's spin lost each physics step: a rocking chunk comes to rest instead of wobbling on.</summary>
    public const float CHUNK_ANGULAR_DAMPING = 0.02f;

    /// <summary>
    /// A chunk's body as the statue holds it: its mass, held (kinematic) until it is struck off. Once
    /// fallen, a pile that looks still sleeps within about a second instead of jittering awake for ten,
    /// costing every step it stays awake; a falling or sliding chunk is far above these speeds. Two
    /// chunks lying still against each other keep the contacts they have without testing the pair
    /// again while the rest of the pile still moves (bench physics-collapse: about a tenth off the
    /// collapse step).
    /// </summary>
    public static void SetUpChunkBody(Rigidbody body, StatueChunk chunk)
    {
        body.Mass = MathF.Max(0.5f, chunk.Volume * CHUNK_DENSITY);
        body.IsKinematic = true;
        body.SleepSpeed = CHUNK_SLEEP_SPEED;
        body.SleepAngularSpeed = CHUNK_SLEEP_ANGULAR_SPEED;
        body.SleepDelay = CHUNK_SLEEP_DELAY;
        body.AngularDamping = CHUNK_ANGULAR_DAMPING;
        body.RestsOnContacts = true;
    }

    private static SceneObject Build(int modelNumber)
    {
        var model = StatueModels.Get(modelNumber);
        var root = new SceneObject("F_Item_" + modelNumber);
        root.AddComponent<TargetTuyul>().toughness = TOUGHNESS[modelNumber - 1];

        var intact = root.AddComponent<MeshRenderer>();
        intact.Mesh = model.IntactMesh;
        intact.Material = StoneMaterial;
        intact.BlobShadow = true;
        intact.BlobShadowRadius = MathF.Max(model.Bounds.Size.X, model.Bounds.Size.Z) * 0.6f;

        var fractured = root.AddComponent<FracturedObject>();
        fractured.IntactRenderer = intact;
        fractured.DetachSound = Resources.Load<AudioClip>(DETACH_SOUND);
        fractured.SoundAllowed = static () => UIManager.Instance?.userData?.sound == true;
        // Light chunks struck hard can fly past the ground's edge; ten units under it nobody sees them.
        fractured.FloorY = FALLEN_CHUNK_FLOOR_Y;
        // The detach sound's source comes with the statue, not with its first crash.
        root.AddComponent<AudioSource>();

        foreach (var chunk in model.Chunks)
        {
            var piece = new SceneObject($"chunk_{chunk.Index}")
            {
                Tag = GameScene.TARGET,
                Layer = GameScene.TARGET_LAYER,
            };
            piece.Transform.SetParent(root.Transform, worldPositionStays: false);
            piece.Transform.LocalPosition = chunk.Center;
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = chunk.Mesh;
            renderer.Material = StoneMaterial;
            SetUpChunkBody(piece.AddComponent<Rigidbody>(), chunk);
            piece.AddComponent<ConvexHullCollider>().Hull = chunk.Hull;
            piece.AddComponent<FracturedChunk>();
        }
        return root;
    }
}
