using System.Runtime.InteropServices;
using Raylib_cs;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// glFlush, which raylib does not expose. Software GL bins a whole scene and only starts shading its pixels
/// when the scene is flushed; flushed in parts, its threads shade the first part while this thread is still
/// sending the rest, instead of all of it waiting for the end of the frame.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    /// <summary>Sends what raylib has batched and what GL has queued on to be drawn (nothing where GL has no glFlush to find).</summary>
    public static void Send()
    {
        if (Flush != null)
        {
            Rlgl.DrawRenderBatchActive();
            Flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        // raylib's own loader keeps the function it found in a variable; the system's GL library is the fallback.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_glFlush", out IntPtr slot) &&
            *(IntPtr*)slot is var loaded && loaded != IntPtr.Zero)
        {
            return (delegate* unmanaged<void>)loaded;
        }

        foreach (string name in (string[])["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (NativeLibrary.TryLoad(name, out IntPtr gl) && NativeLibrary.TryGetExport(gl, "glFlush", out IntPtr function))
            {
                return (delegate* unmanaged<void>)function;
            }
        }

        return null;
    }
}
