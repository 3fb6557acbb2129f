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
/// The wipe's picture travels <see cref="Factor"/> times as far as the wipe's own rectangle. The
/// replay director slides the rectangle between y −1800 and 1800 with 0 covering the screen, but
/// a 1920-tall picture moved only 1300 or 1800 would still show a strip at the screen's edge; at
/// 1.5 times the distance it is fully off screen at every rest position and still covers at 0.
/// </summary>
public sealed class WipeParallax : Component
{
    public const float Factor = 1.5f;

    public RectTransform? picture;

    protected override void OnEnable() => Sync();

    protected override void LateUpdate() => Sync();

    /// <summary>Where the picture sits inside the wipe for a wipe position: the extra travel.</summary>
    public static Vector2 PictureOffset(Vector2 wipePosition) => wipePosition * (Factor - 1f);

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
    private string? seen;

    public Text? source;
    public Image? fill;

    protected override void LateUpdate()
    {
        if (source == null || fill == null || source.Value == seen)
        {
            return;
        }
        seen = source.Value;
        var digits = seen.TrimEnd('%', ' ');
        if (float.TryParse(digits, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var percent))
        {
            fill.FillAmount = percent / 100f;
        }
    }
}
