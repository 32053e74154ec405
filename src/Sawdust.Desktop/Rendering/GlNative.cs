using System.Runtime.InteropServices;

namespace Sawdust.Desktop.Rendering;

/// <summary>The few OpenGL calls Raylib does not wrap, looked up in the system's GL library.</summary>
internal static unsafe class GlNative
{
    private const int Texture2D = 0x0DE1;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int DepthFunc = 0x0B74, Always = 0x0207;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, void> _depthFunc;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static int _keptDepthFunc = 0x0203;
    private static delegate* unmanaged<void> _finish, _flush;
    private static bool _looked;

    private static bool Ready()
    {
        if (!_looked)
        {
            _looked = true;
            string name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(name, out var lib)
                && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
                && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var param))
            {
                _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                _texParameteri = (delegate* unmanaged<int, int, int, void>)param;
                if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var depthFunc) && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var getInt))
                {
                    _depthFunc = (delegate* unmanaged<int, void>)depthFunc;
                    _getIntegerv = (delegate* unmanaged<int, int*, void>)getInt;
                }
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish)) _finish = (delegate* unmanaged<void>)finish;
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) _flush = (delegate* unmanaged<void>)flush;
            }
        }
        return _bindTexture != null;
    }

    /// <summary>Waits until the GL has drawn everything asked of it so far (for timing stages).</summary>
    public static void Finish()
    {
        if (Ready() && _finish != null) _finish();
    }

    /// <summary>Hands what has been drawn so far to the GL to get on with, without waiting for it.</summary>
    public static void Flush()
    {
        if (Ready() && _flush != null) _flush();
    }

    /// <summary>Whether <see cref="DepthAlways"/> can be used.</summary>
    public static bool CanSetDepthFunc => Ready() && _depthFunc != null;

    /// <summary>Depth tests pass always (true), or as they did before (false).</summary>
    public static void DepthAlways(bool always)
    {
        if (!CanSetDepthFunc) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (always)
        {
            int f;
            _getIntegerv(DepthFunc, &f);
            _keptDepthFunc = f;
        }
        _depthFunc(always ? Always : _keptDepthFunc);
    }

    /// <summary>
    /// Makes a depth texture compare on sampling, with bilinear weights over the four nearest texels (a shadow
    /// sampler). False when the GL library could not be reached.
    /// </summary>
    public static bool MakeComparing(uint texture)
    {
        if (texture == 0 || !Ready()) return false;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, Lequal);
        _bindTexture(Texture2D, 0);
        return true;
    }
}
