using Engine.Graphics;

namespace Engine.Platform;

/// <summary>What the device says about itself.</summary>
public static class DeviceInfo
{
    internal static DeviceDescription s_device = new();
    internal static GraphicsFacts s_graphics = new();

    /// <summary>The facts of a new engine's device, and of its back end's graphics device (again once the back end is open).</summary>
    internal static void Reset(DeviceDescription device, GraphicsFacts graphics)
    {
        s_device = device;
        s_graphics = graphics;
    }

    /// <summary>The device's model name.</summary>
    public static string Model => s_device.Model;

    /// <summary>The operating system's description.</summary>
    public static string OperatingSystem => s_device.OperatingSystem;

    /// <summary>The processor's name.</summary>
    public static string ProcessorType => s_device.ProcessorType;

    /// <summary>Number of logical processors.</summary>
    public static int ProcessorCount => s_device.ProcessorCount;

    /// <summary>System memory in MB.</summary>
    public static int SystemMemoryMb => s_device.SystemMemoryMb;

    /// <summary>The graphics device's name.</summary>
    public static string GraphicsDeviceName => s_graphics.DeviceName;

    /// <summary>The graphics device's vendor.</summary>
    public static string GraphicsDeviceVendor => s_graphics.DeviceVendor;

    /// <summary>The graphics driver's version string.</summary>
    public static string GraphicsDeviceVersion => s_graphics.DeviceVersion;

    /// <summary>The graphics API in use.</summary>
    public static string GraphicsApi => s_graphics.Api;

    /// <summary>Graphics memory in MB.</summary>
    public static int GraphicsMemoryMb => s_graphics.MemoryMb;

    /// <summary>The largest texture side the device takes.</summary>
    public static int MaxTextureSize => s_graphics.MaxTextureSize;

    /// <summary>Whether the GPU samples textures of this format directly.</summary>
    public static bool SupportsTextureFormat(TextureFormat format) => format switch
    {
        TextureFormat.DXT1 or TextureFormat.DXT5 => s_graphics.SupportsDxt,
        TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_6x6 => false,
        _ => true,
    };
}
