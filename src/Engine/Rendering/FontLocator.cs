using System.Diagnostics;

namespace Engine;

/// <summary>Finds the game's font through fontconfig: a rounded bold face first, then DejaVu Sans Bold.</summary>
public static class FontLocator
{
    /// <summary>Families tried in order; fontconfig answers with a fallback for any name, so the family it names is checked.</summary>
    public static readonly string[] Preferred = ["Comfortaa:bold", "DejaVu Sans:bold"];

    /// <summary>The file of the first preferred font installed, or null (then the built-in font is used).</summary>
    public static string? Find()
    {
        foreach (var pattern in Preferred)
        {
            var file = Match(pattern);
            if (file != null)
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>The file fontconfig picks for a pattern, only if its family is the one asked for.</summary>
    public static string? Match(string pattern)
    {
        string family = pattern.Split(':')[0];
        string? output = Run("fc-match", "-f", "%{family}\n%{file}", pattern);
        if (output == null)
        {
            return null;
        }
        var lines = output.Split('\n');
        if (lines.Length < 2 || !lines[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }
        string file = lines[1].Trim();
        return File.Exists(file) ? file : null;
    }

    private static string? Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed.
            return null;
        }
    }
}
