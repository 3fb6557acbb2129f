using System.Numerics;

namespace Engine;

/// <summary>The keys the game and the hosts care about.</summary>
public enum Key
{
    /// <summary>The device's back key (Escape on the desktop).</summary>
    Back,
    Space,
    Enter,
    F11,
    F12,
    Left,
    Right,
    Up,
    Down,
    R,
    S,
}

/// <summary>
/// Input of one frame, filled by the host before the frame runs: keys that went down, and one
/// pointer (mouse or touch) in window pixels. The headless host injects the same events.
/// </summary>
/// <remarks>
/// Pointer presses and releases are kept in the order they came, each with its own position, so
/// none is lost however quick: a frame takes at most one press and the release that follows it
/// (a press and release between two frames is a tap within that one frame, seen where each
/// happened), and whatever came after waits for the next frames.
/// </remarks>
public sealed class InputState
{
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> queued = [];
    private readonly Queue<(bool Down, Vector2 At)> pointerEvents = new();
    private HashSet<Key> queuedReleases = [];
    private HashSet<Key> carriedReleases = [];
    private float queuedScroll;

    /// <summary>Where the pointer is now (the last move, press or release given).</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Where the pointer went down, in a frame where <see cref="PointerPressed"/>.</summary>
    public Vector2 PointerPressPosition { get; private set; }

    /// <summary>Where the pointer came up, in a frame where <see cref="PointerReleased"/>.</summary>
    public Vector2 PointerReleasePosition { get; private set; }

    /// <summary>How far the wheel turned in this frame (notches, away from the user positive).</summary>
    public float Scroll { get; private set; }

    public bool IsKeyDown(Key key) => down.Contains(key);

    /// <summary>The wheel turned; counts in the next frame, added to any other turn before it.</summary>
    public void AddScroll(float notches)
    {
        lock (queued)
        {
            queuedScroll += notches;
        }
    }

    public bool IsKeyHeld(Key key) => held.Contains(key);

    /// <summary>A key that went down; it counts in the next frame.</summary>
    public void PressKey(Key key)
    {
        lock (queued)
        {
            queued.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        lock (queued)
        {
            queuedReleases.Add(key);
        }
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>The pointer went down at a position; counts in the next frame.</summary>
    public void PressPointer(Vector2 position) => QueuePointer(true, position);

    /// <summary>The pointer came up at a position; counts in the next frame (the same one as its press, if that has not been seen yet).</summary>
    public void ReleasePointer(Vector2 position) => QueuePointer(false, position);

    /// <summary>Turns queued events into this frame's state.</summary>
    internal void BeginFrame()
    {
        down.Clear();
        lock (queued)
        {
            // A key released before its press was seen would stay held for ever: like a pointer tap, it
            // is down and held in this frame and released in the next.
            foreach (var k in queuedReleases)
            {
                if (queued.Contains(k))
                {
                    carriedReleases.Add(k);
                }
                else
                {
                    held.Remove(k);
                }
            }
            queuedReleases.Clear();
            (queuedReleases, carriedReleases) = (carriedReleases, queuedReleases);
            foreach (var k in queued)
            {
                down.Add(k);
                held.Add(k);
            }
            queued.Clear();
            Scroll = queuedScroll;
            queuedScroll = 0f;
        }
        PointerPressed = false;
        PointerReleased = false;
        lock (pointerEvents)
        {
            // One pointer: a release while up or a second press while down says nothing new.
            if (!PointerHeld)
            {
                SkipWhile(down: false);
                if (pointerEvents.TryDequeue(out var press))
                {
                    PointerPressed = true;
                    PointerHeld = true;
                    PointerPressPosition = press.At;
                }
            }
            if (PointerHeld)
            {
                SkipWhile(down: true);
                if (pointerEvents.TryDequeue(out var release))
                {
                    PointerReleased = true;
                    PointerHeld = false;
                    PointerReleasePosition = release.At;
                }
            }
        }
    }

    private void QueuePointer(bool isDown, Vector2 position)
    {
        lock (pointerEvents)
        {
            PointerPosition = position;
            pointerEvents.Enqueue((isDown, position));
        }
    }

    private void SkipWhile(bool down)
    {
        while (pointerEvents.TryPeek(out var e) && e.Down == down)
        {
            pointerEvents.Dequeue();
        }
    }
}

/// <summary>This frame's input as the components see it.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;

    /// <summary>The back key went down in this frame.</summary>
    public static bool BackKeyDown => State.IsKeyDown(Key.Back);

    public static bool GetKeyDown(Key key) => State.IsKeyDown(key);

    public static bool GetKey(Key key) => State.IsKeyHeld(key);

    public static Vector2 PointerPosition => State.PointerPosition;

    public static bool PointerPressed => State.PointerPressed;

    public static bool PointerHeld => State.PointerHeld;

    public static bool PointerReleased => State.PointerReleased;

    /// <summary>The wheel's turn in this frame, in notches.</summary>
    public static float Scroll => State.Scroll;
}
