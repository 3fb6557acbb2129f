using System.Numerics;

namespace Engine;

/// <summary>
/// A value animated from where it stands when the tween begins to an end value over a duration of
/// game time (or real time when <see cref="SetUnscaled"/>). Created through <see cref="Tweens"/> and
/// the transform extensions; it starts on the next tween pass and is removed once it completes or
/// is killed.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;

    internal object? Target { get; private set; }

    public float Duration { get; private protected set; }

    public float Elapsed { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    public bool Snapping { get; private set; }

    public bool Unscaled { get; private set; }

    public float Delay { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Still going: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal bool Started { get; private set; }

    /// <summary>Given back to the tween system once it has ended (see <see cref="SetRecyclable"/>).</summary>
    internal bool Recyclable { get; private set; }

    /// <summary>
    /// Lets the tween system reuse this tween once it has ended: at the end of the tween pass after
    /// it completed or was killed, the object may be handed out again as a new tween. Set it only
    /// where nothing keeps the handle past the tween's end (a completion set here still runs); a
    /// tween without it is never reused, so a handle kept by a caller stays this tween's. Only the
    /// moves, scales and turns of transforms and widgets are kept for reuse; other tweens are dropped.
    /// </summary>
    public Tween SetRecyclable()
    {
        Recyclable = true;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Rounds the animated values to whole numbers on every update.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        Snapping = snapping;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>The object this tween animates, for <see cref="Tweens.Kill"/>.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Finish();
        }
        IsKilled = true;
    }

    /// <summary>Jumps to the end and runs the completion.</summary>
    public void Complete() => Kill(complete: true);

    internal void Tick(float gameDelta, float realDelta)
    {
        if (!IsActive)
        {
            return;
        }
        if (TargetGone())
        {
            // The animated object was destroyed: drop the tween silently.
            IsKilled = true;
            return;
        }
        float dt = Unscaled ? realDelta : gameDelta;
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f)
            {
                return;
            }
            dt = -Delay;
            Delay = 0f;
        }
        if (!Started)
        {
            Started = true;
            Begin();
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Finish();
            return;
        }
        Apply(Easing.Evaluate(Ease, Elapsed / Duration));
    }

    /// <summary>Clears what the last use set, for a tween handed out again.</summary>
    private protected void Restart(float duration)
    {
        onComplete = null;
        Target = null;
        Duration = Math.Max(0f, duration);
        Elapsed = 0f;
        Ease = Easing.Default;
        Snapping = false;
        Unscaled = false;
        Delay = 0f;
        IsComplete = false;
        IsKilled = false;
        Started = false;
        Recyclable = false;
    }

    private protected abstract void Begin();

    /// <summary>Sets the value for an eased progress from 0 to 1 (beyond for overshooting eases).</summary>
    private protected abstract void Apply(float eased);

    private protected static float Snap(float v) => MathF.Round(v);

    private protected static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    private protected static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private bool TargetGone() => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    private void Finish()
    {
        if (!Started)
        {
            Started = true;
            Begin();
        }
        Elapsed = Duration;
        Apply(1f);
        IsComplete = true;
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }
}

/// <summary>Tweens a value of type T between its value at the start and an end value.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T end;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T>? snap;
    private T start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T>? snap)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        this.snap = snap;
        Duration = Math.Max(0f, duration);
    }

    private protected override void Begin() => start = getter();

    private protected override void Apply(float eased)
    {
        // The last update lands exactly on the end value, free of rounding.
        var value = eased == 1f ? end : lerp(start, end, eased);
        setter(Snapping && snap != null ? snap(value) : value);
    }
}

/// <summary>What a <see cref="PropertyTween"/> animates.</summary>
internal enum TweenedProperty
{
    Position,
    LocalPosition,
    LocalScale,
    AnchoredPosition,
    SizeDelta,
    RectScale,
    Rotation,
    LocalRotation,
}

/// <summary>
/// Tweens a vector property of a transform or a widget with no delegates, so the tween system can
/// keep and reuse it. It computes what a value tween of the same property would, bit for bit.
/// </summary>
internal sealed class PropertyTween : Tween
{
    private Transform? transform;
    private RectTransform? rect;
    private TweenedProperty property;
    private Vector3 start;
    private Vector3 end;
    private Quaternion startTurn;
    private Quaternion endTurn;

