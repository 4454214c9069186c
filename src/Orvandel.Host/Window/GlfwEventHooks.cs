using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>
/// The window library's own pointer button, pointer move and key callbacks, chained: each event is put in an
/// <see cref="InputEventQueue"/> as it comes, then handed on to the callback the window library had set, so its own
/// state stays as it was. The windowing functions are built into the window library's native file without being
/// exported; they are found by name in the file's symbol table and placed by the exported <c>InitWindow</c>. Where
/// the file has no such table (another platform, a stripped build) there are no hooks and the window library's
/// polled state is used alone.
/// </summary>
sealed unsafe class GlfwEventHooks : IDisposable
{
    const int RELEASE = 0;
    const int PRESS = 1;

    static InputEventQueue? queue;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previousButton;
    static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> previousMove;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> previousKey;

    readonly IntPtr window;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setButton;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setMove;
    readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setKey;
    bool disposed;

    GlfwEventHooks(IntPtr window, IntPtr setButton, IntPtr setMove, IntPtr setKey)
    {
        this.window = window;
        this.setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setButton;
        this.setMove = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setMove;
        this.setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setKey;
    }

    /// <summary>The queue the hooked events go to.</summary>
    public InputEventQueue Queue { get; } = new();

    /// <summary>
    /// Hooks the callbacks of the window the window library has just opened; null, with the reason in
    /// <paramref name="why"/>, where the functions cannot be found. Only one window is hooked at a time.
    /// </summary>
    public static GlfwEventHooks? TryInstall(out string why)
    {
        if (queue != null)
        {
            why = "another window's events are hooked";
            return null;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "the window library's windowing functions are found only in an ELF file";
            return null;
        }

        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (!TryFindFile(anchor, out var path, out var fileBase))
            {
                why = "the window library's file could not be found";
                return null;
            }

            string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback"];
            var found = ElfSymbols.Find(File.ReadAllBytes(path), names);
            foreach (var name in names)
            {
                if (!found.ContainsKey(name))
                {
                    why = $"{Path.GetFileName(path)} has no symbol {name}";
                    return null;
                }
            }

            // The symbol table must describe the file that is loaded: the exported function sits where it says.
            if (fileBase + (nint)found["InitWindow"] != anchor)
            {
                why = $"{Path.GetFileName(path)}'s symbol table does not match the loaded library";
                return null;
            }

            IntPtr At(string name) => fileBase + (nint)found[name];
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)At("glfwGetCurrentContext"))();
            if (window == IntPtr.Zero)
            {
                why = "the window library has no current window";
                return null;
            }

            var hooks = new GlfwEventHooks(window, At("glfwSetMouseButtonCallback"), At("glfwSetCursorPosCallback"), At("glfwSetKeyCallback"));
            double x, y;
            ((delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)At("glfwGetCursorPos"))(window, &x, &y);
            hooks.Queue.Move((float)x, (float)y);
            hooks.Install();
            why = "";
            return hooks;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    void Install()
    {
        queue = Queue;
        previousButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        previousMove = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)setMove(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnMove);
        previousKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The window library numbers them left, right, middle, as the engine does.
        if (queue != null && button is >= 0 and < 3 && action is PRESS or RELEASE)
            queue.ButtonChanged((PointerButton)button, action == PRESS);
        if (previousButton != null)
            previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMove(IntPtr window, double x, double y)
    {
        queue?.Move((float)x, (float)y);
        if (previousMove != null)
            previousMove(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // The window library's key codes are the ones its keyboard enumeration uses; repeats change nothing.
        if (queue != null && action is PRESS or RELEASE && KeyMap.TryGet((KeyboardKey)key, out var mapped))
            queue.KeyChanged(mapped, action == PRESS);
        if (previousKey != null)
            previousKey(window, key, scancode, action, mods);
    }

    /// <summary>The path and load address of the native file holding <paramref name="address"/>.</summary>
    static bool TryFindFile(IntPtr address, out string path, out IntPtr fileBase)
    {
        path = "";
        fileBase = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc.so.7", out libc))
            return false;
        if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            return false;
        DlInfo info;
        if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero)
            return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        fileBase = info.FileBase;
        return path.Length > 0 && File.Exists(path);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        setButton(window, (IntPtr)previousButton);
        setMove(window, (IntPtr)previousMove);
        setKey(window, (IntPtr)previousKey);
        previousButton = null;
        previousMove = null;
        previousKey = null;
        queue = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}

/// <summary>Function addresses by name from a 64-bit little-endian ELF file's symbol tables, relative to its load address.</summary>
static class ElfSymbols
{
    const int SHT_SYMTAB = 2;
    const int SHT_DYNSYM = 11;
    const int STT_FUNC = 2;

    /// <summary>
    /// The defined functions among <paramref name="names"/> and their addresses; an empty table when the bytes are
    /// not a 64-bit little-endian ELF file or hold no symbol table.
    /// </summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        if (file.Length < 64 || file[0] != 0x7f || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1)
            return found;
        var wanted = new HashSet<string>(names);
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)file.Length)
            return found;

        for (var i = 0; i < sectionCount; i++)
        {
            var section = file.Slice((int)sectionsAt + i * sectionSize, 64);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(section[4..]);
            if (type != SHT_SYMTAB && type != SHT_DYNSYM)
                continue;
            var at = BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var entrySize = BinaryPrimitives.ReadUInt64LittleEndian(section[56..]);
            if (entrySize < 24 || link >= sectionCount || at + size > (ulong)file.Length)
                continue;
            var strings = file.Slice((int)sectionsAt + (int)link * sectionSize, 64);
            var stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            var stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsAt + stringsSize > (ulong)file.Length)
                continue;
            var table = file.Slice((int)stringsAt, (int)stringsSize);

            for (var entry = at; entry + entrySize <= at + size; entry += entrySize)
            {
                var symbol = file.Slice((int)entry, 24);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                if ((symbol[4] & 0xf) != STT_FUNC || sectionIndex == 0 || value == 0)
                    continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= table.Length)
                    continue;
                var rest = table[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = System.Text.Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                    found.TryAdd(name, value);
            }
        }

        return found;
    }
}
