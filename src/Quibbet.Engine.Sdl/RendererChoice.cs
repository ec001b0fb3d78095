using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Which SDL renderer draws the window. A hardware OpenGL gets SDL's default (GPU) renderer. When the
/// only OpenGL is a software rasteriser (Mesa's llvmpipe and the like), GL costs more than it gives:
/// SDL's software renderer writing straight into the window's framebuffer (X shared memory, no GL
/// at all) draws the same picture for a fraction of the CPU and memory.
/// </summary>
internal static unsafe class RendererChoice
{
    public const string Auto = "auto";
    public const string Software = "software";

    /// <summary>What to ask SDL for: a driver name, or null for SDL's default.</summary>
    public readonly record struct Decision(string? Driver, string Reason)
    {
        public bool IsSoftware => Driver == Software;
    }

    /// <summary>Decides before the window opens (the framebuffer path is a hint read when the window's surface is made).</summary>
    public static Decision Decide(string? requested)
    {
        if (!string.IsNullOrEmpty(requested) && requested != Auto) return new Decision(requested, "asked for");
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } v && v != "0")
            return new Decision(Software, "LIBGL_ALWAYS_SOFTWARE is set");
        // An X server without direct rendering (Xvfb, a remote display) gives only a software GL: knowing
        // that from the server spares loading the GL driver (llvmpipe maps some 45 MB) just to ask it.
        if (SDL3.SDL_GetCurrentVideoDriver() == "x11" && X11HasNoDirectRendering())
            return new Decision(Software, "the X server has no direct rendering");
        var gl = ProbeGlRenderer();
        if (gl == null) return new Decision(Software, "no OpenGL");
        if (IsSoftwareRasteriser(gl)) return new Decision(Software, $"OpenGL is the software rasteriser \"{gl}\"");
        return new Decision(null, $"OpenGL on \"{gl}\"");
    }

    /// <summary>The renderer names the SDL build offers, for the option's error message.</summary>
    public static IReadOnlyList<string> Available()
    {
        var names = new List<string>();
        int n = SDL3.SDL_GetNumRenderDrivers();
        for (int i = 0; i < n; i++) if (SDL3.SDL_GetRenderDriver(i) is { } name) names.Add(name);
        return names;
    }

    internal static bool IsSoftwareRasteriser(string glRenderer)
    {
        var r = glRenderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software rasterizer")
            || r.Contains("swiftshader") || r.Contains("lavapipe") || r.Contains("gdi generic") || r.Contains("basic render");
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    private static bool X11HasNoDirectRendering()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            bool direct = XQueryExtension(display, "DRI3", out _, out _, out _) != 0 || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;
            XCloseDisplay(display);
            return !direct;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private const uint GL_RENDERER = 0x1F01;

    /// <summary>GL_RENDERER of a throw-away context on a hidden window; null when there is no OpenGL.</summary>
    private static string? ProbeGlRenderer()
    {
        var window = SDL3.SDL_CreateWindow("probe", 16, 16, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (window == null) return null;
        string? name = null;
        var context = SDL3.SDL_GL_CreateContext(window);
        if (context != null)
        {
            var getString = (delegate* unmanaged<uint, byte*>)SDL3.SDL_GL_GetProcAddress("glGetString");
            if (getString != null)
            {
                var text = getString(GL_RENDERER);
                if (text != null) name = new string((sbyte*)text);
            }
            SDL3.SDL_GL_DestroyContext(context);
        }
        SDL3.SDL_DestroyWindow(window);
        return name;
    }
}
