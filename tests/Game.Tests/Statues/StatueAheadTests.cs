using System.Globalization;
using System.Text;
using GameTests.Run;

namespace GameTests.Statues;

/// <summary>
/// The boot builds the next stage's statue switched off; its stage's load switches it on. It must
/// then stand exactly as a statue built at the load does, and nothing of it may show or touch
/// anything before.
/// </summary>
public class StatueAheadTests
{
    [Fact]
    public void The_statue_built_ahead_stands_at_its_load_as_one_built_then()
    {
        using var game = RunFixture.BootToMenu();
        var gm = RunFixture.GM;
        var first = gm.target!;
        var ahead = gm.StatueAhead;
        Assert.NotNull(ahead);
        Assert.Equal("F_Item_2", ahead.Name);
        Assert.False(ahead.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("F_Item_2"));

        gm.LoadStage(2);
        game.Step(10);
        Assert.Same(ahead, gm.target!.SceneObject);
        Assert.Null(gm.StatueAhead);
        Assert.True(first.IsDestroyed, "the first statue was not taken down");

        // One built now, the way a load without a statue ahead builds it, stepped as long.
        var built = SceneObject.Instantiate(Resources.Load<Prefab>(StatueModels.PrefabPath(2))!);
        built.Transform.Position = GameScene.TARGET_POSITION;
        game.Step(10);
        Assert.Equal(Describe(built.GetComponent<TargetTuyul>()!), Describe(gm.target));
    }

    /// <summary>What a player and the physics see of a statue: its place, toughness, what is drawn, each chunk's body.</summary>
    private static string Describe(TargetTuyul statue)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var fractured = statue.fracturedObject!;
        text.Append(inv, $"{statue.SceneObject.ActiveInHierarchy} {statue.Transform.Position} toughness {statue.toughness} intact {fractured.IsIntact} drawn {fractured.IntactRenderer!.Enabled}\n");
        foreach (var chunk in fractured.Chunks)
        {
            var rb = chunk.SceneObject.GetComponent<Rigidbody>()!;
            var renderer = chunk.SceneObject.GetComponent<MeshRenderer>()!;
            text.Append(inv, $"{chunk.SceneObject.Name} at {chunk.Transform.LocalPosition} body {rb.WorldCenterOfMass - statue.Transform.Position} mass {rb.Mass} kinematic {rb.IsKinematic} held {rb.IsSleeping} drawn {renderer.Enabled} mesh {renderer.Mesh?.Name}\n");
        }
        return text.ToString();
    }
}
