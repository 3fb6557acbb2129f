/// <summary>
/// Lays out copies of one scenery segment backwards along the track, one more for every 15 Distance
/// levels, and switches all scenery between four themes as the stages pass.
/// </summary>
public class RandomEnvironment : Component
{
    private const string ALREADY_SPAWN_KEY = "alreadySpawn";

    public SceneObject? environmentStayback;
    public SceneObject[] StayCollector = new SceneObject[4];
    public List<EnvironmentFollow> followCollector = [];
    public SceneObject[] stayBackCollector = new SceneObject[4];
    public Prefab? environmentSpawn;
    public int disctanceLevel;
    public int disctanceNow;
    public int alreadySpawn;
    public int farPerObject;
    private bool isFirst;
    public SceneObject? temp;
    private readonly int enviCounter = 15;
    private readonly int enviLength = 4;

    /// <summary>The theme shown last; segments spawned since get it at the next change.</summary>
    private int tempCount = -1;

    /// <summary>
    /// The first segment, under the start: not one of the spawned list, but it changes theme with the
    /// rest, or the run-up would show last theme's ground beside this one's.
    /// </summary>
    private EnvironmentFollow? firstFollow;

    /// <summary>
    /// The track's own ground and trackside, which change theme with the scenery; the scene's
    /// track is found at the first change (the environment is a resource, the track is not).
    /// </summary>
    public TrackDressing? trackDressing;

    /// <summary>
    /// The light each theme was coloured for (fog, ambient, the sun's strength and direction), laid
    /// over the stage's sun and sky colours; the sky component applies the one of the stage.
    /// </summary>
    public SceneryMood?[] moods = new SceneryMood?[4];

    /// <summary>Nothing to restore: every launch lays the scenery out afresh from its first segment.</summary>
    public void StartInit()
    {
    }

    /// <summary>Spawns the segments the current Distance level calls for and that are not there yet.</summary>
    public void CheckinLevel()
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        if (!isFirst)
        {
            temp = Spawn(new Vector3(origin.X, origin.Y, origin.Z - disctanceNow * farPerObject), rotation);
            firstFollow = temp?.GetComponent<EnvironmentFollow>();
            if (tempCount >= 0)
            {
                firstFollow?.Show(tempCount);
            }
            isFirst = true;
        }
        disctanceNow = alreadySpawn;
        disctanceLevel = (int)(UIManager.Instance.userData.levelDistance / 15f);
        while (disctanceNow < disctanceLevel)
        {
            temp = Spawn(new Vector3(origin.X, origin.Y, origin.Z - farPerObject * (disctanceNow + 1)), rotation);
            if (temp?.GetComponent<EnvironmentFollow>() is EnvironmentFollow follow)
            {
                followCollector.Add(follow);
                // A new segment shows the theme already on screen.
                if (tempCount >= 0)
                {
                    follow.Show(tempCount);
                }
            }
            disctanceNow++;
        }
        alreadySpawn = disctanceNow;
        StoredSettings.SetInt(ALREADY_SPAWN_KEY, alreadySpawn);
    }

    /// <summary>Shows the theme of stage <paramref name="level"/>: 15 stages a theme, four themes round.</summary>
    public void ChangeEnvironment(int level)
    {
        int t = ThemeOf(level);
        tempCount = t;
        for (int i = 0; i < 4; i++)
        {
            StayCollector[i]?.SetActive(i == t);
        }
        firstFollow?.Show(t);
        foreach (var follow in followCollector)
        {
            follow.Show(t);
        }
        for (int i = 0; i < 4; i++)
        {
            stayBackCollector[i]?.SetActive(i == t);
        }
        trackDressing ??= FindObjectOfType<TrackDressing>();
        trackDressing?.Show(t);
    }

    /// <summary>The theme of stage <paramref name="level"/>: 15 stages a theme, four themes round.</summary>
    public int ThemeOf(int level) => level / enviCounter % enviLength;

    /// <summary>The light of the theme that stage <paramref name="level"/> shows; null when the scene gave none.</summary>
    public SceneryMood? MoodOf(int level) => moods.ElementAtOrDefault(ThemeOf(level));

    private SceneObject? Spawn(Vector3 position, Quaternion rotation)
    {
        if (environmentSpawn == null)
        {
            return null;
        }
        var segment = SceneObject.Instantiate(environmentSpawn);
        segment.Transform.SetPositionAndRotation(position, rotation);
        return segment;
    }
}

/// <summary>The four theme variants of one scenery segment.</summary>
public class EnvironmentFollow : Component
{
    public SceneObject[] types = new SceneObject[4];

    public void Show(int theme)
    {
        for (int i = 0; i < 4; i++)
        {
            types[i]?.SetActive(i == theme);
        }
    }
}

/// <summary>
/// Colours the scene light and the cameras' backgrounds by the stage, then shows its theme. The
/// colours step every four stages and stand exactly as listed in every theme; the theme's light
/// is laid over them (its fog, matched to the sky, ambient light and the sun's strength and
/// angle), and a night's own scenery (its sky dome, lanterns, glowing mushrooms) makes the night.
/// </summary>
public class Background : Component
{
    public Color[] lightColorCollector = [];
    public Color[] cameraColorCollector = [];
    public DirectionalLight? light;
    public Camera[] cameraCollector = [];
    private readonly int lightCounter = 4;
    private readonly int cameraCounter = 4;
    private int lightColorLength;
    private int cameraColorLength;

    protected override void Start()
    {
        lightColorLength = lightColorCollector.Length;
        cameraColorLength = cameraColorCollector.Length;
    }

    public void ChangingColor(int level)
    {
        if (light != null && lightColorLength > 0)
        {
            light.Color = lightColorCollector[level / lightCounter % lightColorLength];
        }
        Color? sky = null;
        if (cameraColorLength > 0)
        {
            var background = cameraColorCollector[level / cameraCounter % cameraColorLength];
            sky = background;
            foreach (var camera in cameraCollector)
            {
                if (camera != null)
                {
                    camera.Background = background;
                }
            }
        }
        var environment = ResourcesManager.Instance?.environment;
        environment?.ChangeEnvironment(level);
        // Before the environment has loaded there is no theme to lay over the colours. The fog is
        // drawn towards the sky shown, so the farthest hills melt into it instead of standing out as a band.
        var mood = environment?.MoodOf(level);
        mood?.ApplyOver(sky ?? mood.Sky, light);
    }
}
