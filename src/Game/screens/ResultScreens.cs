using System.Collections;

/// <summary>
/// What the win and lose screens share: the base amount for the stage just played, the 2x/3x advert
/// offer that alternates with how the player claimed, and the six-coin flight that pays.
/// </summary>
public abstract class ResultScreen : Component
{
    private const int COINS = 6;
    private const float COIN_FLIGHT = 0.2f;
    private const float LAST_COIN_FLIGHT = 0.15f;
    private const float HAND_BACK_DELAY = 0.5f;
    private const float COIN_SOUND_DELAY = 0.1f;

    // Made once, so a claim's delayed steps cost no new delegates or routine bodies.
    private readonly Action handBackLater;
    private readonly Action endOfCoinAnim;
    private readonly Action playCoinSound = PlayCoinSound;
    private readonly Stack<DelayedCall> coinSoundCalls = DelayedCall.NewPool(2);

    protected ResultScreen()
    {
        handBackLater = HandBackLater;
        endOfCoinAnim = EndOfCoinAnim;
    }

    public List<SceneObject?> AnimCoinsHolder = [null, null, null, null, null, null];
    public Vector3 lastPosition;
    public SceneObject? coinHolder;
    public Image? coinImage;
    public Animator? anim;
    public SceneObject? disableAdsButton;
    public Text? text;
    public List<string> multiText = [];
    public Text? getMoreText;
    public Image? getMoreImage;
    public List<Color> color = [];
    public Button? replay;
    protected int getCoins;
    protected bool moreCoins;

    /// <summary>
    /// True from a claim until the next result is set on the screen: a second press must not pay
    /// twice, so claims and offers are ignored while the coins fly and while the screen hands back.
    /// </summary>
    private bool claiming;

    /// <summary>The amount the next payment adds (for tests and the autoplay).</summary>
    public int PendingCoins => getCoins;

    /// <summary>The offer factor now shown: 3 after a plain claim, 2 otherwise.</summary>
    public int OfferFactor => moreCoins ? 3 : 2;

    public bool IsClaiming => claiming;

    /// <summary>The screen state that runs the coin animation after a watched advert.</summary>
    protected abstract string AdvertCoinState { get; }

    /// <summary>The design event of an advert closed without its reward.</summary>
    protected abstract string FailedEvent { get; }

    protected abstract Text? AmountText { get; }

    /// <summary>Sets the base amount: the gold of the stage just played.</summary>
    protected void SetBaseAmount()
    {
        getCoins = UIManager.Instance.WinningGold;
        claiming = false;
        AmountText.ShowNumber(getCoins);
    }

    public void RandomizeText()
    {
        if (multiText.Count > 0)
        {
            text.SetText(multiText[GameRandom.Range(0, multiText.Count)]);
        }
    }

    public void MoreCoins()
    {
        getMoreText.SetText(moreCoins ? "3x Coins" : "2x Coins");
        if (color.Count > 1)
        {
            getMoreImage.Tint(color[moreCoins ? 1 : 0]);
        }
    }

    /// <summary>A plain claim: pays the base amount through the coin flight.</summary>
    protected void PlainClaim(string coinState, bool resetTimeScale, bool setMoreCoins)
    {
        if (!BeginClaim())
        {
            return;
        }
        GameManager.Instance?.vib?.Vib(100);
        if (resetTimeScale)
        {
            Time.TimeScale = 1f;
        }
        ShowCoins();
        anim?.Play(coinState);
        if (setMoreCoins)
        {
            moreCoins = true;
        }
    }

    /// <summary>The advert offer: asks for a rewarded advert paying k times the base amount.</summary>
    protected void AdvertClaim()
    {
        if (claiming)
        {
            return;
        }
        var gm = GameManager.Instance!;
        gm.vib?.Vib(100);
        SoundManager.Instance?.PlaySound(SoundManager.SFX.ACCEPT);
        var ads = gm.adsManager;
        if (ads == null || !ads.IsRewardedVideoReady())
        {
            return;
        }
        int k = OfferFactor;
        Platform.Services.Analytics.DesignEvent(k == 3 ? "Click Watch Rewarded Ads Triple Coin" : "Click Watch Rewarded Ads Double Coin", k * getCoins);
        ads.ShowRewardedVideo(Reward, CancelAds);
    }

    /// <summary>The advert was watched: pays k times the base amount.</summary>
    public void Reward()
    {
        if (!BeginClaim())
        {
            return;
        }
        int k = OfferFactor;
        ShowCoins();
        getCoins = Saturating.Multiply(k, getCoins);
        Platform.Services.Analytics.DesignEvent(k == 3 ? "Success Watch Rewarded Ads Triple Coin" : "Success Watch Rewarded Ads Double Coin", getCoins);
        moreCoins = false;
        anim?.Play(AdvertCoinState);
    }

    public void CancelAds() => Platform.Services.Analytics.DesignEvent(FailedEvent);

