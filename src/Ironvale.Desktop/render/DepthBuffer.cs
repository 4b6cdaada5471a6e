using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// Clears only the depth buffer between the world and the first-person pass. raylib clears colour and
/// depth together, so this asks the system's OpenGL library directly; where that library cannot be
/// found the first-person pass is drawn without the depth test instead.
/// </summary>
internal static unsafe class DepthBuffer
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> clear;
    private static bool looked;

    /// <summary>Clears the depth buffer; false when it could not, so the caller must draw without depth testing.</summary>
    public static bool Clear()
    {
        if (!looked)
        {
            looked = true;
            clear = (delegate* unmanaged<uint, void>)Find();
        }
        if (clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        clear(DepthBufferBit);
        return true;
    }

    private static IntPtr Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn)) return fn;
        return IntPtr.Zero;
    }
}
