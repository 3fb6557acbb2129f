namespace Engine;

/// <summary>Finds the system's programs (ffmpeg, systemd-run, …) the way a shell would, but stricter.</summary>
public static class SystemPrograms
{
    /// <summary>
    /// The full path of <paramref name="program"/>: a rooted path as it stands, or the first
    /// executable file of that name in PATH's absolute folders; null when there is none. A
    /// relative PATH entry would let the working folder decide what runs, so it is skipped.
    /// </summary>
    public static string? Find(string program)
    {
        if (program.Contains('/') || program.Contains(Path.DirectorySeparatorChar))
        {
            return Path.IsPathRooted(program) && IsExecutable(program) ? program : null;
        }
        string name = OperatingSystem.IsWindows() && !Path.HasExtension(program) ? program + ".exe" : program;
        var directories = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries) ?? [];
        foreach (var directory in directories)
        {
            try
            {
                if (!Path.IsPathRooted(directory))
                {
                    continue;
                }
                string candidate = Path.Combine(directory, name);
                if (IsExecutable(candidate))
                {
                    return candidate;
                }
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry: skip it.
            }
        }
        return null;
    }

    private static bool IsExecutable(string file)
    {
        try
        {
            if (!File.Exists(file))
            {
                return false;
            }
            if (OperatingSystem.IsWindows())
            {
                return true;
            }
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(file) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
