/// <summary>
/// What an upgrade card says when the player taps it without the gold for it: a short shake of the
/// card and a label with the missing amount that fades after about a second. The card's control is
/// not interactable then, so the engine clicks nothing; this catches the tap on the card's own area
/// instead (a press and a release both over the card, nothing above it), and only while the control
/// is switched off, so an affordable card still buys through its control alone. Pointer taps only:
/// Enter and Space press the screen's main control, never a card.
/// </summary>
public class ShortfallHint : Component
{
    public const float SHAKE_SECONDS = 0.35f;
    public const float SHOW_SECONDS = 0.8f;
    public const float FADE_SECONDS = 0.3f;
    private const float SHAKE_PIXELS = 18f;
    private const float SHAKE_CYCLES = 4f;

    /// <summary>The card's purchase control.</summary>
    public Button? card;

    /// <summary>The missing amount's label, with its group that fades it.</summary>
    public Text? label;
    public CanvasGroup? labelGroup;

    private Vector2 rest;
    private bool shaking;
    private float shakeTime;
    private float labelTime = float.PositiveInfinity;
    private bool armed;

    /// <summary>Raised by a tap on the card while its control is not interactable.</summary>
    public event Action? TappedInert;

    /// <summary>Whether the label is on screen (it has not faded out yet).</summary>
    public bool IsShowing => labelTime < SHOW_SECONDS + FADE_SECONDS;

    /// <summary>Shows the label with this text and shakes the card, both from the start again.</summary>
    public void Show(string text)
    {
        label.SetText(text);
        labelTime = 0f;
        if (card != null && !shaking)
        {
            rest = card.RectTransform.AnchoredPosition;
        }
        shaking = card != null;
        shakeTime = 0f;
        Apply();
    }

    protected override void OnEnable() => Hide();

    protected override void OnDisable() => Hide();

    protected override void Update()
    {
        CatchTap();
        if (shaking)
        {
            shakeTime += Time.DeltaTime;
        }
        if (labelTime < SHOW_SECONDS + FADE_SECONDS)
        {
            labelTime += Time.DeltaTime;
        }
        Apply();
    }

    private void CatchTap()
    {
        if (card == null)
        {
            return;
        }
        var input = SceneObject.Scene.Runtime.Input;
        if (!input.PointerPressed && !input.PointerReleased)
        {
            return;
        }
        // The press and the release are taken in the order the engine takes them, each where it
        // happened, so a press and release in one frame is a tap as it is for a control.
        var widgets = WidgetSystem.Of(SceneObject.Scene.Runtime);
        if (input.PointerPressed)
        {
            armed = !card.Interactable && Reaches(widgets, input.PointerPressPosition);
        }
        if (input.PointerReleased)
        {
            bool tap = armed && !card.Interactable && Reaches(widgets, input.PointerReleasePosition);
            armed = false;
            if (tap)
            {
                TappedInert?.Invoke();
            }
        }
    }

    /// <summary>Whether a tap at this point lands on the card: the topmost widget there is the card or inside it.</summary>
    private bool Reaches(WidgetSystem widgets, Vector2 at)
    {
        var hit = widgets.Raycast(at)?.Transform;
        var own = card!.Transform;
        for (var t = hit; t != null; t = t.Parent)
        {
            if (t == own)
            {
                return true;
            }
        }
        return false;
    }

    private void Apply()
    {
        if (shaking && card != null)
        {
            if (shakeTime >= SHAKE_SECONDS)
            {
                shaking = false;
                card.RectTransform.AnchoredPosition = rest;
            }
            else
            {
                // A side-to-side "no" that dies away; no random draws, so it never touches the game's seeded source.
                float k = shakeTime / SHAKE_SECONDS;
                float dx = SHAKE_PIXELS * (1f - k) * MathF.Sin(k * SHAKE_CYCLES * MathF.Tau);
                card.RectTransform.AnchoredPosition = rest + new Vector2(dx, 0f);
            }
        }
        if (labelGroup != null)
        {
            labelGroup.Alpha = labelTime <= SHOW_SECONDS ? 1f : 1f - (labelTime - SHOW_SECONDS) / FADE_SECONDS;
        }
    }

    private void Hide()
    {
        armed = false;
        labelTime = float.PositiveInfinity;
        if (shaking && card != null)
        {
            card.RectTransform.AnchoredPosition = rest;
        }
        shaking = false;
        if (labelGroup != null)
        {
            labelGroup.Alpha = 0f;
        }
    }
}
