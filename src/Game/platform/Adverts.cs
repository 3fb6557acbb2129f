/// <summary>
/// The mobile advert service as the game calls it: initialised once with the app id, then one object
/// per banner, interstitial or rewarded advert. Every advert's events may be raised on any thread,
/// so handlers must only hand their work over to the main thread.
/// </summary>
public interface IAdverts
{
    void Initialize(string appId);

    /// <summary>Tells the service the game's own audio is off, so adverts should start muted too.</summary>
    void SetAppMuted(bool muted);

    IBannerAdvert CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>A new interstitial; the caller drops its last one (see <see cref="CreateRewarded"/>).</summary>
    IInterstitialAdvert CreateInterstitial(string unitId);

    /// <summary>
    /// A new rewarded advert. Asking for one drops the last one this service handed out of the kind:
    /// once that one's life is over (its close, or its failure to load or to show, raised) the
    /// service may hand the same object back, fresh (no handlers, not loaded), for the same unit.
    /// One still loading, loaded or on screen is never handed back. A caller keeps no handle to its
    /// last advert past asking for the next.
    /// </summary>
    IRewardedAdvert CreateRewarded(string unitId);

    /// <summary>
    /// The back key went down. A full-screen advert on screen takes it, as its own window does on a
    /// phone: it closes if its close control would close it now (a rewarded one closed early earns
    /// nothing) and stays otherwise. True when an advert took the key: the game must not act on it.
    /// </summary>
    bool HandleBackKey();
}

/// <summary>An advert's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>Where a banner sits; both positions are centred horizontally.</summary>
public enum AdPosition
{
    TOP,
    BOTTOM,
}

/// <summary>Why an advert failed to load or to show, in the service's own words.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward as configured at the service; the game only cares that it was earned.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>What every advert format has: a unit id, a load, and its life-cycle events.</summary>
public interface IAdvert
{
    string UnitId { get; }

    event EventHandler? Loaded;

    event EventHandler<AdFailedEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;

    /// <summary>Starts a load with a plain request; the outcome comes as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    void Load();
}

public interface IBannerAdvert : IAdvert
{
    /// <summary>The player followed the advert out of the game.</summary>
    event EventHandler? LeavingApplication;

    void Show();

    void Hide();
}

public interface IInterstitialAdvert : IAdvert
{
    event EventHandler? LeavingApplication;

    bool IsLoaded();

    void Show();
}

public interface IRewardedAdvert : IAdvert
{
    event EventHandler<AdFailedEventArgs>? FailedToShow;

    /// <summary>Raised before <see cref="IAdvert.Closed"/> when the player watched long enough.</summary>
    event EventHandler<AdRewardEventArgs>? UserEarnedReward;

    bool IsLoaded();

    void Show();
}
