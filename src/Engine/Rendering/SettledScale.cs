namespace Engine;

/// <summary>
/// The window scale texts are composed at: the first one at once, a new one only after it has
/// held for <see cref="Frames"/> frames, so that a resize drag through many sizes composes the
/// texts once, when it stops (until then they are drawn magnified from the old composition).
/// </summary>
internal sealed class SettledScale(int frames)
{
    private float seen;
    private int held;

    public int Frames { get; } = frames;

    /// <summary>The scale to compose at; 0 before the first frame.</summary>
    public float Value { get; private set; }

    /// <summary>
    /// Takes this frame's scale; true when <see cref="Value"/> changed. With nothing composed yet
    /// there is nothing to keep, so a new scale is taken at once.
    /// </summary>
    public bool Update(float scale, bool anythingComposed)
    {
        if (scale == Value)
        {
            held = 0;
            return false;
        }
        if (scale != seen)
        {
            seen = scale;
            held = 0;
        }
        else
        {
            held++;
        }
        if (Value != 0f && held < Frames && anythingComposed)
        {
            return false;
        }
        Value = scale;
        return true;
    }
}
