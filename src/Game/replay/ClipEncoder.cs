using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Encodes one clip with the system's ffmpeg: raw RGBA frames go in on its standard input and come
/// out as an MP4 (H.264, yuv420p, which every player opens) and a small looping GIF of the same
/// frames, both written under temporary names and renamed into place only when ffmpeg exits 0.
/// </summary>
/// <remarks>
/// The frames are handed over through a bounded set of buffers: the caller renders a frame only
/// when a buffer is free, and a worker thread writes the filled ones into ffmpeg's pipe. The window's
/// frame never waits for the encoder, and memory stays at <see cref="BUFFERS"/> frames however long
/// the clip. ffmpeg is started with an argument list, never through a shell.
/// </remarks>
public sealed class ClipEncoder : IDisposable
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;
    public const int FPS = 30;
    public const int FRAME_BYTES = WIDTH * HEIGHT * 4;

    /// <summary>The GIF: half the size, fewer frames, its own palette (about a tenth of the MP4's pixels per second).</summary>
    public const int GIF_WIDTH = 270;
    public const int GIF_HEIGHT = 480;
    public const int GIF_FPS = 12;

    /// <summary>Frames in flight between the renderer and ffmpeg: 8 × 2 MB.</summary>
    public const int BUFFERS = 8;

    /// <summary>Environment variable naming the ffmpeg to use; set but empty, clips are off.</summary>
    public const string FFMPEG_VARIABLE = "TUYUL_FFMPEG";

    public enum Outcome
    {
        RUNNING,
        SAVED,
        FAILED,
        CANCELLED,
    }

    private readonly Process process;
    private readonly ConcurrentBag<byte[]> free = [];
    private readonly SemaphoreSlim freeCount = new(0, BUFFERS);
    private readonly BlockingCollection<byte[]> filled = new(BUFFERS);
    private readonly Thread worker;
    private readonly string mp4Part;
    private readonly string gifPart;
    private string lastError = "";
    private volatile int outcome = (int)Outcome.RUNNING;
    private int submitted;
    private volatile int written;
    private bool disposed;

    private ClipEncoder(Process process, string mp4, string gif, string mp4Part, string gifPart, int frames)
    {
        this.process = process;
        Mp4Path = mp4;
        GifPath = gif;
        this.mp4Part = mp4Part;
        this.gifPart = gifPart;
        Frames = frames;
        for (int i = 0; i < BUFFERS; i++)
        {
            Return(new byte[FRAME_BYTES]);
        }
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                Volatile.Write(ref lastError, e.Data.Trim());
            }
        };
        process.BeginErrorReadLine();
        worker = new Thread(Feed) { IsBackground = true, Name = "Clip encoder" };
        worker.Start();
    }

    /// <summary>The clip's final MP4 (it exists only once <see cref="Result"/> is <see cref="Outcome.SAVED"/>).</summary>
    public string Mp4Path { get; }

    public string GifPath { get; }

    /// <summary>Frames the clip has.</summary>
    public int Frames { get; }

    /// <summary>Frames handed over so far.</summary>
    public int Submitted => submitted;

    /// <summary>Frames ffmpeg has taken in.</summary>
    public int Written => written;

    public Outcome Result => (Outcome)outcome;

    /// <summary>ffmpeg's exit code once it has ended, and the last line it wrote to its error output.</summary>
    public string Failure { get; private set; } = "";

    public double Seconds => Frames / (double)FPS;

    /// <summary>The ffmpeg process's id.</summary>
    public int ProcessId => process.Id;

    /// <summary>Waits up to <paramref name="timeout"/> for ffmpeg to end once every frame is in; true if it has.</summary>
    public bool WaitForEnd(TimeSpan timeout) => worker.Join(timeout);

    /// <summary>
    /// The ffmpeg to use: <see cref="FFMPEG_VARIABLE"/> when set (a path, or a name looked up on
    /// PATH; empty means none), else ffmpeg on PATH; null when there is none.
    /// </summary>
    public static string? FindFfmpeg(Func<string, string?> readEnvironment)
    {
        string? chosen = readEnvironment(FFMPEG_VARIABLE);
        if (chosen != null)
        {
            return chosen.Trim().Length == 0 ? null : SystemPrograms.Find(chosen.Trim());
        }
        return SystemPrograms.Find("ffmpeg");
    }

    /// <summary>ffmpeg's arguments: raw frames on standard input, the MP4 and the GIF from one pass.</summary>
    public static List<string> Arguments(string mp4Part, string gifPart) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostats", "-y",
        "-f", "rawvideo", "-pix_fmt", "rgba",
        "-video_size", $"{WIDTH}x{HEIGHT}", "-framerate", FPS.ToString(CultureInfo.InvariantCulture),
        "-i", "pipe:0",
        "-filter_complex",
        $"[0:v]split=2[mp4][g];[g]fps={GIF_FPS},scale={GIF_WIDTH}:{GIF_HEIGHT}:flags=lanczos,split[a][b];"
            + "[a]palettegen=max_colors=128:stats_mode=diff[p];[b][p]paletteuse=dither=bayer:bayer_scale=3[gif]",
        "-map", "[mp4]", "-an", "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
        "-movflags", "+faststart", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-f", "mp4", "file:" + mp4Part,
        "-map", "[gif]", "-loop", "0", "-fflags", "+bitexact", "-f", "gif", "file:" + gifPart,
    ];

    /// <summary>
    /// Starts ffmpeg on a clip of <paramref name="frames"/> frames named <paramref name="name"/> in
    /// <paramref name="folder"/>, which exists. Throws <see cref="IOException"/> with the reason
    /// when ffmpeg cannot start.
    /// </summary>
    public static ClipEncoder Start(string ffmpeg, string folder, string name, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        folder = Path.GetFullPath(folder);
        string mp4 = Path.Combine(folder, name + ".mp4");
        string gif = Path.Combine(folder, name + ".gif");
        string mp4Part = mp4 + ".part";
        string gifPart = gif + ".part";
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(mp4Part, gifPart))
        {
            info.ArgumentList.Add(a);
        }
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            throw new IOException($"ffmpeg did not start ({ffmpeg}): {e.Message}", e);
        }
        if (process == null)
        {
            throw new IOException($"ffmpeg did not start ({ffmpeg}).");
        }
        // Nothing is asked of ffmpeg's own output; drained so it never stalls on a full pipe.
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        return new ClipEncoder(process, mp4, gif, mp4Part, gifPart, frames);
    }

    /// <summary>A buffer to render the next frame into, or null while all of them wait for ffmpeg.</summary>
    public byte[]? TakeBuffer() => Result == Outcome.RUNNING && submitted < Frames && freeCount.Wait(0) && free.TryTake(out var buffer) ? buffer : null;

    /// <summary>Waits up to <paramref name="timeout"/> for a buffer to come free; true if one is (or the encoding has ended).</summary>
    public bool WaitForBuffer(TimeSpan timeout)
    {
        if (Result != Outcome.RUNNING)
        {
            return true;
        }
        if (!freeCount.Wait(timeout))
        {
            return false;
        }
        freeCount.Release();
        return true;
    }

    private void Return(byte[] buffer)
    {
        free.Add(buffer);
        freeCount.Release();
    }

    /// <summary>Hands a filled buffer to ffmpeg; after the last frame its input is closed.</summary>
    public void Submit(byte[] frame)
    {
        if (Result != Outcome.RUNNING || submitted >= Frames)
        {
            Return(frame);
            return;
        }
        filled.Add(frame);
        if (++submitted == Frames)
        {
            filled.CompleteAdding();
        }
    }

    /// <summary>Share of the work done: frames taken in, then the wait for ffmpeg to finish the files.</summary>
    public float Progress => Result == Outcome.SAVED ? 1f : 0.95f * written / Frames;

    /// <summary>Ends the encoding: ffmpeg is killed and whatever it wrote is removed.</summary>
    public void Cancel()
    {
        if (Interlocked.CompareExchange(ref outcome, (int)Outcome.CANCELLED, (int)Outcome.RUNNING) != (int)Outcome.RUNNING)
        {
            return;
        }
        Kill();
        filled.CompleteAdding();
        worker.Join();
        DeleteParts();
    }

    private void Feed()
    {
        var input = process.StandardInput.BaseStream;
        bool broken = false;
        try
        {
            foreach (var frame in filled.GetConsumingEnumerable())
            {
                if (!broken)
                {
                    try
                    {
                        input.Write(frame, 0, FRAME_BYTES);
                        written++;
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        // ffmpeg is gone (failed, or killed by a cancel): its exit code says which.
                        broken = true;
                    }
                }
                Return(frame);
            }
            try
            {
                input.Close();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                broken = true;
            }
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // The process object was let go of by a cancel.
        }
        Finish();
    }

    private void Finish()
    {
        if (Result != Outcome.RUNNING)
        {
            return;
        }
        int code;
        try
        {
            code = process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            code = -1;
        }
        if (code == 0 && written == Frames)
        {
            try
            {
                File.Move(mp4Part, Mp4Path, overwrite: false);
                File.Move(gifPart, GifPath, overwrite: false);
                if (Interlocked.CompareExchange(ref outcome, (int)Outcome.SAVED, (int)Outcome.RUNNING) != (int)Outcome.RUNNING)
                {
                    // Cancelled as it finished: a cancel leaves nothing behind.
                    TryDelete(Mp4Path);
                    TryDelete(GifPath);
                }
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failure = "the finished files could not be put in place: " + e.Message;
                TryDelete(Mp4Path);
            }
        }
        else
        {
            Failure = string.Create(CultureInfo.InvariantCulture, $"ffmpeg exited with code {code}") + (Volatile.Read(ref lastError) is { Length: > 0 } last ? ": " + last : "");
        }
        DeleteParts();
        Interlocked.CompareExchange(ref outcome, (int)Outcome.FAILED, (int)Outcome.RUNNING);
    }

    private void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private void DeleteParts()
    {
        TryDelete(mp4Part);
        TryDelete(gifPart);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Zint.LogError($"A partial clip could not be removed: {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Cancel();
        worker.Join();
        process.Dispose();
        filled.Dispose();
        freeCount.Dispose();
    }
}
