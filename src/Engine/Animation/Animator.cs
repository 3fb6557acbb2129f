namespace Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: samples the current
/// state's clip every frame (after the routines, with the tweens), raises the clip's events as the
/// time passes them, and follows the transitions. Playing stops while the component is disabled;
/// when its object becomes active again it starts over from the default state.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimationClip? clip;
    private SceneObject?[] targets = [];

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            // Room for every state's targets while the scene is built, not when a state is first entered.
            GrowTargets(value?.MostTracks() ?? 0);
            if (IsActiveAndEnabled)
            {
                EnterDefault();
            }
        }
    }

    /// <summary>Playback speed; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, for screens that animate while the game is paused.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state playing, or null before the first.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>How far through the clip: 1 at its end (beyond 1 for a looping clip's later rounds).</summary>
    public float NormalizedTime => clip == null || clip.Length <= 0f ? 1f : StateTime / clip.Length;

    public bool IsInState(string state) => CurrentState == state;

    public void SetInteger(string name, int value) => integers[name] = value;

    public int GetInteger(string name) => integers.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Starts a state from its beginning, applying its first pose at once; an unknown state logs and changes nothing.</summary>
    public void Play(string state)
    {
        var next = controller?.Clip(state);
        if (next == null)
        {
            Log.Warning($"Animator on '{SceneObject.Name}': no state \"{state}\"");
            return;
        }
        Enter(state, next);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(SceneObject.Scene.Runtime).Add(this);
        EnterDefault();
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Of(SceneObject.Scene.Runtime).Remove(this);
        // An object switched off and on again starts over; a merely disabled animator keeps its place.
        if (!SceneObject.ActiveInHierarchy)
        {
            CurrentState = null;
            clip = null;
        }
    }

    internal void Advance(float gameDelta, float realDelta)
    {
        if (clip == null || controller == null)
        {
            return;
        }
        float dt = (UnscaledTime ? realDelta : gameDelta) * Speed;
        float from = StateTime;
        StateTime += dt;
        Sample(from, StateTime);
        FollowTransitions();
    }

    private void EnterDefault()
    {
        if (controller?.DefaultState is string state && CurrentState == null)
        {
            Play(state);
        }
    }

    private void Enter(string state, AnimationClip next)
    {
        CurrentState = state;
        clip = next;
        StateTime = 0f;
        ResolveTargets();
        // Events at time 0 fire on entry, as the first pose is applied.
        Sample(-1f, 0f);
    }

    private void ResolveTargets()
    {
        var tracks = clip!.Tracks;
        GrowTargets(tracks.Count);
        for (int i = 0; i < tracks.Count; i++)
        {
            var path = tracks[i].Path;
            targets[i] = path.Length == 0 ? SceneObject : Transform.Find(path)?.SceneObject;
        }
    }

    private void GrowTargets(int count)
    {
        if (targets.Length < count)
        {
            targets = new SceneObject?[count];
        }
    }

    private void Sample(float from, float to)
    {
        var current = clip!;
        float length = current.Length;
        float local = current.Loop && length > 0f ? to % length : Math.Min(to, length);
        var tracks = current.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target != null && !target.IsDestroyed)
            {
                tracks[i].Apply(target, local);
            }
        }
        RaiseEvents(current, from, to);
    }

    /// <summary>Raises the events whose time lies in (from, to], across as many loops as the step spans.</summary>
    private void RaiseEvents(AnimationClip current, float from, float to)
    {
        var events = current.Events;
        if (events.Count == 0 || to <= from)
        {
            return;
        }
        float length = current.Length;
        // A clip's events are only ever added to: the count taken here is the snapshot the events
        // raised now go by, without copying them every frame.
        int count = events.Count;
        if (!current.Loop || length <= 0f)
        {
            for (int i = 0; i < count; i++)
            {
                var (time, action) = events[i];
                if (time > from && time <= to && ReferenceEquals(clip, current))
                {
                    Invoke(action);
                }
            }
            return;
        }
        for (float cycle = MathF.Floor(Math.Max(from, 0f) / length) * length; cycle <= to; cycle += length)
        {
            for (int i = 0; i < count; i++)
            {
                var (time, action) = events[i];
                float at = cycle + time;
                if (at > from && at <= to && ReferenceEquals(clip, current))
                {
                    Invoke(action);
                }
            }
        }
    }

    private void Invoke(Action<SceneObject> action)
    {
        try
        {
            action(SceneObject);
        }
        catch (Exception e)
        {
            SceneObject.Scene.Runtime.ReportException(e, $"an animation event of '{SceneObject.Name}' in state {CurrentState}");
        }
    }

    private void FollowTransitions()
    {
        var transitions = controller!.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From != null && t.From != CurrentState)
            {
                continue;
            }
            if (t.From == null && t.To == CurrentState)
            {
                continue;
            }
            bool go = t.AtEnd ? clip != null && !clip.Loop && StateTime >= clip.Length : t.When!(this);
            if (go)
            {
                Play(t.To);
                return;
            }
        }
    }
}

/// <summary>Advances every live animator once per frame.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly Runtime runtime;
    private readonly List<Animator> animators = [];
    private Animator[] buffer = new Animator[16];

    private AnimationSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public static AnimationSystem Of(Runtime runtime) => runtime.GetService(static r =>
    {
        var system = new AnimationSystem(r);
        r.AddFrameSystem(system);
        return system;
    });

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => animators.Remove(animator);

    public void Tick()
    {
        int n = animators.Count;
        if (buffer.Length < n)
        {
            buffer = new Animator[Math.Max(n, buffer.Length * 2)];
        }
        animators.CopyTo(buffer);
        float game = runtime.Clock.FrameDelta;
        float real = runtime.Clock.RealFrameDelta;
        for (int i = 0; i < n; i++)
        {
            var a = buffer[i];
            if (a.IsActiveAndEnabled)
            {
                a.Advance(game, real);
            }
        }
        Array.Clear(buffer, 0, n);
    }
}
