/// <summary>
/// The screen hub: owns the game's screens and the player profile. Other parts of the game read
/// and change the profile through the accessors here; most saves happen in their setters.
/// </summary>
public partial class UIManager : Component
{
    public static UIManager Instance = null!;

    private const string MAX_LEVEL_KEY = "_maxlevel";
    private const int MAX_LEVEL_TRACKED = 50;

    /// <summary>The in-memory profile, loaded once when the hub starts.</summary>
    public UserData userData = null!;

    /// <summary>True once the highest-stage record is frozen.</summary>
    private bool maxLevel;

    /// <summary>The highest-stage record.</summary>
    public int strLevel;

    /// <summary>The coin counter; it shows gold the moment it changes.</summary>
    public Currency? uiCoin;

    static UIManager()
    {
        ApplicationStatics.Register(() => Instance = null!);
    }

    public int Level
    {
        get => userData.level;
        set
        {
            userData.level = value;
            userData.Save();
        }
    }

    public int Gold
    {
        get => userData.gold;
        set
        {
            userData.gold = value;
            uiCoin?.ShowAmount(value);
            userData.Save();
        }
    }

    public int LevelPower
    {
        get => userData.levelPower;
        set
        {
            userData.levelPower = value;
            userData.Save();
        }
    }

    public int LevelDistance
    {
        get => userData.levelDistance;
        set
        {
            userData.levelDistance = value;
            userData.Save();
        }
    }

    public int LevelExtraCoin
    {
        get => userData.levelExtraCoin;
        set
        {
            userData.levelExtraCoin = value;
            userData.Save();
        }
    }

    public float Power => userData.levelPower * userData.power;

    public float Distance => userData.levelDistance * userData.distance;

    public int ExtraCoin => Saturating.Multiply(userData.extraCoin, userData.levelExtraCoin);

    /// <summary>Price of the next power level.</summary>
    public int PricePower => Saturating.Multiply(userData.baseUpgrade, userData.levelPower);

    public int PriceDistance => Saturating.Multiply(userData.baseUpgrade, userData.levelDistance);

    public int PriceExtraCoin => Saturating.Multiply(userData.baseUpgrade, userData.levelExtraCoin);

    /// <summary>Gold paid for a result of the stage being played.</summary>
    public int WinningGold => Saturating.Add(Saturating.Multiply(userData.level, 1000), ExtraCoin);

    /// <summary>
    /// Takes a payment without saving: a purchase stores its gold and its new level in one save
    /// (the level's setter), so no crash can keep the one without the other.
    /// </summary>
    public void PayUnsaved(int price)
    {
        userData.gold = Saturating.Add(userData.gold, -price);
        uiCoin?.ShowAmount(userData.gold);
    }

    /// <summary>
    /// Updates the highest-stage record after a win: it follows the stage up to 50 and then stays
    /// frozen at the last value recorded, which is stored from then on.
    /// </summary>
    public int SetMaxLevel()
    {
        if (maxLevel)
        {
            StoredSettings.SetInt(MAX_LEVEL_KEY, strLevel);
            return strLevel;
        }
        if (userData.level <= MAX_LEVEL_TRACKED)
        {
            strLevel = userData.level;
            return userData.level;
        }
        maxLevel = true;
        StoredSettings.SetInt(MAX_LEVEL_KEY, strLevel);
        return strLevel;
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        LoadProfile();
        ScreenTest();
    }

    /// <summary>The profile and the highest-stage record, read once at start.</summary>
    private void LoadProfile()
    {
        userData = UserData.Load();
        if (userData.level >= 1)
        {
            // The boot's waits give the first stage's statue time to be cut off the main thread.
            StatueModels.CutAhead((userData.level - 1) % StatueModels.COUNT + 1);
            // And the next stage's, which the boot builds ahead switched off.
            StatueModels.CutAhead(userData.level % StatueModels.COUNT + 1);
        }
        strLevel = StoredSettings.GetInt(MAX_LEVEL_KEY, 1);
        if (strLevel < 1)
        {
            Log.Warning($"The stored {MAX_LEVEL_KEY} of {strLevel} is out of range; kept 1.");
            strLevel = 1;
        }
        maxLevel = strLevel > MAX_LEVEL_TRACKED;
    }
}
