namespace GameTests.Services;

/// <summary>The platform services the game is handed: every one a fake in tests, and gone with their runtime.</summary>
public class PlatformServicesTests
{
    [Fact]
    public void A_test_game_calls_only_fakes_and_its_services_end_with_its_runtime()
    {
        using (var game = new GameHarness().BootToMenu())
        {
            Assert.Same(game.Services, Platform.Services);
            foreach (var member in typeof(PlatformServices).GetProperties())
            {
                // Required, so a set that leaves one out does not compile rather than reach a default.
                Assert.True(member.IsDefined(typeof(System.Runtime.CompilerServices.RequiredMemberAttribute), false), member.Name + " is not required");
                var value = member.GetValue(game.Services);
                Assert.NotNull(value);
                // A fake (or a stand-in written there) comes from the test support, never the game's desktop services.
                var from = value is Delegate call ? call.Method.DeclaringType! : value.GetType();
                Assert.True(from.Assembly == typeof(GameHarness).Assembly, $"{member.Name} is {from.FullName}, not a test fake");
            }
        }
        Assert.Throws<InvalidOperationException>(() => Platform.Services);
    }
}
