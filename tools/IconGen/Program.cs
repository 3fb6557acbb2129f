using IconGen;

// Usage: dotnet run --project tools/IconGen [output folder]   (default: the repository's assets/icon)
string output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "assets", "icon");
Directory.CreateDirectory(output);
foreach (int size in TuyulIcon.Sizes)
{
    string path = Path.Combine(output, TuyulIcon.FileName(size));
    var pixels = TuyulIcon.Paint(size);
    // A file with the same pixels is left alone, so a new zlib build does not show up as a change.
    if (File.Exists(path) && RgbaPng.Read(path) is { } old && old.Width == size && old.Pixels.AsSpan().SequenceEqual(pixels))
    {
        Console.WriteLine($"{path}: unchanged");
        continue;
    }
    RgbaPng.Write(path, size, size, pixels);
    Console.WriteLine($"{path}: {size}x{size}, {new FileInfo(path).Length} bytes");
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tuyul.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new InvalidOperationException("Run inside the repository, or name the output folder.");
}
