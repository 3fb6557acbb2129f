namespace GameTests.Audio;

/// <summary>The checkout's own asset folders, not the copies beside the test binaries (a clip deleted there lingers here).</summary>
internal static class RepositoryPaths
{
    public static string Sounds { get; } = Path.Combine(FindRoot(), "assets", "Sound");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tuyul.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root (Tuyul.slnx) was not found above the test binaries.");
    }
}
