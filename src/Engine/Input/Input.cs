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
}

/// <summary>
/// Input of one frame, filled by the host before the frame runs: keys that went down, and one
/// pointer (mouse or touch) in window pixels. The headless host injects the same events.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> queued = [];
    private HashSet<Key> queuedReleases = [];
    private HashSet<Key> carriedReleases = [];

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    private bool queuedPress;
    private bool queuedRelease;

    public bool IsKeyDown(Key key) => down.Contains(key);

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
    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        queuedPress = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        queuedRelease = true;
    }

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
        }
        PointerPressed = queuedPress;
        if (queuedPress)
        {
            PointerHeld = true;
        }
        // A press and its release in the same frame still count as a press this frame and a release
        // the next, so a quick tap is never lost.
        PointerReleased = queuedRelease && !queuedPress;
        if (PointerReleased)
        {
            PointerHeld = false;
        }
        queuedPress = false;
        queuedRelease = queuedRelease && !PointerReleased;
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
}
