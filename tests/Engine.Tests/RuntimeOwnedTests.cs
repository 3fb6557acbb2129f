using Engine;

namespace EngineTests;

/// <summary>What a runtime owns: its draw lists, its render settings and the services handed to it.</summary>
public sealed class RuntimeOwnedTests
{
    [Fact]
    public void DrawListsAndRenderSettingsBelongToTheRuntimeTheirObjectsLiveIn()
    {
        SceneObject leftover;
        // Disposed without a shutdown, as a host that crashed leaves it: its objects still exist.
        using (new Runtime())
        {
            leftover = new SceneObject("statue");
            leftover.AddComponent<MeshRenderer>();
            RenderSettings.Fog = false;
            RenderSettings.FogStart = 5f;
            Assert.Single(LiveList<MeshRenderer>.All);
            leftover.SetActive(false);
        }

        using var second = new Runtime();
        Assert.Empty(LiveList<MeshRenderer>.All);
        Assert.Equal((true, 60f), (RenderSettings.Fog, RenderSettings.FogStart));
        // Woken while another runtime runs, an old object joins its own runtime's list, not the one drawn now.
        leftover.SetActive(true);
        Assert.Empty(LiveList<MeshRenderer>.All);
        var mine = new SceneObject("mine").AddComponent<MeshRenderer>();
        Assert.Same(mine, Assert.Single(LiveList<MeshRenderer>.All));
    }

    [Fact]
    public void AServiceIsHandedInOnceAndAMissingOneSaysWhichItIs()
    {
        using var runtime = new Runtime();
        var missing = Assert.Throws<InvalidOperationException>(runtime.Provided<Uri>);
        Assert.Equal("No Uri was handed to this runtime.", missing.Message);

        var first = new Uri("https://example.com/a");
        runtime.Provide(first);
        Assert.Same(first, runtime.Provided<Uri>());
        Assert.Throws<InvalidOperationException>(() => runtime.Provide(new Uri("https://example.com/b")));
        Assert.Same(first, runtime.Provided<Uri>());
    }
}
