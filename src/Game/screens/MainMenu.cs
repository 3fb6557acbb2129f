/// <summary>
/// The screen between runs: Play, the frenzy offer for a rewarded advert, the sound and vibration
/// switches, and the upgrade shop.
/// </summary>
public class MainMenu : Component
{
    public RectTransform? soundButton;
    public RectTransform? VibrateButton;
    public RectTransform? panel;
    public RectTransform? frenzyButton;
    public Button? sound;
    public Button? vibrate;
    public Button? play;
    public Button? frenzy;
    public Image? soundImage;
    public Image? vibrateImage;
    public List<Sprite> soundSprite = [];
    public List<Sprite> vibrateSprite = [];
    public Animator? anim;
    public Button? GoldButton;
    public Button? PowerButton;
    public Button? DistanceButton;
    public Text? levelGold;
    public Text? levelPower;
    public Text? levelDistance;
    public Text? PriceGold;
    public Text? PricePower;
    public Text? PriceDistance;
    public List<Transform?> textTransform = [null, null, null];
    public List<Transform?> iconTransform = [null, null, null];

    /// <summary>Each card's "need N" answer to a tap it cannot afford, indexed as the shop's lists.</summary>
    public List<ShortfallHint?> shortfall = [null, null, null];

    private static UIManager UI => UIManager.Instance;

    private static GameManager GM => GameManager.Instance!;

    public void Init()
    {
        play.Bind(Play);
        sound.Bind(Sound);
        vibrate.Bind(Vibrate);
        GoldButton.Bind(ShopGold);
        PowerButton.Bind(ShopPower);
        DistanceButton.Bind(ShopDistance);
        frenzy.Bind(PlayFrenzy);
        for (int i = 0; i < shortfall.Count; i++)
        {
            int index = i;
            if (shortfall[i] is ShortfallHint hint)
            {
                hint.TappedInert += () => ShowShortfall(index);
            }
        }
        LoadSound();
        LoadVibrate();
    }

    public void LoadSound()
    {
        bool on = UI.userData.sound;
        soundImage.SetSprite(Entry(soundSprite, on ? 0 : 1));
        SoundManager.Instance?.MuteSound(on);
    }

    public void LoadVibrate() => vibrateImage.SetSprite(Entry(vibrateSprite, UI.userData.vibrate ? 0 : 1));

    /// <summary>On narrow-tall screens the controls near the top move down, clear of the notch.</summary>
    protected override void Start()
    {
        // The hub is missing only where a screen is shown on its own (the screens demo).
        if (UIManager.Instance is not { isIphoneX: true })
        {
            return;
        }
        float x = Transform.Position.X;
        SetAnchored(soundButton, new Vector2(x, -150f));
        SetAnchored(VibrateButton, new Vector2(x, -250f));
        SetAnchored(panel, new Vector2(0f, -50f));
        SetAnchored(frenzyButton, new Vector2(x, 380f));
    }

    public void Play()
    {
        if (!CanLeave())
        {
            return;
        }
        GM.vib?.Vib(100);
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        LeaveForRun();
        GM.Play(GameManager.TUYUL_STATE.NORMAL, GameManager.TUYUL_FRENZY.FLY);
    }

    public void PlayFrenzy()
    {
        GM.vib?.Vib(100);
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        var ads = GM.adsManager;
        if (ads == null || !ads.IsRewardedVideoReady())
        {
            return;
        }
        Platform.Services.Analytics.DesignEvent("Click Watch Rewarded Ads Frenzy");
        ads.ShowRewardedVideo(OnSuccessFrenzy, CancelFrenzy);
    }

