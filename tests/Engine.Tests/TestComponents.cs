using System.Collections;
using Engine;

namespace EngineTests;

/// <summary>What the test components saw, in order; cleared by each <see cref="TestWorld"/>.</summary>
internal static class Trace
{
    private static readonly List<string> Lines = [];

    public static IReadOnlyList<string> All => Lines;

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>The lines from now on, and a fresh start for the next look.</summary>
    public static string[] Take()
    {
        var all = Lines.ToArray();
        Lines.Clear();
        return all;
    }

    /// <summary>Lines of one hook ("Update") or of one label ("A."), frame edges kept.</summary>
    public static string[] Only(string part) => Lines.Where(l => l == "|" || l.Contains(part, StringComparison.Ordinal)).ToArray();

    public static int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>
/// Records every hook as "Label.Hook". Tests attach actions to hooks, make one throw, or set
/// <see cref="Value"/> from a builder to see what Awake sees.
/// </summary>
internal sealed class Probe : Component
{
    public string? Label;
    public string? ThrowIn;
    public int Value;
    public int ValueSeenInAwake = -1;
    public int ChildrenSeenInAwake = -1;
    public readonly Dictionary<string, Action<Probe>> On = [];

    public string Id => Label ?? Name;

    protected internal override void Awake()
    {
        ValueSeenInAwake = Value;
        ChildrenSeenInAwake = Transform.ChildCount;
        Hit("Awake");
    }

    protected internal override void OnEnable() => Hit("OnEnable");

    protected internal override void Start() => Hit("Start");

    protected internal override void FixedUpdate() => Hit("FixedUpdate");

    protected internal override void Update() => Hit("Update");

    protected internal override void LateUpdate() => Hit("LateUpdate");

    protected internal override void OnDisable() => Hit("OnDisable");

    protected internal override void OnDestroy() => Hit("OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Hit($"OnApplicationPause({paused})");

    protected internal override void OnApplicationQuit() => Hit("OnApplicationQuit");

    private void Hit(string hook)
    {
        Trace.Add($"{Id}.{hook}");
        if (On.TryGetValue(hook, out var action))
        {
            action(this);
        }
        if (ThrowIn == hook)
        {
            throw new InvalidOperationException($"{Id} fails in {hook} on purpose");
        }
    }
}

/// <summary>A component with no step hooks, to host routines.</summary>
internal sealed class RoutineHost : Component
{
}

/// <summary>A stand-in physics simulation that marks where in the loop it ran.</summary>
internal sealed class TraceSimulation : IPhysicsSimulation
{
    public int Steps;

    public void Step(float step)
    {
        Steps++;
        Trace.Add($"simulate {step:0.00}");
    }
}

internal static class Routines
{
    /// <summary>Writes "name:0" and yields <paramref name="waits"/> in turn, writing "name:i" after each.</summary>
    public static IEnumerator Steps(string name, params object?[] waits)
    {
        Trace.Add($"{name}:0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Trace.Add($"{name}:{i + 1}");
        }
    }

    /// <summary>Writes <paramref name="name"/> after every wait, forever.</summary>
    public static IEnumerator Forever(string name, object? wait)
    {
        while (true)
        {
            yield return wait;
            Trace.Add(name);
        }
    }
}

/// <summary>A frame system that marks where in the loop it ran.</summary>
internal sealed class TraceSystem : IFrameSystem
{
    public void Tick() => Trace.Add("system");
}
