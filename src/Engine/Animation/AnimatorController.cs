namespace Engine;

/// <summary>
/// The states of an animated object, each playing one clip, and the transitions between them:
/// taken when a condition on the animator holds, or when a non-looping state reaches its end.
/// Built in code, shared by every object that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private readonly List<Link> transitions = [];

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The state entered when the animator becomes active; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyCollection<string> StateNames => states.Keys;

    internal IReadOnlyList<Link> Transitions => transitions;

    public AnimatorController State(string name, AnimationClip clip)
    {
        states[name] = clip;
        DefaultState ??= name;
        return this;
    }

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> once the condition holds.</summary>
    public AnimatorController Transition(string? from, string to, Func<Animator, bool> when)
    {
        transitions.Add(new Link(from, to, when, AtEnd: false));
        return this;
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> when the clip of <paramref name="from"/> has played to its end.</summary>
    public AnimatorController TransitionAtEnd(string from, string to)
    {
        transitions.Add(new Link(from, to, null, AtEnd: true));
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    internal AnimationClip? Clip(string name) => states.TryGetValue(name, out var clip) ? clip : null;

    /// <summary>The most tracks any state's clip has now.</summary>
    internal int MostTracks()
    {
        int most = 0;
        foreach (var clip in states.Values)
        {
            most = Math.Max(most, clip.Tracks.Count);
        }
        return most;
    }

    internal sealed record Link(string? From, string To, Func<Animator, bool>? When, bool AtEnd);
}
