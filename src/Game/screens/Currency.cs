/// <summary>The coin counter: the player's gold in a corner of the screen, with its enter, exit and gain animations.</summary>
public class Currency : Component
{
    public Animator? anim;
    public Text? coinText;
    public RectTransform? coinTransform;

    /// <summary>On narrow-tall screens the counter moves down, clear of the notch.</summary>
    protected override void Start()
    {
        // The hub is missing only where a screen is shown on its own (the screens demo).
        if (UIManager.Instance is { isIphoneX: true } && coinTransform != null)
        {
            coinTransform.AnchoredPosition = new Vector2(Transform.Position.X, -110f);
        }
    }

    /// <summary>Shows the profile's gold as a plain decimal number.</summary>
    public void SetCoinText() => ShowAmount(UIManager.Instance.Gold);

    public void PlayCoin() => anim?.Play("GainCoin");

    internal void ShowAmount(int gold)
    {
        coinText.SetText(gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
