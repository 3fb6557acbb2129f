/*
 * Measures how the limp rider flies for a given kick and prints the figures; it asserts nothing,
 * so it fails only on an exception. It builds its own runtime, ground and rig, lets the riding
 * pose run for ten frames, then releases ragdoll and bike and samples 120 frames.
 */
using Xunit.Abstractions;

namespace GameTests.Rider;

public class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5000f)]
    [InlineData(20000f)]
    public void Probe(float kick)
    {
        var runtime = new Runtime(new RuntimeOptions { RandomSeed = 7 });
        using var host = new HeadlessHost(runtime, 1f / 30f);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 2000);
        var rig = RiderRig.Build(new RiderHooks(_ => { }, _ => { }));
        rig.animator.Play("Ride");
        host.Step(10);
        // Pairs each joint with its anchor's position in the connected body's space, taken before
        // the release. Later the two points are compared in world space, and their distance is how
        // far the joint has opened.
        var partners = rig.joints.Select(j => (j, j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor)))).ToArray();
        rig.root.Transform.SetParent(null);
        var start = rig.pelvis.Transform.Position;
        rig.ReleaseRagdoll(new Vector3(0, kick, kick));
        rig.BreakBike();
        float peak = 0, worst = 0, lowest = 10;
        // 120 steps of 1/30 s make 4 s, with a line printed every half second.
        for (int i = 1; i <= 120; i++)
        {
            host.Step();
            var p = rig.pelvis.Transform.Position - start;
            peak = MathF.Max(peak, p.Y);
            lowest = MathF.Min(lowest, rig.ragdoll.Min(r => r.Transform.Position.Y));
            worst = MathF.Max(worst, partners.Max(x => Vector3.Distance(x.j.Transform.TransformPoint(x.j.Anchor), x.j.ConnectedBody!.Transform.TransformPoint(x.Item2))));
            if (i % 15 == 0)
            {
                output.WriteLine($"t{i / 30f:F2} pelvis {p}");
            }
        }
        output.WriteLine($"kick {kick}: peak {peak:F2}, worst joint gap {worst:F3}, lowest part {lowest:F3}");
        runtime.Shutdown();
        runtime.Dispose();
    }
}
