using Engine;

/// <summary>
/// Keeps the cross-promotion panel's title card in step with what it shows: the card carries the
/// promoted game's title over a gradient picked from that title (the same game always wears the
/// same colours); once the video has a frame, the picture replaces the card and the caption strip
/// over its foot shows the title instead.
/// </summary>
public sealed class CrossPromotionLook : Component
{
    private static readonly (Color Top, Color Bottom)[] Gradients =
    [
        (Color.FromHex("#FF8A5B"), Color.FromHex("#FFC94D")),
        (Color.FromHex("#7F5AF0"), Color.FromHex("#2CB1FF")),
        (Color.FromHex("#FF5FA2"), Color.FromHex("#FFB86B")),
        (Color.FromHex("#12B5A6"), Color.FromHex("#8BE37A")),
        (Color.FromHex("#3F7CFF"), Color.FromHex("#6FE3FF")),
    ];

    public CPVideo? panel;
    public Image? cardBack;
    public Text? cardTitle;
    public SceneObject? caption;
    public SceneObject? card;

    private string? shownTitle;

    /// <summary>The title card's gradient for a game's title.</summary>
    public static Sprite CardGradient(string title)
    {
        // A stable hash: string.GetHashCode changes from run to run.
        uint h = 2166136261;
        foreach (char c in title)
        {
            h = (h ^ char.ToLowerInvariant(c)) * 16777619;
        }
        var (top, bottom) = Gradients[h % (uint)Gradients.Length];
        return Sprite.Gradient(top, bottom, 14);
    }

    protected override void LateUpdate()
    {
        if (panel == null)
        {
            return;
        }
        string title = panel.gameTitle?.Value ?? "";
        if (!ReferenceEquals(title, shownTitle))
        {
            shownTitle = title;
            if (cardTitle != null)
            {
                cardTitle.Value = title;
            }
            if (cardBack != null)
            {
                cardBack.Sprite = CardGradient(title);
            }
        }
        bool video = panel.videoPlayer is { HasFrame: true };
        if (caption != null && caption.ActiveSelf != video)
        {
            caption.SetActive(video);
        }
        // Hidden under a playing video, so the frame round the picture is the screen's dark edge.
        if (card != null && card.ActiveSelf == video)
        {
            card.SetActive(!video);
        }
    }
}
