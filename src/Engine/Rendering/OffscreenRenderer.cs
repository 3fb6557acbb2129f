namespace Engine;

/// <summary>
/// Draws the scene into a picture of its own size, away from the window, and reads its pixels
/// back: what a video of the game is made of. Only a host that draws has one
/// (<see cref="Runtime.Offscreen"/>); without a window there is none.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>
    /// Draws what the main camera sees now into a <paramref name="width"/> × <paramref name="height"/>
    /// picture and copies it into <paramref name="rgba"/>: 4 bytes a pixel (alpha 255), top row
    /// first. Meshes only: no widgets, no screen effects and no particles or trails, whose state
    /// follows the frame clock rather than the scene's poses. Main thread only.
    /// </summary>
    void Render(int width, int height, Span<byte> rgba);
}