    public void OnSuccessFrenzy()
    {
        if (!CanLeave())
        {
            return;
        }
        LeaveForRun();
        UI.SetCondition(UIManager.CONDITION.FRENZY);
        var (effect, kind) = GameRandom.Range(0, 3) switch
        {
            0 => (1, GameManager.TUYUL_FRENZY.FLY),
            1 => (0, GameManager.TUYUL_FRENZY.HULK_SMASH),
            _ => (2, GameManager.TUYUL_FRENZY.SUPER_SAIYA),
        };
        ResourcesManager.Instance?.camScript?.CallVfx(effect);
        GM.Play(GameManager.TUYUL_STATE.FRENZY, kind);
        Platform.Services.Analytics.DesignEvent("Success Watch Rewarded Ads Frezy");
    }

    public void CancelFrenzy() => Platform.Services.Analytics.DesignEvent("Failed Watch Rewarded Ads Frezy");

    /// <summary>Undoes any shake a purchase left on the shop's labels and icons.</summary>
    public void SetScale()
    {
        for (int i = 0; i < 3; i++)
        {
            if (textTransform[i] is Transform t)
            {
                t.LocalScale = new Vector3(1f, 1f, 0f);
            }
            if (iconTransform[i] is Transform icon)
            {
                icon.LocalScale = new Vector3(0.8f, 0.8f, 0f);
            }
        }
    }

    public void Sound()
    {
        var profile = UI.userData;
        profile.sound = !profile.sound;
        soundImage.SetSprite(Entry(soundSprite, profile.sound ? 0 : 1));
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        GM.vib?.Vib(100);
        SoundManager.Instance?.MuteSound(profile.sound);
    }

    public void Vibrate()
    {
        var profile = UI.userData;
        profile.vibrate = !profile.vibrate;
        vibrateImage.SetSprite(Entry(vibrateSprite, profile.vibrate ? 0 : 1));
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        GM.vib?.Vib(100);
        profile.Save();
    }

    public void ShopPower() => Shop(() => UI.uM?.UpgradePower(), 0);

    public void ShopDistance() => Shop(() => UI.uM?.UpgradeDistance(), 1);

    public void ShopGold() => Shop(() => UI.uM?.UpgradeGold(), 2);

    public void UpdateShop()
    {
        SetInteractGold();
        SetInteractPower();
        SetInteractDistance();
    }

    public void SetShop()
    {
        UpdateShop();
        levelGold.ShowNumber(UI.LevelExtraCoin);
        PriceGold.ShowNumber(UI.PriceExtraCoin);
        levelPower.ShowNumber(UI.LevelPower);
        PricePower.ShowNumber(UI.PricePower);
        levelDistance.ShowNumber(UI.LevelDistance);
        PriceDistance.ShowNumber(UI.PriceDistance);
    }

    public void SetInteractGold() => SetInteractable(GoldButton, UI.Gold >= UI.PriceExtraCoin);

    public void SetInteractPower() => SetInteractable(PowerButton, UI.Gold >= UI.PricePower);

    public void SetInteractDistance() => SetInteractable(DistanceButton, UI.Gold >= UI.PriceDistance);

    /// <summary>A purchase's feedback: its label and icon shake from their rest scale, the counter gains.</summary>
    public void SetIcon(int value)
    {
        var label = textTransform[value];
        var icon = iconTransform[value];
        label?.KillTweens(complete: false);
        icon?.KillTweens(complete: false);
        if (label != null)
        {
            label.LocalScale = new Vector3(1f, 1f, 0f);
        }
        if (icon != null)
        {
            icon.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        }
        icon?.ShakeScale(0.5f, Vector3.One, vibrato: 10, randomness: 30f, fadeOut: true);
        label?.ShakeScale(0.5f, Vector3.One, vibrato: 10, randomness: 30f, fadeOut: true);
        UI.uiCoin?.PlayCoin();
    }

    /// <summary>
    /// A tap on a card the player cannot afford: the card shakes and says how much gold is
    /// missing. Nothing is bought, paid or saved; a tap again restarts it.
    /// </summary>
    public void ShowShortfall(int value)
    {
        if (!CanLeave() || value < 0 || value >= shortfall.Count || shortfall[value] is not ShortfallHint hint)
        {
            return;
        }
        int price = value switch
        {
            0 => UI.PricePower,
            1 => UI.PriceDistance,
            _ => UI.PriceExtraCoin,
        };
        long missing = (long)price - UI.Gold;
        if (missing <= 0)
        {
            return;
        }
        hint.Show(Shortfall(missing));
    }