    /// <summary>Started by the coin animation: six coins fly to the coin picture; the sixth pays.</summary>
    public void TweeningCoin()
    {
        if (anim != null)
        {
            anim.Enabled = false;
        }
        lastPosition = coinImage?.Transform.LocalPosition ?? Vector3.Zero;
        for (int i = 0; i < COINS - 1; i++)
        {
            var move = AnimCoinsHolder[i]?.Transform.TweenLocalMove(lastPosition, COIN_FLIGHT).SetRecyclable();
            if (move != null)
            {
                OnCoinLanded(move);
            }
        }
        var last = AnimCoinsHolder[COINS - 1]?.Transform.TweenLocalMove(lastPosition, LAST_COIN_FLIGHT).SetRecyclable();
        if (last != null)
        {
            last.OnComplete(endOfCoinAnim);
        }
        else
        {
            EndOfCoinAnim();
        }
        RunRoutine(DelayedCall.Take(coinSoundCalls, playCoinSound, COIN_SOUND_DELAY));
    }

    /// <summary>What happens when one of the first five coins lands (the win screen vibrates); the tween is reused once it has ended, so keep no handle.</summary>
    protected virtual void OnCoinLanded(Tween move)
    {
    }

    public virtual void EndOfCoinAnim()
    {
        PlayUICoinAnimation();
        foreach (var coin in AnimCoinsHolder)
        {
            coin?.SetActive(false);
        }
        GameManager.Instance!.WaitAndExecute(handBackLater, HAND_BACK_DELAY);
    }

    private void HandBackLater()
    {
        coinHolder?.SetActive(false);
        if (anim != null)
        {
            anim.Enabled = true;
        }
        HandBack();
    }

    public void PlayUICoinAnimation()
    {
        var ui = UIManager.Instance;
        ui.uiCoinAnim?.Play("GainCoin");
        ui.Gold = Saturating.Add(ui.Gold, getCoins);
    }

    private static void PlayCoinSound() => SoundManager.Instance?.PlaySound(SoundManager.SFX.COIN_SOUND);

    protected abstract void HandBack();

    /// <summary>The replay control: the viewer over the run just played; nothing of this screen changes.</summary>
    protected void BindReplay() => replay.Bind(() => ReplayViewer.Instance?.Open());

    private bool BeginClaim()
    {
        if (claiming)
        {
            return false;
        }
        claiming = true;
        return true;
    }

    private void ShowCoins()
    {
        foreach (var coin in AnimCoinsHolder)
        {
            coin?.SetActive(true);
        }
        coinHolder?.SetActive(true);
    }
}

/// <summary>The win screen.</summary>
public class Win : ResultScreen
{
    public Button? claim;
    public Button? getMore;
    public Image? panel;
    public List<Sprite> MultiPanel = [];
    public Text? getCoinText;

    protected override string AdvertCoinState => "AnimCoins";

    protected override string FailedEvent => "Failed Watch Rewarded Ads on Win";

    protected override Text? AmountText => getCoinText;

    public void Init()
    {
        claim.Bind(Claim);
        getMore.Bind(GetMore);
        BindReplay();
    }

    public void RandomizePanelnText()
    {
        if (MultiPanel.Count > 0)
        {
            panel.SetSprite(MultiPanel[GameRandom.Range(0, MultiPanel.Count)]);
        }
        RandomizeText();
    }

    public void WinGold() => SetBaseAmount();

    public void Claim() => PlainClaim("AnimCoins", resetTimeScale: false, setMoreCoins: true);

    public void GetMore() => AdvertClaim();

    public void VibrateCoin() => GameManager.Instance?.vib?.Vib(200);

    public override void EndOfCoinAnim()
    {
        VibrateCoin();
        base.EndOfCoinAnim();
    }

    /// <summary>Called by the screen's animation.</summary>
    public void PlaySound() => SoundManager.Instance?.PlaySound(SoundManager.SFX.WIN2);

    /// <summary>Called by the screen's animation.</summary>
    public void PlayAnimationIdle() => anim?.Play("Idle");

    protected override void OnCoinLanded(Tween move) => move.OnComplete(vibrateCoin);

    private readonly Action vibrateCoin;

    public Win()
    {
        vibrateCoin = VibrateCoin;
    }

    protected override void HandBack() => UIManager.Instance.WinToMainMenu();
}

/// <summary>The lose screen, which also shows the damage done in percent.</summary>
public class Lose : ResultScreen
{
    public Button? restart;
    public Button? adsClaim;
    public Text? getCoinsText;
    public Text? damageDonePercentage;

    protected override string AdvertCoinState => "AnimCoin";

    protected override string FailedEvent => "Failed Watch Rewarded Ads on Lose";

    protected override Text? AmountText => getCoinsText;

    public void Init()
    {
        restart.Bind(Restart);
        adsClaim.Bind(ClaimAds);
        BindReplay();
    }

    public void RandomizePanelnText() => RandomizeText();

    public void LoseGold() => SetBaseAmount();

    public void SetDamagePercentage(int value) =>
        damageDonePercentage.ShowNumber(value, suffix: "%");

    public void Restart() => PlainClaim("AnimCoin", resetTimeScale: true, setMoreCoins: false);

    /// <summary>Left for the screen's data to bind: a plain claim that sets the triple offer.</summary>
    public void Claim() => PlainClaim("AnimCoins", resetTimeScale: false, setMoreCoins: true);

    public void ClaimAds() => AdvertClaim();

    /// <summary>Called by the screen's animation.</summary>
    public void PlaySound() => SoundManager.Instance?.PlaySound(SoundManager.SFX.LOSE);

    protected override void HandBack() => UIManager.Instance.LoseToMainMenu();
}
