/// <summary>
/// The coin counter: the player's gold in a corner of the screen, with its enter, exit and gain
/// animations. While "GainCoin" plays the amount counts from the value shown before the change to
/// the stored gold, over the clip's own length; any other moment shows the stored gold at once.
/// </summary>
public class Currency : Component
{
    public const string GAIN_STATE = "GainCoin";

    public Animator? anim;
    public Text? coinText;
    public RectTransform? coinTransform;

    // What the text shows now and the gold it must end on.
    private int shown;
    private bool shownWritten;
    private int target;
    private bool counting;
    private int countFrom;
    private float lastStateTime;
    // The value shown before a change made since the last frame's end: a gain animation started
    // together with the change (a purchase pays first, then plays it) counts from it.
    private int before;
    private bool freshChange;

    /// <summary>Whether the amount is still counting towards <see cref="Target"/>.</summary>
    public bool IsCounting => counting;

    /// <summary>The amount the counter shows once any count has ended: the last gold it was given.</summary>
    public int Target => target;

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

    public void PlayCoin() => anim?.Play(GAIN_STATE);

    internal void ShowAmount(int gold)
    {
        target = gold;
        if (counting)
        {
            // The running count now ends on the new amount.
            return;
        }
        if (!freshChange)
        {
            before = shown;
            freshChange = true;
        }
        Show(gold);
    }

    /// <summary>Follows the gain animation after the animators have stepped, so the count keeps to its clip.</summary>
    protected override void LateUpdate()
    {
        Follow();
        freshChange = false;
    }

    private void Follow()
    {
        bool inGain = anim != null && anim.IsActiveAndEnabled && anim.IsInState(GAIN_STATE);
        if (!inGain)
        {
            Finish();
            lastStateTime = 0f;
            return;
        }
        float stateTime = anim!.StateTime;
        bool restarted = stateTime < lastStateTime || (!counting && lastStateTime == 0f);
        lastStateTime = MathF.Max(stateTime, float.Epsilon);
        if (restarted && anim.NormalizedTime < 1f)
        {
            counting = true;
            countFrom = freshChange ? before : shown;
        }
        if (!counting)
        {
            return;
        }
        float t = anim.NormalizedTime;
        if (t >= 1f)
        {
            Finish();
            return;
        }
        // Fast at first, settling on the amount: long arithmetic, as gold spans the whole int range.
        float eased = 1f - (1f - t) * (1f - t);
        Show((int)(countFrom + (long)Math.Round(((long)target - countFrom) * (double)eased)));
    }

    /// <summary>Leaving the screen, or the counter switched off, ends a count on the stored amount.</summary>
    protected override void OnDisable() => Finish();

    private void Finish()
    {
        counting = false;
        Show(target);
    }

    private void Show(int value)
    {
        // The text changes only when the number does.
        if (shownWritten && value == shown)
        {
            return;
        }
        shown = value;
        shownWritten = coinText != null;
        coinText.ShowNumber(value);
    }
}
