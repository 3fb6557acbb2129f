namespace Engine;

/// <summary>
/// Plays a video streamed from an address. This placeholder only keeps the address and the playing
/// state; the streaming and decoding come separately, behind this same surface.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The address of the video to stream.</summary>
    public string Url { get; set; } = "";

    public bool IsPlaying { get; private set; }

    /// <summary>Starts the video at <see cref="Url"/> from its beginning.</summary>
    public void Play() => IsPlaying = Url.Length > 0;

    public void Stop() => IsPlaying = false;
}
