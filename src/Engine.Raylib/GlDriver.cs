// What the GL driver says about itself: renderer, vendor, version, limits and extensions; and a wait
// for the driver to finish what it was asked (timing the GPU's side of an upload).
//
// Relies on: the system's libGL (the same library the window's context comes from) and a current
// context, so it is read once the window is open. Anything that can't be queried keeps its fallback.
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Raylib;

internal static unsafe class GlDriver
{
    const int GlVendor = 0x1F00;
    const int GlRenderer = 0x1F01;
    const int GlVersion = 0x1F02;
    const int GlExtensions = 0x1F03;
    const int GlMaxTextureSize = 0x0D33;
    const int GlNumExtensions = 0x821D;
    const int GlGpuMemoryTotalNvx = 0x9048;
    const int GlxRendererVideoMemoryMesa = 0x8187;

    /// <summary>Reads the facts of the current context; <paramref name="fallback"/> fills what can't be read.</summary>
    internal static GraphicsFacts Read(GraphicsFacts fallback)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return fallback;
        try
        {
            var getString = (delegate* unmanaged[Cdecl]<int, byte*>)Export(gl, "glGetString");
            var getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)Export(gl, "glGetIntegerv");
            var getProc = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(gl, "glXGetProcAddressARB");
            if (getString is null || getIntegerv is null)
                return fallback;
            var vendor = Text(getString(GlVendor));
            var renderer = Text(getString(GlRenderer));
            var version = Text(getString(GlVersion));
            if (renderer is null)
                return fallback; // no current context
            int maxSize = 0;
            getIntegerv(GlMaxTextureSize, &maxSize);
            var extensions = Extensions(getIntegerv, getProc);
            var dxt = extensions.Contains("GL_EXT_texture_compression_s3tc") || extensions.Contains("GL_EXT_texture_compression_dxt1");
            var memoryMb = 0;
            if (extensions.Contains("GL_NVX_gpu_memory_info"))
            {
                int kb = 0;
                getIntegerv(GlGpuMemoryTotalNvx, &kb);
                memoryMb = kb / 1024;
            }
            else if (getProc is not null)
            {
                memoryMb = MesaVideoMemory(getProc);
            }
            return fallback with
            {
                DeviceName = renderer,
                DeviceVendor = vendor ?? fallback.DeviceVendor,
                DeviceVersion = version is null ? fallback.DeviceVersion : "OpenGL " + version,
                Api = "OpenGLCore",
                MaxTextureSize = maxSize > 0 ? maxSize : fallback.MaxTextureSize,
                SupportsDxt = dxt,
                MemoryMb = memoryMb,
            };
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }

    static HashSet<string> Extensions(delegate* unmanaged[Cdecl]<int, int*, void> getIntegerv, delegate* unmanaged[Cdecl]<byte*, nint> getProc)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (getProc is null)
            return set;
        var getStringi = (delegate* unmanaged[Cdecl]<int, uint, byte*>)Proc(getProc, "glGetStringi");
        if (getStringi is null)
            return set;
        int count = 0;
        getIntegerv(GlNumExtensions, &count);
        for (var i = 0; i < count; i++)
            if (Text(getStringi(GlExtensions, (uint)i)) is { } name)
                set.Add(name);
        return set;
    }

    static int MesaVideoMemory(delegate* unmanaged[Cdecl]<byte*, nint> getProc)
    {
        var query = (delegate* unmanaged[Cdecl]<int, uint*, int>)Proc(getProc, "glXQueryCurrentRendererIntegerMESA");
        if (query is null)
            return 0;
        uint mb = 0;
        return query(GlxRendererVideoMemoryMesa, &mb) != 0 ? (int)mb : 0;
    }

    /// <summary>Waits until the driver has carried out every call made so far.</summary>
    internal static void Finish()
    {
        if (OperatingSystem.IsLinux())
            glFinish();
    }

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    static nint Export(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : 0;

    static nint Proc(delegate* unmanaged[Cdecl]<byte*, nint> getProc, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return getProc(p);
    }

    static string? Text(byte* s) => s is null ? null : Marshal.PtrToStringUTF8((nint)s);
}
