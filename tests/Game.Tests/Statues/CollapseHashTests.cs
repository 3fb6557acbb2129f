using GameTests.Run;

namespace GameTests.Statues;

/// <summary>
/// Pins the physics library's behaviour on the game's own content: the first stage's statue
/// brought down by the game's collapse, stepped a fixed time, must end in exactly the same poses.
/// </summary>
public class CollapseHashTests
{
    /// <summary>
    /// The pose hash of that collapse. A change to the physics settings, the statue or the physics
    /// library moves it on purpose: then look at the collapse, and pin the value the failure prints.
    /// </summary>
    private const ulong COLLAPSE_HASH = 0xab8a11d4e81ae148UL;

    private const int FRAMES_AFTER_COLLAPSE = 90;

    private static ulong CollapseHash()
    {
        using var game = RunFixture.BootToMenu();
        var statue = GameManager.Instance!.target!.fracturedObject!;
        statue.CollapseAll();
        game.Step(FRAMES_AFTER_COLLAPSE);
        Assert.True(statue.Chunks.All(c => c.IsDetached), "the statue did not collapse");
        return PhysicsWorld.Get().PoseHash();
    }

    [Fact]
    public void The_first_statues_collapse_ends_in_the_pinned_poses()
    {
        ulong first = CollapseHash();
        // Within one process first: a difference here is not the library's but the game's own order.
        Assert.Equal(first, CollapseHash());
        Assert.True(first == COLLAPSE_HASH,
            $"The collapse's pose hash is 0x{first:x16}, pinned 0x{COLLAPSE_HASH:x16}. If the physics settings, "
            + $"the statue or the physics library changed on purpose, look at the collapse and set COLLAPSE_HASH in {nameof(CollapseHashTests)} to 0x{first:x16}UL.");
    }
}
