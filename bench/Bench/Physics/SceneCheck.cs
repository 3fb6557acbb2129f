using Jitter2;

namespace Bench.Physics;

/// <summary>
/// Shows that the two builds of the riding scene hold the same simulation: after 100 held steps
/// and after the collapse second, the same bike position, active bodies, contacts and broad-phase
/// tree. A ratio of step costs means little unless this holds.
/// </summary>
internal static class SceneCheck
{
    public static void Run()
    {
        using (var raw = new RawRiderScene(1500f))
        using (var ours = new EngineRiderScene(1500f))
        {
            for (int i = 0; i < 100; i++)
            {
                raw.StepOnce();
                ours.StepOnce();
            }
            Print("held, raw", raw, raw.World);
            Print("held, ours", ours, ours.World.Jitter);
        }
        using (var raw = new RawRiderScene(20f))
        using (var ours = new EngineRiderScene(20f))
        {
            raw.RideIntoCollapse(20f);
            ours.RideIntoCollapse(20f);
            for (int i = 0; i < CollapseSecond.Steps; i++)
            {
                raw.StepOnce();
                ours.StepOnce();
            }
            Print("collapse, raw", raw, raw.World);
            Print("collapse, ours", ours, ours.World.Jitter);
        }
    }

    private static void Print(string name, RiderScene scene, World world) =>
        Console.WriteLine($"{name,-15} bike z {scene.BikeZ,9:0.000}  active {world.RigidBodies.ActiveCount,3} of {world.RigidBodies.Count}  "
            + $"contacts {world.RawData.ActiveContacts.Length,4}  constraints {world.RawData.ActiveConstraints.Length,2}  tree cost {world.DynamicTree.CalculateCost():0}");
}