    /// <summary>
    /// What a card says is missing. Read as a sentence, not a counter, so its thousands are
    /// separated ("need 1,400"); the game's counters and prices stay plain digits.
    /// </summary>
    public static string Shortfall(long missing) => "need " + missing.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A run starts only from the menu on screen: once it is leaving (for the quit dialog, or for a
    /// run already started) a second start would ride under the next screen.
    /// </summary>
    private static bool CanLeave() => UI.currState == UIManager.UISTATE.MAINMENU && !UI.IsLeaving;

    /// <summary>Play and a watched frenzy advert both leave for the run the same way.</summary>
    private void LeaveForRun()
    {
        UI.uiGameplay?.pause?.SceneObject.SetActive(true);
        UI.uiCoinAnim?.Play("Exit");
        UI.UITransition(anim, "Exit", 0.5f, SceneObject, UIManager.UISTATE.GAMEPLAY);
    }

    private void Shop(Action purchase, int index)
    {
        SoundManager.Instance?.PlaySound(SoundManager.SFX.BUYBUTTON);
        GM.vib?.Vib(100);
        purchase();
        UpdateShop();
        SetIcon(index);
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button != null)
        {
            button.Interactable = value;
        }
    }

    private static void SetAnchored(RectTransform? rect, Vector2 position)
    {
        if (rect != null)
        {
            rect.AnchoredPosition = position;
        }
    }

    private static Sprite? Entry(List<Sprite> sprites, int i) => i < sprites.Count ? sprites[i] : null;

}

/// <summary>Performs the shop's purchases and rewrites their labels.</summary>
public class UpgradeManager : Component
{
    private UIManager? uiM;

    protected override void Start() => uiM = UIManager.Instance;

    private UIManager Hub => uiM ??= UIManager.Instance;

    public void UpgradeGold()
    {
        var ui = Hub;
        if (ui.userData.gold < ui.PriceExtraCoin)
        {
            return;
        }
        ui.LevelExtraCoin = SetValue(ui.LevelExtraCoin, ui.uiMainMenu?.levelGold, ui.uiMainMenu?.PriceGold, ui.userData.levelExtraCoin);
    }

    public void UpgradePower()
    {
        var ui = Hub;
        if (ui.userData.gold < ui.PricePower)
        {
            return;
        }
        ui.LevelPower = SetValue(ui.LevelPower, ui.uiMainMenu?.levelPower, ui.uiMainMenu?.PricePower, ui.userData.levelPower);
        GameManager.Instance?.RefreshStats();
        ResourcesManager.Instance?.camScript?.RestartCamera();
    }

    public void UpgradeDistance()
    {
        var ui = Hub;
        if (ui.userData.gold < ui.PriceDistance)
        {
            return;
        }
        ui.LevelDistance = SetValue(ui.LevelDistance, ui.uiMainMenu?.levelDistance, ui.uiMainMenu?.PriceDistance, ui.userData.levelDistance);
        GameManager.Instance?.RefreshStats();
        ResourcesManager.Instance?.camScript?.RestartCamera();
        ResourcesManager.Instance?.CheckingEnvironment();
    }

    /// <summary>
    /// Shows the next level and its price, takes the payment for the current one, and yields the
    /// next level. The payment is saved together with the level by the caller's level setter.
    /// </summary>
    public int SetValue(int value, Text? tMProLevel, Text? tMProPrice, int levelType)
    {
        var ui = Hub;
        int n = Saturating.Add(value, 1);
        tMProLevel.ShowNumber(n);
        tMProPrice.ShowNumber(Saturating.Multiply(n, ui.userData.baseUpgrade));
        ui.PayUnsaved(Saturating.Multiply(levelType, ui.userData.baseUpgrade));
        return n;
    }
}
