using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Every mouse button press and release of the window, in order, as GLFW reports them. Raylib
/// keeps only the button's state at the end of each event poll, so a press and its release that
/// arrive between two frames (a touchpad tap, a quick click, a synthetic click) leave no trace in
/// it. This queue sits in front of raylib's own mouse-button callback (which still runs, so raylib's
/// state stays right): GLFW is linked into the raylib library without exporting its functions, so
/// the callback setter is found by name in the library's symbol table. Where that is not possible
/// (another build of the library), <see cref="Installed"/> stays false and the reader falls back
/// to raylib's per-frame state.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    public const int Press = 1;
    public const int Release = 0;

    private static readonly Queue<ButtonEvent> Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static nint hookedWindow;

    public readonly record struct ButtonEvent(int Button, int Action, Vector2 Position);

    public static bool Installed { get; private set; }

    /// <summary>Why the queue could not be installed (null once it is).</summary>
    public static string? Problem { get; private set; }

    public static int Count => Events.Count;

    public static bool TryPeek(out ButtonEvent e) => Events.TryPeek(out e);

    public static void Dequeue() => Events.Dequeue();

    public static void Clear() => Events.Clear();

    /// <summary>The window closed: its callbacks went with it.</summary>
    public static void Uninstall()
    {
        Events.Clear();
        Installed = false;
        hookedWindow = 0;
        previous = null;
    }

    /// <summary>Puts the queue in front of raylib's callback of the open window (once per window).</summary>
    /// <summary>
    /// Finds the callback setter in the loaded raylib library (a read of its symbol table, a few
    /// milliseconds), once; <see cref="Install"/> uses what it found. It needs no window, so the
    /// window looks it up while it opens.
    /// </summary>
    public static void LookUp() => _ = Setter.Value;

    private static readonly Lazy<(nint Setter, string? Problem)> Setter = new(() =>
    {
        try
        {
            var setter = FindSetter(out var problem);
            return (setter, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException)
        {
            return (0, ex.Message);
        }
    });

    public static void Install()
    {
        Events.Clear();
        Installed = false;
        Problem = null;
        try
        {
            var (setter, problem) = Setter.Value;
            Problem = problem;
            if (setter == 0)
                return;
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0)
            {
                Problem = "The window has no GLFW handle.";
                return;
            }
            if (window == hookedWindow)
            {
                Installed = true;
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> mine = &OnMouseButton;
            previous = set(window, mine);
            hookedWindow = window;
            Installed = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException)
        {
            Problem = ex.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (previous != null)
            previous(window, button, action, mods);
        // Raylib's cursor callback ran for every motion before this event, so this is where it happened.
        Events.Enqueue(new ButtonEvent(button, action, Raylib_cs.Raylib.GetMousePosition()));
    }

    /// <summary>The address of glfwSetMouseButtonCallback inside the loaded raylib library, or 0.</summary>
    private static nint FindSetter(out string? problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = "Only the Linux build of raylib is looked into.";
            return 0;
        }
        var path = LoadedRaylibPath();
        if (path is null)
        {
            problem = "The raylib library is not loaded.";
            return 0;
        }
        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle");
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setterOffset) || !symbols.TryGetValue("GetWindowHandle", out var exportedOffset))
        {
            problem = "The raylib library carries no symbol for GLFW's mouse-button callback.";
            return 0;
        }
        problem = null;
        var library = NativeLibrary.Load(path);
        var exported = NativeLibrary.GetExport(library, "GetWindowHandle");
        // Both functions are in the same library, so they sit at the same distance in memory as in the file.
        return exported - (nint)exportedOffset + (nint)setterOffset;
    }

    internal static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0)
                continue;
            var file = line[at..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal))
                return file;
        }
        return null;
    }
}

/// <summary>Reads function symbols of a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int Function = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != (byte)'E' || ident[2] != (byte)'L' || ident[3] != (byte)'F' || ident[4] != 2 || ident[5] != 1)
            throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file.");
        file.Position = 0x28;
        var sectionsAt = r.ReadInt64();
        file.Position = 0x3A;
        var sectionSize = r.ReadUInt16();
        var sectionCount = r.ReadUInt16();
        var sections = new (uint Type, long Offset, long Size, uint Link, long EntrySize)[sectionCount];
        for (var i = 0; i < sectionCount; i++)
        {
            file.Position = sectionsAt + (long)i * sectionSize;
            r.ReadUInt32();                 // name
            var type = r.ReadUInt32();
            r.ReadUInt64();                 // flags
            r.ReadUInt64();                 // address
            var offset = r.ReadInt64();
            var size = r.ReadInt64();
            var link = r.ReadUInt32();
            r.ReadUInt32();                 // info
            r.ReadUInt64();                 // alignment
            var entrySize = r.ReadInt64();
            sections[i] = (type, offset, size, link, entrySize);
        }
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        foreach (var s in sections)
        {
            if (s.Type != SymbolTable || s.EntrySize < 24 || s.Link >= sections.Length)
                continue;
            var strings = sections[s.Link];
            file.Position = strings.Offset;
            var text = r.ReadBytes((int)strings.Size);
            file.Position = s.Offset;
            var table = r.ReadBytes((int)s.Size);
            for (var at = 0; at + s.EntrySize <= table.Length; at += (int)s.EntrySize)
            {
                var entry = table.AsSpan(at);
                var name = BinaryPrimitives.ReadUInt32LittleEndian(entry);
                var info = entry[4];
                var section = BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if ((info & 0xF) != Function || section == 0 || value == 0 || name >= text.Length)
                    continue;
                var rest = text.AsSpan((int)name);
                var end = rest.IndexOf((byte)0);
                var symbol = end < 0 ? rest : rest[..end];
                foreach (var w in wanted)
                    if (symbol.SequenceEqual(w.Bytes))
                        found[w.Name] = value;
            }
        }
        return found;
    }
}
