using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// OpenGL's glFinish, which raylib does not expose: waits until the GPU has done what it was
/// given. Found in the system's GL library on first use; where it cannot be found, nothing waits.
internal static unsafe class GlFinish
{
    private static delegate* unmanaged<void> _finish;
    private static bool _looked;

    public static void Wait()
    {
        if (!_looked) Find();
        if (_finish != null) _finish();
    }

    private static void Find()
    {
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
            {
                _finish = (delegate* unmanaged<void>)f;
                return;
            }
        Log.Warning("glFinish was not found in the system's OpenGL library; a profile's render passes include the GPU's work only where it is waited for");
    }
}
