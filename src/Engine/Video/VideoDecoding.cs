using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>A running decoder: raw RGBA frames of the agreed size, one after another, on <see cref="Frames"/>.</summary>
internal interface IVideoProcess : IDisposable
{
    Stream Frames { get; }

    /// <summary>The decoder's last complaint, to explain a pass that gave no frame; empty if none.</summary>
    string LastError { get; }

    /// <summary>Ends it now; safe from any thread, more than once, and after it has ended by itself.</summary>
    void Kill();
}

/// <summary>Starts decoders; the player's seam for tests, which feed frames from memory.</summary>
internal interface IVideoDecoder
{
    /// <summary>A decoder of <paramref name="address"/> scaled to the size, or null when none can run here (the reason logged by the caller).</summary>
    IVideoProcess? Start(Uri address, int width, int height, out string? failure);
}

/// <summary>
/// The newest decoded frame, handed from the reading thread to the main thread without allocating:
/// the reader fills its own back buffer and swaps it with the ready one; the main thread copies
/// the ready one out when a new frame is there. Frames the main thread had no time for are dropped.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object gate = new();
    private byte[] ready;
    private bool fresh;

    public FrameExchange(int frameBytes)
    {
        FrameBytes = frameBytes;
        ready = new byte[frameBytes];
        Back = new byte[frameBytes];
    }

    public int FrameBytes { get; }

    /// <summary>The reader's buffer, filled before <see cref="Publish"/>; only the reading thread touches it.</summary>
    public byte[] Back { get; private set; }

    /// <summary>Frames published so far.</summary>
    public int Published { get; private set; }

    /// <summary>Makes the back buffer the newest frame and takes the old ready one to fill next.</summary>
    public void Publish()
    {
        lock (gate)
        {
            (ready, Back) = (Back, ready);
            fresh = true;
            Published++;
        }
    }

    /// <summary>Copies the newest frame into <paramref name="target"/> if one came since the last take.</summary>
    public bool TryTake(Span<byte> target)
    {
        lock (gate)
        {
            if (!fresh)
            {
                return false;
            }
            ready.AsSpan(0, FrameBytes).CopyTo(target);
            fresh = false;
            return true;
        }
    }

    /// <summary>
    /// Reads whole frames from <paramref name="source"/> into the exchange until the stream ends
    /// (a torn last frame is dropped) or <paramref name="stopped"/> says so; returns the number read.
    /// </summary>
    public int Pump(Stream source, Func<bool> stopped)
    {
        int frames = 0;
        while (!stopped())
        {
            var back = Back;
            int filled = 0;
            while (filled < FrameBytes)
            {
                int n;
                try
                {
                    n = source.Read(back, filled, FrameBytes - filled);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // Killed under our feet: the pipe closes.
                    n = 0;
                }
                if (n <= 0)
                {
                    return frames;
                }
                filled += n;
            }
            if (stopped())
            {
                return frames;
            }
            Publish();
            frames++;
        }
        return frames;
    }
}

/// <summary>The system's ffmpeg, found on PATH, decoding to raw RGBA on its standard output.</summary>
internal sealed class FfmpegDecoder : IVideoDecoder
{
    public static readonly FfmpegDecoder Instance = new();

    private FfmpegDecoder()
    {
    }

    /// <summary>The ffmpeg executable on PATH, or null.</summary>
    public static string? Locate() => SystemPrograms.Find("ffmpeg");

    /// <summary>
    /// The arguments for one pass over the video: paced at its own frame rate, scaled inside the
    /// size and padded with black, only web and file protocols (a playlist cannot lead elsewhere).
    /// </summary>
    public static List<string> Arguments(Uri address, int width, int height)
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        bool web = address.Scheme is "http" or "https";
        args.AddRange(["-protocol_whitelist", web ? "http,https,tcp,tls,crypto" : "file"]);
        if (web)
        {
            // A stalled server ends the pass instead of hanging it (microseconds).
            args.AddRange(["-rw_timeout", "10000000"]);
        }
        args.Add("-re");
        args.AddRange(["-i", web ? address.AbsoluteUri : "file:" + address.LocalPath]);
        args.AddRange([
            "-an", "-sn", "-dn",
            "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2,format=rgba",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        return args;
    }

    public IVideoProcess? Start(Uri address, int width, int height, out string? failure)
    {
        var exe = Locate();
        if (exe == null)
        {
            failure = "ffmpeg is not on PATH";
            return null;
        }
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(address, width, height))
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            var process = Process.Start(info);
            if (process == null)
            {
                failure = "ffmpeg did not start";
                return null;
            }
            failure = null;
            return new Running(process);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            failure = "ffmpeg did not start: " + e.Message;
            return null;
        }
    }

    private sealed class Running : IVideoProcess
    {
        private readonly Process process;
        private readonly StderrTail errors = new();

        public Running(Process process)
        {
            this.process = process;
            // Drained so that a chatty ffmpeg never fills the pipe and stalls; the tail explains a failure.
            process.ErrorDataReceived += (_, e) => errors.Add(e.Data);
            process.BeginErrorReadLine();
        }

        public Stream Frames => process.StandardOutput.BaseStream;

        public string LastError
        {
            get
            {
                // The complaint comes on its own pipe: let the decoder finish and that pipe drain first.
                if (process.WaitForExit(2000))
                {
                    process.WaitForExit();
                }
                return errors.Last;
            }
        }

        public void Kill()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
            {
                // Already gone.
            }
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }
    }

    private sealed class StderrTail
    {
        private string last = "";

        public string Last => Volatile.Read(ref last);

        public void Add(string? line)
        {
            if (!string.IsNullOrWhiteSpace(line))
            {
                Volatile.Write(ref last, line);
            }
        }
    }
}
