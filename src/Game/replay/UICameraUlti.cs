/// <summary>The camcorder overlay of the replays: a battery bar and a clock, refreshed every frame.</summary>
public class UICameraUlti : Component
{
    public Image? batteryFillImage;
    public Text? timeDeviceText;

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
        if (timeDeviceText == null)
        {
            return;
        }
        var now = Application.Now;
        // Written into the widget's own buffer: the text changes once a second and makes no string.
        Span<char> clock = stackalloc char[8];
        TwoDigits(clock, now.Hour);
        clock[2] = ':';
        TwoDigits(clock[3..], now.Minute);
        clock[5] = ':';
        TwoDigits(clock[6..], now.Second);
        timeDeviceText.SetCharacters(clock);
    }

    private static void TwoDigits(Span<char> at, int n)
    {
        at[0] = (char)('0' + n / 10);
        at[1] = (char)('0' + n % 10);
    }
}
