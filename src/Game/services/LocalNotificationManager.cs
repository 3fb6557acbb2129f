/// <summary>
/// Keeps one reminder pending while the game is away: going to the background schedules one for a
/// day later, coming back (or starting) cancels everything scheduled or shown. The title and body
/// are one pair drawn at start-up and kept for the whole run.
/// </summary>
public class LocalNotificationManager : SingletonComponent<LocalNotificationManager>
{
    public const string channelIdAndroid = "com.qv.zint.sdk.ANDROID";
    public const string channelIdiOS = "com.qv.zint.sdk.IOS";

    /// <summary>The channel the reminders go out on, with the settings it is registered with.</summary>
    public static readonly NotificationChannel CHANNEL = new(
        channelIdAndroid,
        "Zint Channel",
        "This channel for Zint Games",
        NotificationImportance.High,
        CanShowBadge: false,
        EnableLights: false,
        EnableVibration: false,
        CanBypassDnd: false,
        LockScreenVisibility: 0,
        VibrationPattern: null);

    public string title = "";
    public string body = "";

    /// <summary>The candidate texts (editor data).</summary>
    public PushNotificationMessages? messages;

    private List<string> Titles => messages?.pushNotificationProperty?.Title ?? [];

    private List<string> Bodies => messages?.pushNotificationProperty?.Body ?? [];

    protected override void Start()
    {
        ClearNotification();
        SetMessages();
    }

    protected override void OnApplicationPause(bool pause)
    {
        ClearNotification();
        if (pause)
        {
            Zint.Log("setOneDay Notification");
            SetOneDayNotificaiton();
        }
        else
        {
            Zint.Log("cancel All Notifications");
        }
    }

    public void ClearNotification()
    {
        Platform.Services.Notifications.CancelAllScheduled();
        Platform.Services.Notifications.CancelAllDisplayed();
    }

    public void SetMessages()
    {
        int count = Titles.Count;
        int i = count > 0 ? GameRandom.Range(0, count) : 0;
        title = GetitleMessage(i);
        body = GetBodyMessage(i);
    }

    public string GetitleMessage(int i) => Entry(Titles, i);

    public string GetBodyMessage(int i) => Entry(Bodies, i);

    /// <summary>Sets the texts of the next reminder.</summary>
    public void SetNotification(string title, string body)
    {
        this.title = title;
        this.body = body;
    }

    public void SetOneDayNotificaiton()
    {
        if (string.IsNullOrEmpty(title) || string.IsNullOrEmpty(body))
        {
            return;
        }
        Platform.Services.Notifications.RegisterChannel(CHANNEL);
        // The id is not needed: cancelling always cancels everything.
        Platform.Services.Notifications.Schedule(title, body, Application.Now.AddHours(24), channelIdAndroid);
    }

    private static string Entry(List<string> list, int i) =>
        i >= 0 && i < list.Count && !string.IsNullOrEmpty(list[i]) ? list[i] : "";
}

/// <summary>The reminder texts, made in the editor.</summary>
public class PushNotificationMessages
{
    public PushNotificationProperty pushNotificationProperty = new();
}

/// <summary>Candidate reminder titles and bodies, paired by index.</summary>
[Serializable]
public class PushNotificationProperty
{
    private List<string> t = [];
    private List<string> b = [];

    public List<string> Title
    {
        get => t;
        set => t = value ?? [];
    }

    public List<string> Body
    {
        get => b;
        set => b = value ?? [];
    }
}
