/// <summary>
/// A small notice at the top of the screen while the player's progress cannot be saved ("Progress
/// can't be saved: disk full"). It stays, over every screen, until a save succeeds: a player who
/// plays on must know that what they gain is not kept. It lets every touch through.
/// </summary>
public class SaveNotice : Component
{
    /// <summary>Above every screen of the game, below a full-screen advert.</summary>
    public const int SORT_ORDER = AdvertOverlay.SORT_ORDER - 1;

    public const string TEXT = "Progress can't be saved: ";

    public RectTransform? panel;
    public Text? message;

    private string? shown;

    /// <summary>Adds the notice to the scene (kept across scene loads).</summary>
    public static SaveNotice Create()
    {
        var obj = new SceneObject("SaveNotice");
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<SaveNotice>();
    }

    /// <summary>True while the notice is on screen.</summary>
    public bool IsShowing => panel != null && panel.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        SceneObject.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        SceneObject.AddComponent<RectTransform>().Stretch();
        // Under the coin counter, clear of the buttons down the right edge and of the stage label.
        panel = UiKit.Place("Panel", Transform, new Vector2(800, 92), new Vector2(40, -190), new Vector2(0f, 1f));
        UiKit.Picture(panel, Sprite.RoundedRect(48), new Color(0.55f, 0.08f, 0.12f, 0.9f));
        var icon = UiKit.Place("Icon", panel.Transform, new Vector2(60, 60), new Vector2(30, 0), new Vector2(0f, 0.5f));
        UiKit.IconPicture(icon, Icon.Close, UiKit.Cream);
        var label = UiKit.Node("Text", panel.Transform);
        label.SetAnchors(Vector2.Zero, Vector2.One);
        label.SizeDelta = new Vector2(-124, -16);
        label.AnchoredPosition = new Vector2(42, 0);
        message = UiKit.Label(label, "", 40f, UiKit.Cream, TextAnchor.Left);
        panel.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // The text is made only when the reason changes, not every frame.
        string? problem = StoredSettings.SaveProblem;
        if (problem == shown)
        {
            return;
        }
        shown = problem;
        if (problem != null)
        {
            message!.Value = TEXT + problem;
        }
        panel!.SceneObject.SetActive(problem != null);
    }
}
