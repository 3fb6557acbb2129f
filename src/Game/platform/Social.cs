using System.Text.Json;

/// <summary>One achievement of the local user as the social platform reports it.</summary>
public sealed record Achievement(string Id, double PercentCompleted)
{
    public bool Completed => PercentCompleted >= 100.0;
}

/// <summary>The platform's social service: who plays, and their achievements. Callbacks come on the main thread.</summary>
public interface ISocialPlatform
{
    bool IsAuthenticated { get; }

    /// <summary>The local user's name, empty before authentication.</summary>
    string UserName { get; }

    void Authenticate(Action<bool> done);

    void LoadAchievements(Action<IReadOnlyList<Achievement>> done);

    void ReportProgress(string achievementId, double progress, Action<bool> done);
}

/// <summary>
/// The desktop's social platform: the local account is the player, always authenticated on
/// request; achievements are kept in the stored settings under "achievements", saved with them.
/// </summary>
public sealed class DesktopSocialPlatform : ISocialPlatform
{
    public const string ACHIEVEMENTS_KEY = "achievements";

    public bool IsAuthenticated { get; private set; }

    public string UserName { get; private set; } = "";

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = true;
        UserName = string.IsNullOrEmpty(Environment.UserName) ? "Player" : Environment.UserName;
        done(true);
    }

    public void LoadAchievements(Action<IReadOnlyList<Achievement>> done) =>
        done(Read().Select(p => new Achievement(p.Key, p.Value)).ToArray());

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress))
        {
            done(false);
            return;
        }
        var all = Read();
        // Progress only grows, as on a real service.
        all[achievementId] = Math.Max(all.GetValueOrDefault(achievementId), Math.Clamp(progress, 0.0, 100.0));
        StoredSettings.SetString(ACHIEVEMENTS_KEY, JsonSerializer.Serialize(all));
        done(true);
    }

    private static SortedDictionary<string, double> Read()
    {
        string text = StoredSettings.GetString(ACHIEVEMENTS_KEY);
        if (text.Length == 0)
        {
            return new(StringComparer.Ordinal);
        }
        try
        {
            return new(JsonSerializer.Deserialize<Dictionary<string, double>>(text) ?? [], StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            PlatformLog.Warning("stored achievements are unreadable; starting from none");
            return new(StringComparer.Ordinal);
        }
    }
}

/// <summary>
/// The social SDK the game starts: initialisation with a completion callback and a callback for
/// when the SDK's own screens cover (false) or uncover (true) the game, and app activations.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    void Init(Action initComplete, Action<bool> hideGame);

    void ActivateApp();
}

/// <summary>The desktop's social SDK is local: it initialises at once and never covers the game.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action initComplete, Action<bool> hideGame)
    {
        IsInitialized = true;
        initComplete();
    }

    public void ActivateApp()
    {
        Activations++;
        PlatformLog.Info("social SDK: app activated");
    }
}

/// <summary>The install-attribution SDK: configured with a key, an app id and a debug switch, then started.</summary>
public interface IAttribution
{
    void SetDevKey(string key);

    void SetIsDebug(bool debug);

    void SetAppId(string appId);

    /// <summary>Starts the SDK; its callbacks go to the scene object named <paramref name="callbackObject"/>.</summary>
    void Start(string devKey, string callbackObject);
}

/// <summary>The desktop has no install to attribute: the SDK keeps its configuration and logs the start, never the key.</summary>
public sealed class DesktopAttribution : IAttribution
{
    private string devKey = "";

    public bool IsDebug { get; private set; }

    public string AppId { get; private set; } = "";

    public bool Started { get; private set; }

    public void SetDevKey(string key) => devKey = key ?? "";

    public void SetIsDebug(bool debug) => IsDebug = debug;

    public void SetAppId(string appId) => AppId = appId ?? "";

    public void Start(string devKey, string callbackObject)
    {
        Started = true;
        bool keyed = !string.IsNullOrEmpty(devKey) || this.devKey.Length > 0;
        PlatformLog.Info($"attribution started for {AppId} ({(keyed ? "key set" : "no key")}{(IsDebug ? ", debug" : "")}), callbacks to {callbackObject}");
    }
}