    private bool Turns => property is TweenedProperty.Rotation or TweenedProperty.LocalRotation;

    public void Setup(Transform? transform, RectTransform? rect, TweenedProperty property, Vector3 end, float duration)
    {
        Restart(duration);
        this.transform = transform;
        this.rect = rect;
        this.property = property;
        this.end = end;
        start = default;
    }

    /// <summary>A turn the shortest way to <paramref name="end"/> (rounding does not apply to rotations).</summary>
    public void Setup(Transform transform, TweenedProperty property, Quaternion end, float duration)
    {
        Setup(transform, null, property, default, duration);
        endTurn = end;
        startTurn = default;
    }

    /// <summary>Drops the animated object while the tween waits in the pool.</summary>
    public void Release()
    {
        transform = null;
        rect = null;
    }

    private protected override void Begin()
    {
        if (Turns)
        {
            startTurn = property == TweenedProperty.Rotation ? transform!.Rotation : transform!.LocalRotation;
            return;
        }
        start = Read();
    }

    private protected override void Apply(float eased)
    {
        if (Turns)
        {
            var turn = eased == 1f ? endTurn : Quaternion.Slerp(startTurn, endTurn, eased);
            if (property == TweenedProperty.Rotation)
            {
                transform!.Rotation = turn;
            }
            else
            {
                transform!.LocalRotation = turn;
            }
            return;
        }
        // The last update lands exactly on the end value, free of rounding.
        var value = eased == 1f ? end : start + (end - start) * eased;
        Write(Snapping ? Snap(value) : value);
    }

    private Vector3 Read() => property switch
    {
        TweenedProperty.Position => transform!.Position,
        TweenedProperty.LocalPosition => transform!.LocalPosition,
        TweenedProperty.LocalScale => transform!.LocalScale,
        TweenedProperty.AnchoredPosition => new Vector3(rect!.AnchoredPosition, 0f),
        TweenedProperty.SizeDelta => new Vector3(rect!.SizeDelta, 0f),
        _ => rect!.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (property)
        {
            case TweenedProperty.Position:
                transform!.Position = v;
                break;
            case TweenedProperty.LocalPosition:
                transform!.LocalPosition = v;
                break;
            case TweenedProperty.LocalScale:
                transform!.LocalScale = v;
                break;
            case TweenedProperty.AnchoredPosition:
                rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenedProperty.SizeDelta:
                rect!.SizeDelta = new Vector2(v.X, v.Y);
                break;
            default:
                rect!.LocalScale = v;
                break;
        }
    }
}

/// <summary>
/// Shakes a vector around the value it had when the shake began and returns to it exactly: it moves
/// through <c>vibrato × duration</c> random offsets, each turned up to <c>randomness</c> degrees from
/// the reverse of the last, their size falling to zero when fading out.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private readonly Random random;
    private Vector3 origin;
    private Vector3[] points = [];

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Random random)
    {
        this.getter = getter;
        this.setter = setter;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        this.random = random;
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
    }

    private protected override void Begin()
    {
        origin = getter();
        int count = Math.Max(2, (int)(vibrato * Duration));
        points = new Vector3[count + 1];
        var direction = RandomUnit();
        for (int i = 0; i < count; i++)
        {
            float size = fadeOut ? 1f - (float)i / count : 1f;
            points[i] = direction * strength * size;
            direction = Turn(-direction, randomness);
        }
        points[count] = Vector3.Zero;
    }

    private protected override void Apply(float eased)
    {
        if (eased >= 1f)
        {
            setter(origin);
            return;
        }
        float p = eased * (points.Length - 1);
        int i = (int)p;
        var offset = Vector3.Lerp(i == 0 ? Vector3.Zero : points[i - 1], points[i], p - i);
        var value = origin + offset;
        setter(Snapping ? Snap(value) : value);
    }

    private Vector3 RandomUnit()
    {
        var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        return v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
    }

    private Vector3 Turn(Vector3 direction, float maxDegrees)
    {
        var axis = RandomUnit();
        float angle = ((float)random.NextDouble() * 2f - 1f) * maxDegrees * Euler.Deg2Rad;
        return Vector3.Normalize(Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}
