using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench.Game;

/// <summary>
/// What each allocating frame of a first ride allocates, and from where: the first-ride bench runs
/// again as a child process with the runtime's own trace switched on at its start (EventPipe, the
/// sampled-allocation keywords, stacks), and the trace is read back here. The runtime reports every
/// type's allocations in batches with the stack of one object of each batch, so the bytes are exact
/// and a stack stands for its batch. Only allocations inside a game frame are kept; the bench's own
/// bookkeeping around each frame is left out.
/// [--ride N] (2: the first fresh game in the warm process; 1: the cold process's), [--lose], [--depth N],
/// [--workers] (other threads' allocations while the ride's frames run, too),
/// [--keep FILE] keeps the trace.
/// </summary>
internal static class AllocationTrace
{
    private const string MARKS = "Tuyul-FirstRide";
    private const string GAME_FRAME = "Engine.Runtime.Frame";

    public static void Run(string[] args)
    {
        int ride = Option(args, "--ride", 2);
        int depth = Option(args, "--depth", 40);
        bool workers = args.Contains("--workers");
        int keepAt = Array.IndexOf(args, "--keep");
        string trace = keepAt >= 0 && keepAt + 1 < args.Length ? args[keepAt + 1] : Path.Combine(Path.GetTempPath(), $"first-ride-{Environment.ProcessId}.nettrace");

        var child = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(child.FileName) == "dotnet")
        {
            child.ArgumentList.Add(typeof(AllocationTrace).Assembly.Location);
        }
        child.ArgumentList.Add("first-ride");
        child.ArgumentList.Add("--rides");
        child.ArgumentList.Add(ride.ToString(CultureInfo.InvariantCulture));
        if (args.Contains("--lose"))
        {
            child.ArgumentList.Add("--lose");
        }
        child.Environment["DOTNET_EnableEventPipe"] = "1";
        child.Environment["DOTNET_EventPipeOutputPath"] = trace;
        child.Environment["DOTNET_EventPipeCircularMB"] = "2048";
        // GC (1), loader (8), JIT (0x10), type names (0x80000), sampled allocations high and low
        // (0x200000, 0x2000000), stacks (0x40000000); the rundown names the precompiled methods.
        child.Environment["DOTNET_EventPipeConfig"] = $"Microsoft-Windows-DotNETRuntime:0x42280019:5,Microsoft-Windows-DotNETRuntimeRundown:0x80019:5,{MARKS}:0xffffffff:5";
        using (var p = Process.Start(child)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"the traced first ride failed ({p.ExitCode})");
            }
        }
        Report(trace, ride, depth, workers);
        if (keepAt < 0)
        {
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static void Report(string trace, int wantedRide, int depth, bool workers)
    {
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(trace));
        int ride = 0, frame = 0, mainThread = -1;
        var types = new Dictionary<ulong, string>();
        var stacks = new Dictionary<string, (long Bytes, int Objects, SortedSet<int> Frames)>();
        foreach (var e in log.Events)
        {
            if (e.ProviderName == MARKS)
            {
                frame = (int)e.PayloadByName("number");
                ride += frame == 1 ? 1 : 0;
                mainThread = e.ThreadID;
            }
            else if (e is GCBulkTypeTraceData bulk)
            {
                for (int i = 0; i < bulk.Count; i++)
                {
                    types[bulk.Values(i).TypeID] = bulk.Values(i).TypeName;
                }
            }
            else if (e is GCSampledObjectAllocationTraceData sample && ride == wantedRide && frame > 0)
            {
                var text = new StringBuilder(e.ThreadID == mainThread ? "[main] " : $"[thread {e.ThreadID}] ");
                text.Append(types.GetValueOrDefault(sample.TypeID, $"type {sample.TypeID:x}"));
                bool inFrame = false;
                int shown = 0;
                for (var at = e.CallStack(); at != null; at = at.Caller)
                {
                    string method = at.CodeAddress.FullMethodName is { Length: > 0 } m ? m : at.CodeAddress.ModuleName + "!?";
                    if (method.StartsWith(GAME_FRAME, StringComparison.Ordinal))
                    {
                        inFrame = true;
                        break;
                    }
                    if (shown++ < depth)
                    {
                        text.Append("\n      ").Append(method);
                    }
                }
                // Another thread's work during the ride's frames is kept when asked for.
                if (!inFrame && !(workers && e.ThreadID != mainThread))
                {
                    continue;
                }
                string key = text.ToString();
                var seen = stacks.GetValueOrDefault(key, (0, 0, new SortedSet<int>()));
                seen.Frames.Add(frame);
                stacks[key] = (seen.Bytes + sample.TotalSizeForTypeSample, seen.Objects + sample.ObjectCountForTypeSample, seen.Frames);
            }
        }
        Console.WriteLine(FormattableString.Invariant($"ride {wantedRide}: {stacks.Values.Sum(s => s.Bytes):N0} B in game frames, by stack (frames counted from the ride's start):"));
        foreach (var (stack, (bytes, objects, frames)) in stacks.OrderByDescending(s => s.Value.Bytes))
        {
            Console.WriteLine(FormattableString.Invariant($"{bytes,8:N0} B {objects,5} objects  frames {string.Join(",", frames.Take(16))}{(frames.Count > 16 ? ",…" : "")}  {stack}"));
        }
    }
}
