using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Counts the window's mouse button 0 presses and releases as the window system delivers them. Raylib reads
/// the mouse from GLFW's button callback into a plain "down now" state and derives "pressed" by comparing that
/// state between two frames, so a click whose press and release arrive in one batch of events (a touchpad tap,
/// <c>xdotool click</c>, any click shorter than a frame) leaves no trace in it. This hook sits in front of raylib's
/// own callback, counts each event, and hands it on unchanged.
/// </summary>
/// <remarks>
/// GLFW is linked into the raylib library and its functions are not exported; on Linux the library that
/// Raylib-cs ships keeps its symbol table, so <c>glfwSetMouseButtonCallback</c> and <c>glfwGetCurrentContext</c>
/// are found there by name. Where they cannot be found (another platform, a stripped library) the hook stays
/// off and the input falls back on raylib's per-frame press and release state alone.
/// </remarks>
internal static unsafe class PointerEventHook
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    static int presses, releases;

    /// <summary>Whether the hook is in front of the current window's callback.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the hook is off, when it is.</summary>
    public static string? Unavailable { get; private set; }

    /// <summary>Puts the hook in front of raylib's mouse button callback of the window just opened (call after InitWindow).</summary>
    public static bool Install()
    {
        Installed = false;
        presses = releases = 0;
        try
        {
            var glfw = Glfw.Find();
            if (glfw is null) return false;
            nint window = ((delegate* unmanaged[Cdecl]<nint>)glfw.Value.getCurrentContext)();
            if (window == 0) { Unavailable = "the window has no GLFW context"; return false; }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)glfw.Value.setMouseButtonCallback;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, &OnMouseButton);
            Installed = true;
            Unavailable = null;
            return true;
        }
        catch (Exception e) // best effort: whatever goes wrong here, the window runs on raylib's own state
        {
            Unavailable = e.Message;
            return false;
        }
    }

    /// <summary>Forgets the window (call before it closes).</summary>
    public static void Uninstall()
    {
        Installed = false;
        previous = null;
        presses = releases = 0;
    }

    /// <summary>Whether a press and whether a release of button 0 arrived since the last call.</summary>
    public static (bool pressed, bool released) Take()
    {
        var r = (presses > 0, releases > 0);
        presses = releases = 0;
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) presses++;        // GLFW_PRESS
            else if (action == 0) releases++;  // GLFW_RELEASE
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The two GLFW functions, located through the raylib library's symbol table.</summary>
    static class Glfw
    {
        static (nint setMouseButtonCallback, nint getCurrentContext)? found;
        static bool looked;

        public static (nint setMouseButtonCallback, nint getCurrentContext)? Find()
        {
            if (looked) return found;
            looked = true;
            if (!OperatingSystem.IsLinux()) { Unavailable = "only looked for on Linux"; return null; }
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            const string anchorName = "InitWindow";
            nint anchor = NativeLibrary.GetExport(lib, anchorName);
            string? file = MappedFile(anchor);
            if (file is null) { Unavailable = "the raylib library's file was not found in /proc/self/maps"; return null; }
            var symbols = ElfSymbols(file, anchorName, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols.Count < 3) { Unavailable = $"{file} has no symbol table with the GLFW functions"; return null; }
            nint bias = anchor - (nint)symbols[anchorName];
            found = (bias + (nint)symbols["glfwSetMouseButtonCallback"], bias + (nint)symbols["glfwGetCurrentContext"]);
            return found;
        }

        /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
        static string? MappedFile(nint address)
        {
            ulong a = (ulong)address;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (a < start || a >= end) continue;
                int slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..].Trim();
            }
            return null;
        }

        /// <summary>The values of the named symbols in an ELF64 little-endian file's symbol table (.symtab).</summary>
        static Dictionary<string, ulong> ElfSymbols(string file, params string[] names)
        {
            var result = new Dictionary<string, ulong>();
            byte[] f = File.ReadAllBytes(file);
            if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
                return result;
            var span = f.AsSpan();
            ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new HashSet<string>(names);
            for (int i = 0; i < shnum; i++)
            {
                var sh = span.Slice(checked((int)shoff + i * shentsize), shentsize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
                int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
                int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                int entsize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]));
                var strh = span.Slice(checked((int)shoff + link * shentsize), shentsize);
                int stroff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]));
                if (entsize < 24) continue;
                for (int at = offset; at + entsize <= offset + size; at += entsize)
                {
                    var sym = span.Slice(at, entsize);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0 || (sym[4] & 0xf) != 2) continue; // STT_FUNC with an address
                    int nameAt = stroff + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    int len = span[nameAt..].IndexOf((byte)0);
                    if (len <= 0) continue;
                    string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, len));
                    if (wanted.Contains(name) && !result.ContainsKey(name)) result[name] = value;
                }
            }
            return result;
        }
    }
}
