using System.Numerics;

namespace Engine;

/// <summary>A value at a time of a clip; between keys the value blends with the key's ease.</summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear);

/// <summary>
/// Keyframes over a length of time, written in code: local position, rotation (Euler degrees) and
/// scale of objects found by a path below the animated object ("" is the object itself), their
/// active flags, any float, vector or colour through a setter, and events at given times.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Track> tracks = [];
    private readonly List<(float Time, Action<SceneObject> Action)> events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds; a clip of length 0 is a pose.</summary>
    public float Length { get; }

    public bool Loop { get; }

    internal IReadOnlyList<Track> Tracks => tracks;

    internal IReadOnlyList<(float Time, Action<SceneObject> Action)> Events => events;

    public AnimationClip Position(string path, params Key<Vector3>[] keys) =>
        Add(new Track(path, (o, t) => o.Transform.LocalPosition = Sample(keys, t, Vector3.Lerp)));

    public AnimationClip Rotation(string path, params Key<Vector3>[] eulerKeys) =>
        Add(new Track(path, (o, t) => o.Transform.LocalEulerAngles = Sample(eulerKeys, t, Vector3.Lerp)));

    public AnimationClip Scale(string path, params Key<Vector3>[] keys) =>
        Add(new Track(path, (o, t) => o.Transform.LocalScale = Sample(keys, t, Vector3.Lerp)));

    /// <summary>Switches an object on and off; the last key at or before the time holds.</summary>
    public AnimationClip Active(string path, params Key<bool>[] keys) =>
        Add(new Track(path, (o, t) => o.SetActive(Step(keys, t))));

    public AnimationClip FloatTrack(string path, Action<SceneObject, float> apply, params Key<float>[] keys) =>
        Add(new Track(path, (o, t) => apply(o, Sample(keys, t, static (a, b, k) => a + (b - a) * k))));

    public AnimationClip Vector2Track(string path, Action<SceneObject, Vector2> apply, params Key<Vector2>[] keys) =>
        Add(new Track(path, (o, t) => apply(o, Sample(keys, t, Vector2.Lerp))));

    public AnimationClip Vector3Track(string path, Action<SceneObject, Vector3> apply, params Key<Vector3>[] keys) =>
        Add(new Track(path, (o, t) => apply(o, Sample(keys, t, Vector3.Lerp))));

    public AnimationClip ColorTrack(string path, Action<SceneObject, Color> apply, params Key<Color>[] keys) =>
        Add(new Track(path, (o, t) => apply(o, Sample(keys, t, LerpColor))));

    /// <summary>Calls <paramref name="action"/> with the animated object when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action<SceneObject> action)
    {
        events.Add((Math.Clamp(time, 0f, Length), action));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private static Color LerpColor(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private AnimationClip Add(Track track)
    {
        tracks.Add(track);
        return this;
    }

    private static T Sample<T>(Key<T>[] keys, float time, Func<T, T, float, T> lerp)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.");
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                float k = span <= 0f ? 1f : (time - a.Time) / span;
                return lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, k));
            }
        }
        return keys[^1].Value;
    }

    private static bool Step(Key<bool>[] keys, float time)
    {
        bool value = keys.Length > 0 && keys[0].Value;
        foreach (var key in keys)
        {
            if (key.Time <= time)
            {
                value = key.Value;
            }
        }
        return value;
    }

    /// <summary>One animated value of one object: samples its typed keys at a time and applies the value, with no boxing per frame.</summary>
    internal sealed class Track(string path, Action<SceneObject, float> apply)
    {
        public string Path { get; } = path;

        public void Apply(SceneObject target, float time) => apply(target, time);
    }
}
