using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>Which GL renderer draws the window, asked of the current context.</summary>
public static class GlRenderer
{
    const uint GL_RENDERER = 0x1F01;

    /// <summary>The renderer's name, or null when it cannot be asked (no context, no GL library found).</summary>
    public static unsafe string? Name()
    {
        foreach (var lib in Libraries())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    static string[] Libraries() =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    /// <summary>Whether a renderer draws on the processor: multisampling there costs whole milliseconds a frame.</summary>
    public static bool IsSoftware(string name)
    {
        foreach (var mark in new[] { "llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe" })
            if (name.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Whether to multisample, from the setting ("on", "off", or "auto": on unless the renderer is a
    /// software one) and the renderer's name (null when unknown, taken for hardware).
    /// </summary>
    public static bool Multisample(string setting, string? renderer) => setting switch
    {
        "on" => true,
        "off" => false,
        _ => renderer == null || !IsSoftware(renderer),
    };
}
