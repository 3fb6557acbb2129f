/// <summary>Vibrates the device for a number of milliseconds, only while the profile's vibration switch is on.</summary>
public class VibrateController : Component
{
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
