/// <summary>
/// The scenery as the environment resource: the fixed scenery and the stay-back piece in four
/// themes, and the repeating segment that the spawner lays out behind the start.
/// </summary>
public static partial class GameScene
{
    public const string ENVIRONMENT_PARENTS = ResourcesManager.ENVIRONMENT_PATH + "EnvironmentParents";

    /// <summary>
    /// One segment of the run-up is three lengths of scenery, 189 units: a segment is added every 15
    /// Distance levels, which move the start back by 15 × 5 × 2.5 = 187.5 units, so the segments
    /// always reach the start, where the stay-back piece takes over, and no bare ground shows.
    /// </summary>
    public const int SEGMENT_PIECES = 3;

    public static int FarPerObject => SceneryKit.SEGMENT_LENGTH * SEGMENT_PIECES;

    /// <summary>How far ahead of the bike's start the stay-back object is put.</summary>
    private const float STAY_BACK_LEAD = 50f;

    static partial void InstallEnvironment(ResourceRegistry resources) =>
        resources.RegisterPrefab(ENVIRONMENT_PARENTS, BuildEnvironment);

    private static readonly Prefab Segment = new("EnvironmentSegment", BuildSegment);

    private static SceneObject BuildEnvironment()
    {
        var root = new SceneObject("EnvironmentParents");
        var spawner = root.AddComponent<RandomEnvironment>();
        spawner.farPerObject = FarPerObject;
        spawner.environmentSpawn = Segment;
        var stayBack = new SceneObject("EnvironmentStayBack");
        stayBack.Transform.SetParent(root.Transform, worldPositionStays: false);
        // The stay-back object is placed 50 units ahead of the bike's start; its pieces sit those
        // 50 units back, so that they begin at the start and reach back from it.
        var stayBackPieces = new SceneObject("Pieces");
        stayBackPieces.Transform.SetParent(stayBack.Transform, worldPositionStays: false);
        stayBackPieces.Transform.LocalPosition = new Vector3(0f, 0f, -STAY_BACK_LEAD);
        spawner.environmentStayback = stayBack;
        for (int theme = 0; theme < 4; theme++)
        {
            var fixedScenery = SceneryKit.BuildFixed(theme);
            fixedScenery.Transform.SetParent(root.Transform, worldPositionStays: false);
            // The stage lights belong to the statue's surroundings, so they change with the theme.
            StageLights.Build(theme).Transform.SetParent(fixedScenery.Transform, worldPositionStays: false);
            fixedScenery.SetActive(theme == 0);
            spawner.StayCollector[theme] = fixedScenery;
            var back = SceneryKit.BuildStayBack(theme);
            back.Transform.SetParent(stayBackPieces.Transform, worldPositionStays: false);
            back.SetActive(theme == 0);
            spawner.stayBackCollector[theme] = back;
            spawner.moods[theme] = SceneryKit.Mood(theme);
        }
        return root;
    }

    private static SceneObject BuildSegment()
    {
        var root = new SceneObject("EnvironmentSegment");
        var follow = root.AddComponent<EnvironmentFollow>();
        for (int theme = 0; theme < 4; theme++)
        {
            var variant = new SceneObject("Theme" + theme);
            variant.Transform.SetParent(root.Transform, worldPositionStays: false);
            for (int k = 0; k < SEGMENT_PIECES; k++)
            {
                var piece = SceneryKit.BuildSegment(theme);
                piece.Transform.SetParent(variant.Transform, worldPositionStays: false);
                piece.Transform.LocalPosition = new Vector3(0f, 0f, -k * SceneryKit.SEGMENT_LENGTH);
            }
            variant.SetActive(theme == 0);
            follow.types[theme] = variant;
        }
        return root;
    }
}
