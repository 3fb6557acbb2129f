/*
 * Advances running tweens each frame and offers the static calls and transform extensions that
 * start and stop them. An extension hands its end value to the static helpers, which look up the
 * current runtime's system; that rents or builds a tween, queues it and returns it, so the caller
 * can chain settings before its first tick. Two lists and a flag hold the state: tweens started
 * during a pass wait in the second list, and at the pass's end the ended ones are swept out and
 * the waiting ones join. Killing only marks a tween; the sweep removes it.
 */
using System.Numerics;

namespace Engine;

/// <summary>Advances the runtime's tweens once per frame, after the routines and before the late step.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly Runtime runtime;
    /// <summary>
    /// Kept in order of creation, which is also the order of ticking. Ended tweens stay until the
    /// sweep, so readers of the list have to check IsActive.
    /// </summary>
    private readonly List<Tween> tweens = [];
    private readonly List<Tween> added = [];
    /// <summary>
    /// The 32 is a starting stock, not a limit: an empty pool makes new tweens, and property tweens
    /// marked recyclable are pushed here once they end.
    /// </summary>
    private readonly Stack<PropertyTween> free = new(PooledTweens);
    /// <summary>
    /// True only while the pass walks its list. New tweens then go to the waiting list, so the
    /// walk's bounds hold still and a tween started by a completion gets its first tick in the next
    /// pass.
    /// </summary>
    private bool ticking;

    // Room for the tweens a screen change or a crash starts at once (the win screen's coins fly six).
    private const int PooledTweens = 32;

    private TweenSystem(Runtime runtime)
    {
        this.runtime = runtime;
        tweens.Capacity = 64;
        added.Capacity = 32;
        for (int i = 0; i < PooledTweens; i++)
        {
            free.Push(new PropertyTween());
        }
    }

    public int ActiveCount => tweens.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    /// <summary>
    /// Registering inside the factory ties the two steps together: a system made here is already
    /// hooked into the frame loop when the caller adds its first tween.
    /// </summary>
    public static TweenSystem Of(Runtime runtime) => runtime.GetService(static r =>
    {
        var system = new TweenSystem(r);
        r.AddFrameSystem(system);
        return system;
    });

    /// <summary>A property tween, reused from the pool when one has ended there.</summary>
    internal PropertyTween AddProperty(Transform? transform, RectTransform? rect, TweenedProperty property, Vector3 end, float duration)
    {
        var tween = RentProperty();
        tween.Setup(transform, rect, property, end, duration);
        return Add(tween);
    }

    internal PropertyTween AddTurn(Transform transform, TweenedProperty property, Quaternion end, float duration)
    {
        var tween = RentProperty();
        tween.Setup(transform, property, end, duration);
        return Add(tween);
    }

    /// <summary>
    /// A reused tween still carries its last ease, target and flags here; the Setup call that must
    /// follow clears them through Restart.
    /// </summary>
    private PropertyTween RentProperty() => free.Count > 0 ? free.Pop() : new PropertyTween();

    internal T Add<T>(T tween)
        where T : Tween
    {
        (ticking ? added : tweens).Add(tween);
        return tween;
    }

    public void Tick()
    {
        float game = runtime.Clock.FrameDelta;
        float real = runtime.Clock.RealFrameDelta;
        ticking = true;
        try
        {
            for (int i = 0; i < tweens.Count; i++)
            {
                try
                {
                    tweens[i].Tick(game, real);
                }
                catch (Exception e)
                {
                    // Kills without completing, so the failing tween is not ticked again and the
                    // rest still run. If its completion threw, the tween is already complete and
                    // this does nothing.
                    tweens[i].Kill();
                    runtime.ReportException(e, "a tween");
                }
            }
        }
        finally
        {
            // Reset even if reporting the exception throws; otherwise later tweens would keep
            // going to the waiting list between passes.
            ticking = false;
        }
        // Drops the ended tweens in order; the recyclable ones go back to the pool.
        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive)
            {
                // Survivors slide down over the gaps; kept never passes i, so no unread entry is
                // overwritten. With [A, ended, C], A stays at 0, C moves to 1 and kept = 2 leaves
                // one slot to cut.
                tweens[kept++] = t;
            }
            else if (t.Recyclable && t is PropertyTween reusable)
            {
                reusable.Release();
                free.Push(reusable);
            }
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
        if (added.Count > 0)
        {
            // A tween killed while waiting is appended too, and leaves in the next pass's sweep.
            tweens.AddRange(added);
            added.Clear();
        }
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete)
    {
        return Kill(tweens, target, complete) + Kill(added, target, complete);
    }

    private static int Kill(List<Tween> list, object target, bool complete)
    {
        // Completing may start new tweens: they join the end of a list (nothing leaves one outside
        // the pass's end), so the tweens there when the walk began are the first `count`.
        int n = 0;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                // A completion run here may kill another tween of the same target; the IsActive
                // test then skips that one and n does not count it.
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// True also for a tween still waiting out its delay.
    /// </summary>
    public bool IsTweening(object target) => Tweening(tweens, target) || Tweening(added, target);

    private static bool Tweening(List<Tween> list, object target)
    {
        foreach (var t in list)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs no completions, and the lists keep their entries until the next sweep.
    /// </summary>
    public void KillAll()
    {
        foreach (var t in tweens.Concat(added).ToArray())
        {
            t.Kill();
        }
    }
}

/// <summary>Creating and stopping tweens. All tweens run on game time unless set unscaled.</summary>
public static class Tweens
{
    private static TweenSystem System => TweenSystem.Of(Runtime.Current);

    /// <summary>
    /// The getter is read when the tween begins, after any delay. From 2 to 10, progress 0.25 gives
    /// 4 and an overshooting 1.1 gives 10.8. Rounding applies only with snapping on, and sends
    /// halves to the even number: 2.5 to 2.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        System.Add(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static v => MathF.Round(v)));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        System.Add(new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y))));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        System.Add(new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z))));

    /// <summary>
    /// Without a rounding function, SetSnapping has no effect on a colour.
    /// </summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        System.Add(new ValueTween<Color>(getter, setter, end, duration, static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t), null));

    /// <summary>Turns the shortest way from the start rotation to the end rotation.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        System.Add(new ValueTween<Quaternion>(getter, setter, end, duration, static (a, b, t) => Quaternion.Slerp(a, b, t), null));

    /// <summary>
    /// Offsets are drawn when the shake begins, vibrato times duration of them but at least two: 10
    /// over 0.5 seconds gives 5.
    /// </summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        System.Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, Runtime.Current.Random));

    /// <summary>
    /// The tween comes back without a target. Callers add one with SetTarget, or Kill could not
    /// find it and destroying the transform would not end it.
    /// </summary>
    internal static Tween Property(Transform? transform, RectTransform? rect, TweenedProperty property, Vector3 end, float duration) =>
        System.AddProperty(transform, rect, property, end, duration);

    internal static Tween Turn(Transform transform, TweenedProperty property, Quaternion end, float duration) =>
        System.AddTurn(transform, property, end, duration);

    /// <summary>Kills every tween of a target, optionally jumping each to its end first.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static bool IsTweening(object target) => System.IsTweening(target);

    public static void KillAll() => System.KillAll();
}

/// <summary>Tweens of a transform; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.Property(t, null, TweenedProperty.Position, end, duration).SetSnapping(snapping).SetTarget(t);

    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.Property(t, null, TweenedProperty.LocalPosition, end, duration).SetSnapping(snapping).SetTarget(t);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.Turn(t, TweenedProperty.Rotation, Euler.ToQuaternion(endEuler), duration).SetTarget(t);

    /// <summary>
    /// The angles become a quaternion first, so whole turns are lost: from 0 to 270 degrees about
    /// one axis turns 90 the other way.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.Turn(t, TweenedProperty.LocalRotation, Euler.ToQuaternion(endEuler), duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.Property(t, null, TweenedProperty.LocalScale, end, duration).SetTarget(t);

    /// <summary>
    /// Built on delegates, so it is never pooled, even when marked recyclable.
    /// </summary>
    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// Each tick writes the starting position plus an offset, overwriting local moves made
    /// elsewhere during the shake.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// Matches by reference, so tweens targeting the scene object or another component are
    /// untouched.
    /// </summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
