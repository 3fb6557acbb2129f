/// <summary>Vibrates the device for a number of milliseconds, only while the profile's vibration switch is on.</summary>
public class VibrateController : Component
{
    /// <summary>
    /// The lengths the game vibrates for (taps, the coins, a frenzy's hit and the replayed crash, the
    /// crash), so that a platform telling each one can word them ahead; any other length still works.
    /// </summary>
    public static readonly long[] Lengths = [100, 200, 500, 1000];

    public void Vib(int ms)
    {
        if (UIManager.Instance.userData.vibrate)
        {
            DoVibrate(ms);
        }
    }

    public void DoVibrate(long ms)
    {
        if (UIManager.Instance.userData.vibrate)
        {
            Platform.Services.Vibration.Vibrate(ms);
        }
    }
}
