using System.Runtime.InteropServices;

namespace Pool.Engine;

/// <summary>
/// The few OpenGL entry points the window needs beyond what raylib wraps: the renderer's name and
/// multisampled render buffers. Looked up from the system's GL library for the context raylib made current.
/// </summary>
internal static unsafe class GlFunctions
{
    const int GL_RENDERER = 0x1F01, GL_MAX_SAMPLES = 0x8D57;
    public const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_RENDERBUFFER = 0x8D41;
    public const int GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const int GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    public static delegate* unmanaged<int, byte*> GetString;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer, BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    /// <summary>Why the functions could not be found, or null when they were.</summary>
    public static string? Missing { get; private set; }

    static bool loaded;

    /// <summary>Finds the functions; call with the window's GL context current. False (with <see cref="Missing"/>) where it cannot.</summary>
    public static bool Load()
    {
        if (loaded) return Missing is null;
        loaded = true;
        try
        {
            var find = Finder();
            if (find is null) { Missing ??= "no GL library found"; return false; }
            GetString = (delegate* unmanaged<int, byte*>)Need(find, "glGetString");
            GetIntegerv = (delegate* unmanaged<int, int*, void>)Need(find, "glGetIntegerv");
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Need(find, "glGenFramebuffers");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need(find, "glGenRenderbuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Need(find, "glDeleteFramebuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need(find, "glDeleteRenderbuffers");
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)Need(find, "glBindFramebuffer");
            BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Need(find, "glBindRenderbuffer");
            RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Need(find, "glRenderbufferStorageMultisample");
            FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Need(find, "glFramebufferRenderbuffer");
            CheckFramebufferStatus = (delegate* unmanaged<int, int>)Need(find, "glCheckFramebufferStatus");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Need(find, "glBlitFramebuffer");
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            Missing = e.Message;
            return false;
        }
        catch (DllNotFoundException e)
        {
            Missing = e.Message;
            return false;
        }
    }

    static nint Need(Func<string, nint> find, string name)
    {
        nint p = find(name);
        return p != 0 ? p : throw new EntryPointNotFoundException(name + " is missing");
    }

    /// <summary>The renderer's name as the driver gives it ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name), or "" when unknown.</summary>
    public static string Renderer() => Text(GL_RENDERER);

    static string Text(int name)
    {
        if (GetString == null) return "";
        byte* s = GetString(name);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>The most samples a multisampled buffer may have here.</summary>
    public static int MaxSamples()
    {
        if (GetIntegerv == null) return 0;
        int n = 0;
        GetIntegerv(GL_MAX_SAMPLES, &n);
        return n;
    }

    /// <summary>Whether a renderer's name is one of the software rasterisers (every pixel costs the processor).</summary>
    public static bool IsSoftware(string renderer)
    {
        string r = renderer.ToLowerInvariant();
        foreach (var word in SoftwareNames)
            if (r.Contains(word, StringComparison.Ordinal)) return true;
        return false;
    }

    static readonly string[] SoftwareNames =
        { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe", "basic render", "gdi generic" };

    /// <summary>How to look a GL function up on this platform, or null.</summary>
    static Func<string, nint>? Finder()
    {
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return null;
            var wgl = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "wglGetProcAddress");
            return name =>
            {
                // Core 1.1 functions come from the library itself; wglGetProcAddress answers 1, 2, 3 or -1 for unknown ones.
                if (NativeLibrary.TryGetExport(gl, name, out var direct)) return direct;
                nint p = Call(wgl, name);
                return p is 0 or 1 or 2 or 3 or -1 ? 0 : p;
            };
        }
        if (OperatingSystem.IsMacOS())
        {
            if (!NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl)) return null;
            return name => NativeLibrary.TryGetExport(gl, name, out var p) ? p : 0;
        }
        nint lib = 0;
        foreach (var file in new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
            if (NativeLibrary.TryLoad(file, out lib)) break;
        if (lib == 0) return null;
        if (!NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx) && !NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out glx))
            return name => NativeLibrary.TryGetExport(lib, name, out var p) ? p : 0;
        var get = (delegate* unmanaged<byte*, nint>)glx;
        return name => NativeLibrary.TryGetExport(lib, name, out var p) ? p : Call(get, name);
    }

    static nint Call(delegate* unmanaged<byte*, nint> get, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return get(p);
    }
}
