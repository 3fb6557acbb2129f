/// <summary>The camcorder overlay of the replays: a battery bar and a clock, refreshed every frame.</summary>
public class UICameraUlti : Component
{
    public Image? batteryFillImage;
    public Text? timeDeviceText;

    private int shownSecond = -1;
    private string? shownText;

    protected override void Update()
    {
        SetDataBattery();
        SetTimeText();
    }

    /// <summary>The device's battery level fills the bar; a level the platform cannot tell (−1) shows it empty.</summary>
    public void SetDataBattery()
    {
        if (batteryFillImage != null)
        {
            batteryFillImage.FillAmount = Platform.Services.Battery.Level;
        }
    }

    public void SetTimeText()
    {
        var now = Application.Now;
        // The clock reads whole seconds: its text is made again only when it changes, not every frame.
        int second = (now.Hour * 60 + now.Minute) * 60 + now.Second;
        if (second == shownSecond && timeDeviceText != null && ReferenceEquals(timeDeviceText.Value, shownText))
        {
            return;
        }
        shownSecond = second;
        shownText = LeadingZero(now.Hour) + ":" + LeadingZero(now.Minute) + ":" + LeadingZero(now.Second);
        timeDeviceText.SetText(shownText);
    }

    public static string LeadingZero(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(2, '0');
}
