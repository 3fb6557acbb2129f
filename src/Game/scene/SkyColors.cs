/// <summary>
/// The sun's colour and the sky's, stepping every four stages: morning gold, noon white, a warm
/// afternoon, a rosy dusk. Each step reads differently; none is dark enough to hide the statue.
/// </summary>
public static class SkyColors
{
    public static readonly Color[] LIGHT =
    [
        Color.FromHex("#FFF1D6"),
        Color.FromHex("#FFFFFF"),
        Color.FromHex("#FFE2B8"),
        Color.FromHex("#FFD0C4"),
    ];

    public static readonly Color[] CAMERA =
    [
        Color.FromHex("#8CC8F2"),
        Color.FromHex("#7DB9EE"),
        Color.FromHex("#A9C9E8"),
        Color.FromHex("#C9B4DC"),
    ];
}
