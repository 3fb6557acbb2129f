using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Every press and release of the left mouse button, in the order the window system gave them.
/// raylib keeps only the button's state after each event poll, so a press and release that arrive
/// in one poll (a touchpad tap, a synthetic click) leave it up as it was and the click is lost. The
/// GLFW built into raylib's library calls a button callback for each edge: ours goes in front of
/// raylib's and hands every event on to it. GLFW's functions are not exported, so they are found in
/// the library's own symbol table (an ELF file on Linux), checked against two exported functions and
/// against the callback they replace; anywhere that fails, <see cref="Install"/> says no and the
/// host samples the button once a frame as before.
/// </summary>
internal static unsafe class MouseButtonEdges
{
    private const int Capacity = 64;
    private const int GlfwMouseButtonLeft = 0;
    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;

    // Filled inside the native callback on the main thread (during raylib's event poll) and drained
    // by the host on the same thread before the frame: no locking, no allocation.
    private static readonly (bool Down, Vector2 At)[] Ring = new (bool, Vector2)[Capacity];
    private static int head;
    private static int count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;

    /// <summary>Puts the edge callback in front of raylib's on the window just opened; null when done, else why not.</summary>
    public static string? Install()
    {
        (head, count) = (0, 0);
        if (!OperatingSystem.IsLinux())
        {
            return "the window library's symbols are read only on Linux";
        }
        try
        {
            string? path = LoadedLibraryPath("libraylib.so");
            if (path == null)
            {
                return "raylib's library was not found among the loaded ones";
            }
            var symbols = ElfSymbols.Read(path, ["InitWindow", "PollInputEvents", "MouseButtonCallback", "glfwSetMouseButtonCallback"]);
            if (symbols.Count < 4)
            {
                return "raylib's library has no symbol table for GLFW";
            }
            var library = NativeLibrary.Load(path);
            nint init = NativeLibrary.GetExport(library, "InitWindow");
            nint poll = NativeLibrary.GetExport(library, "PollInputEvents");
            nint bias = init - (nint)symbols["InitWindow"];
            if (bias + (nint)symbols["PollInputEvents"] != poll)
            {
                return "raylib's symbol table does not match the loaded library";
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = (nint)Rl.GetWindowHandle();
            var previous = set(window, &OnButton);
            if ((nint)previous != bias + (nint)symbols["MouseButtonCallback"])
            {
                // Not the callback we expected to wrap: put it back and leave the window alone.
                set(window, previous);
                return "the window's button callback is not raylib's";
            }
            raylibCallback = previous;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return e.Message;
        }
    }

    /// <summary>The oldest edge not yet taken, in raylib's mouse coordinates (screen units of the window).</summary>
    public static bool TryTake(out bool down, out Vector2 at)
    {
        if (count == 0)
        {
            (down, at) = (false, default);
            return false;
        }
        (down, at) = Ring[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        raylibCallback(window, button, action, mods);
        if (button != GlfwMouseButtonLeft || (action != GlfwPress && action != GlfwRelease))
        {
            return;
        }
        if (count == Capacity)
        {
            // Dozens of clicks in one frame: the oldest goes rather than the newest.
            head = (head + 1) % Capacity;
            count--;
        }
        Ring[(head + count) % Capacity] = (action == GlfwPress, Rl.GetMousePosition());
        count++;
    }

    /// <summary>The file of a loaded native library, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }
        return null;
    }

    /// <summary>Reads named symbols of a 64-bit little-endian ELF file's full symbol table, reading only its headers and that table.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;

        public static Dictionary<string, ulong> Read(string path, string[] names)
        {
            var found = new Dictionary<string, ulong>();
            var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
            using var file = File.OpenHandle(path);
            long length = RandomAccess.GetLength(file);
            var elf = ReadAt(file, length, 0, 64);
            if (!elf.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            {
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            }
            long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
            int sections = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
            if (sectionSize < 64)
            {
                throw new InvalidDataException("section headers too small");
            }
            var headers = ReadAt(file, length, sectionsAt, (long)sections * sectionSize);
            for (int i = 0; i < sections; i++)
            {
                var header = headers.AsSpan(i * sectionSize, 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                {
                    continue;
                }
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                if (link >= sections)
                {
                    throw new InvalidDataException("the symbol table's names lie in no section");
                }
                var strings = headers.AsSpan(link * sectionSize, 64);
                var table = ReadAt(file, length, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
                var text = ReadAt(file, length, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
                for (int at = 0; at + 24 <= table.Length; at += 24)
                {
                    int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(at));
                    if (nameAt <= 0 || nameAt >= text.Length)
                    {
                        continue;
                    }
                    var rest = text.AsSpan(nameAt);
                    int end = rest.IndexOf((byte)0);
                    var name = end < 0 ? rest : rest[..end];
                    for (int w = 0; w < names.Length; w++)
                    {
                        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(at + 8));
                        if (value != 0 && name.SequenceEqual(wanted[w]))
                        {
                            found.TryAdd(names[w], value);
                        }
                    }
                }
            }
            return found;
        }

        private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, long at, long count)
        {
            if (at < 0 || count < 0 || count > int.MaxValue || at > length || count > length - at)
            {
                throw new InvalidDataException("a section lies outside the file");
            }
            var bytes = new byte[count];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = RandomAccess.Read(file, bytes.AsSpan(read), at + read);
                if (n <= 0)
                {
                    throw new InvalidDataException("the file ended early");
                }
                read += n;
            }
            return bytes;
        }
    }
}
