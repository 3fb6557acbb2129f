/*
 * Runs the game under a harness and checks that the recorded vibration calls hold the given
 * length, or nothing when the profile's switch is off.
 */
namespace GameTests;

public class VibrationTests
{
    [Theory]
    [InlineData(true, 100, new long[] { 100 })]
    [InlineData(true, -5, new long[] { -5 })]
    [InlineData(false, 1000, new long[0])]
    public void Vibration_follows_the_profile_switch_and_passes_the_length_on_unchanged(bool on, int ms, long[] expected)
    {
        using var game = new GameHarness();
        game.UI.userData.vibrate = on;
        var vib = new SceneObject("vib").AddComponent<VibrateController>();

        vib.Vib(ms);
        vib.DoVibrate(ms);

        // Vib and DoVibrate must record alike, so the expected list is doubled.
        Assert.Equal(expected.Concat(expected), game.Vibration.Calls);
    }
}
