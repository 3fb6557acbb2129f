/// <summary>
/// Lets a widget be moved by its transform's local position (x, y), which is what clips' position
/// tracks and the result screens' coin flight drive: the anchored position follows it before the
/// frame is drawn. The coins and the picture they fly to share one parent space and centre
/// anchors, so equal local positions are the same place on screen.
/// </summary>
public sealed class FollowLocalPosition : Component
{
    protected override void OnEnable() => Sync();

    protected override void LateUpdate() => Sync();

    /// <summary>Places <paramref name="rt"/> by a local position, keeping the transform and the rectangle in step.</summary>
    public static void Put(RectTransform rt, Vector2 position)
    {
        rt.Transform.LocalPosition = new Vector3(position, 0f);
        rt.AnchoredPosition = position;
    }

    private void Sync()
    {
        if (GetComponent<RectTransform>() is RectTransform rt)
        {
            var p = Transform.LocalPosition;
            rt.AnchoredPosition = new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>
/// Where the wipe's picture sits for a position of the wipe's rectangle. The replay director slides
/// the rectangle between y −1800 and 1800 with 0 covering the screen, in 0.25 s eased tweens, the
/// out-tween starting the moment the in-tween ends. A screen-sized picture riding the rectangle
/// would cover the screen for about one frame, so the live view would seem to cut hard to the
/// replay. Instead the picture holds still over the whole screen while the rectangle is within
/// <see cref="Hold"/> of 0 (the last stretch of the eased way in, the first of the way out), and
/// outside that it races off, wholly off screen from <see cref="Off"/> on: a card slammed down,
/// held for a beat, and swept away.
/// </summary>
public sealed class WipeParallax : Component
{
    /// <summary>How far the rectangle may be from 0 with the picture still covering the screen.</summary>
    public const float Hold = 700f;

    /// <summary>From this far on (the nearest resting place is at 1300) the picture is wholly off screen.</summary>
    public const float Off = 1300f;

    /// <summary>Half the picture's height plus half the screen's: the picture's distance from 0 when it just clears the screen.</summary>
    public const float Clear = 980f + 960f;

    public RectTransform? picture;

    protected override void OnEnable() => Sync();

    protected override void LateUpdate() => Sync();

    /// <summary>The picture's place inside the wipe's rectangle for a position of the rectangle.</summary>
    public static Vector2 PictureOffset(Vector2 wipePosition)
    {
        float away = MathF.Abs(wipePosition.Y);
        float shown = away <= Hold ? 0f : (away - Hold) * Clear / (Off - Hold);
        return new Vector2(0f, MathF.CopySign(shown, wipePosition.Y) - wipePosition.Y);
    }

    private void Sync()
    {
        if (picture != null && GetComponent<RectTransform>() is RectTransform rt)
        {
            picture.AnchoredPosition = PictureOffset(rt.AnchoredPosition);
        }
    }
}

/// <summary>
/// The shop card's "too dear" look beyond the button's own tint of its face: the price turns a
/// soft red and the icon greys, so a card the player cannot afford reads at a glance.
/// </summary>
public sealed class DisabledLook : Component
{
    private bool? shown;

    public Button? button;
    public List<Graphic> graphics = [];
    public List<Color> normal = [];
    public List<Color> disabled = [];

    protected override void LateUpdate()
    {
        if (button == null)
        {
            return;
        }
        bool on = button.Interactable;
        if (shown == on)
        {
            return;
        }
        shown = on;
        for (int i = 0; i < graphics.Count; i++)
        {
            graphics[i].Color = on ? normal[i] : disabled[i];
        }
    }
}

/// <summary>The lose screen's damage bar: fills to the percentage its text shows ("57%" fills 0.57).</summary>
public sealed class PercentBar : Component
{
    // The text last seen, kept as characters so that reading it makes no string.
    private char[] seen = new char[16];
    private int seenLength = -1;

    public Text? source;
    public Image? fill;

    protected override void LateUpdate()
    {
        if (source == null || fill == null)
        {
            return;
        }
        var shown = source.Characters;
        if (seenLength == shown.Length && shown.SequenceEqual(seen.AsSpan(0, seenLength)))
        {
            return;
        }
        if (seen.Length < shown.Length)
        {
            seen = new char[shown.Length];
        }
        shown.CopyTo(seen);
        seenLength = shown.Length;
        var digits = shown.TrimEnd("% ");
        if (float.TryParse(digits, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var percent))
        {
            fill.FillAmount = percent / 100f;
        }
    }
}
