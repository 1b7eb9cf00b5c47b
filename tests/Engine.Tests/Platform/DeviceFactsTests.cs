/*
 * Checks what the engine reports about the machine: the graphics device, and the system's name.
 * The first test starts an engine on a back end whose graphics facts change on opening, and reads
 * DeviceInfo before and after. The others call DeviceDescription directly, with small os-release
 * files written to a temporary path or with the real machine's own name.
 */
using Engine.Devices;
using Engine.Graphics;
using Engine.Headless;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class DeviceFactsTests
{
    /// <summary>A back end that, as a window does, learns its graphics device only when it opens.</summary>
    sealed class DriverBackend : IBackend
    {
        /// <summary>
        /// Does the work that has no bearing on the test, so the engine can run without a window or
        /// a driver.
        /// </summary>
        readonly HeadlessBackend m_inner = new();
        public string Name => "driver";
        public GraphicsFacts Graphics { get; private set; } = new() { DeviceName = "unknown until open", MaxTextureSize = 1024 };
        public DisplayInfo Display => m_inner.Display;
        public bool CloseRequested => false;
        /// <summary>
        /// Puts a new facts object in place of the old one, so an engine that had copied the values
        /// at creation would go on reporting 1024 instead of 8192.
        /// </summary>
        public void Open(BackendOptions options) => Graphics = new GraphicsFacts { DeviceName = "Mesa llvmpipe", DeviceVersion = "4.5", Api = "OpenGL", MaxTextureSize = 8192 };
        public void PollInput(InputState state, int renderWidth, int renderHeight) => m_inner.PollInput(state, renderWidth, renderHeight);
        public int CreateTexture(int width, int height, FilterMode filter, WrapMode wrap) => m_inner.CreateTexture(width, height, filter, wrap);
        public void UploadTexture(int handle, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps) => m_inner.UploadTexture(handle, width, height, pixels, mipmaps);
        public void SetSampling(int handle, FilterMode filter, WrapMode wrap) { }
        public void DestroyTexture(int handle) => m_inner.DestroyTexture(handle);
        public int CreateRenderTarget(int width, int height, int depthBits) => m_inner.CreateRenderTarget(width, height, depthBits);
        public void DestroyRenderTarget(int handle) => m_inner.DestroyRenderTarget(handle);
        public ShaderCompileResult CompileShader(string vertexSource, string fragmentSource) => m_inner.CompileShader(vertexSource, fragmentSource);
        public void DestroyShader(int handle) => m_inner.DestroyShader(handle);
        public void Render(DrawList list) => m_inner.Render(list);
        public void Present() { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() => m_inner.Dispose();
    }

    [Fact]
    public void The_engine_reads_the_graphics_device_the_back_end_found_when_it_opened()
    {
        var root = Directory.CreateTempSubdirectory("veyport-facts-").FullName;
        // The engine is declared inside the try block, so it is disposed before the finally block
        // deletes the folders it was given.
        try
        {
            using var engine = EngineInstance.Create(new EngineOptions
            {
                Backend = new DriverBackend(),
                Clock = new Engine.Clock.ManualClock(1.0 / 60),
                Folders = new PlatformFolders { PersistentData = root, PackagedData = root, TemporaryCache = root, Data = root, ApplicationData = root },
            });
            // Creating the engine doesn't open the back end: the placeholder facts still show
            // here, and Start brings the real ones.
            Assert.Equal(("unknown until open", 1024), (DeviceInfo.GraphicsDeviceName, DeviceInfo.MaxTextureSize));
            engine.Start();
            Assert.Equal(("Mesa llvmpipe", "OpenGL", 8192), (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsApi, DeviceInfo.MaxTextureSize));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Quotes, double or single, are stripped and backslash escapes undone, so \"hi\" inside a
    /// quoted value comes back as "hi". An empty value counts as no name and gives null, as does a
    /// file with NAME but no PRETTY_NAME.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("PRETTY_NAME=Plain\n", "Plain")]
    [InlineData("PRETTY_NAME='Single quoted'", "Single quoted")]
    [InlineData("PRETTY_NAME=\"Say \\\"hi\\\" \\\\ there\"", "Say \"hi\" \\ there")]
    [InlineData("PRETTY_NAME=\"\"\n", null)]
    [InlineData("NAME=Only\n", null)]
    public void The_system_name_is_the_os_release_pretty_name(string file, string? name)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, file);
            Assert.Equal(name, DeviceDescription.PrettyName(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is deleted by now: a missing file gives null and doesn't throw.
        Assert.Null(DeviceDescription.PrettyName(path));
    }

    [Fact]
    public void On_this_machine_the_system_name_is_the_framework_s_own()
    {
        // The expected name is asked of the framework at run time, so the test is tied to no
        // particular system.
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, DeviceDescription.SystemName());
    }
}
