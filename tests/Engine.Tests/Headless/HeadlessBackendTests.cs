/*
 * Exercises the handle table of HeadlessBackend, where textures, render targets and shaders share
 * one range of numbers. A single long test fills the table, tries to free things with wrong, stale
 * and unknown handles, uploads pixels to live and dead ones, and finally disposes the backend.
 * Later checks use handles by index and depend on what was freed before them.
 */
using Engine.Graphics;
using Engine.Headless;

namespace Engine.Tests.Headless;

public class HeadlessBackendTests
{
    const string Vertex = "#version 330\nvoid main() { }";
    const string Fragment = "#version 330\nvoid main() { }";

    [Fact]
    public void HandlesOfEveryKindStayApartPastTheTablesGrowth()
    {
        var b = new HeadlessBackend();
        var textures = new List<int>();
        var targets = new List<int>();
        var shaders = new List<int>();
        // Far past the table's first size, the kinds interleaved.
        for (var i = 0; i < 300; i++)
        {
            textures.Add(b.CreateTexture(i + 1, 2, FilterMode.Bilinear, WrapMode.Clamp));
            targets.Add(b.CreateRenderTarget(4, 4, 24));
            var s = b.CompileShader(Vertex, Fragment);
            Assert.Equal("", s.Log);
            shaders.Add(s.Handle);
        }
        // 300 rounds of three kinds give 900 different handles, and none is 0.
        Assert.Equal(900, textures.Concat(targets).Concat(shaders).Distinct().Count());
        Assert.DoesNotContain(0, textures.Concat(targets).Concat(shaders));
        Assert.Equal((300, 300), (b.TextureCount, b.RenderTargetCount));

        // A handle of another kind, an unknown one or one freed already changes nothing.
        b.DestroyTexture(targets[0]);
        b.DestroyTexture(shaders[0]);
        b.DestroyTexture(-1);
        b.DestroyTexture(1_000_000);
        b.DestroyRenderTarget(textures[0]);
        Assert.Equal((300, 300), (b.TextureCount, b.RenderTargetCount));
        b.DestroyTexture(textures[5]);
        // Freeing the same texture twice must lower the count once, so 300 becomes 299.
        b.DestroyTexture(textures[5]);
        b.DestroyRenderTarget(targets[7]);
        // DestroyShader also ignores a handle of another kind, so this texture stays counted.
        b.DestroyShader(textures[9]);
        Assert.Equal((299, 299), (b.TextureCount, b.RenderTargetCount));

        // Only a live texture takes pixels.
        var pixels = new Color32[2 * 3];
        // This texture was created 300 by 2; the upload brings its own size, and the pixel count
        // is checked against that.
        b.UploadTexture(textures[299], 2, 3, pixels, false);
        Assert.Equal(textures[299], b.LastUpload!.Value.Handle);
        // In turn: a freed texture, a render target, a shader, zero, a negative number and one
        // past the end of the table.
        foreach (var wrong in new[] { textures[5], targets[1], shaders[1], 0, -3, 5_000 })
            Assert.Throws<InvalidOperationException>(() => b.UploadTexture(wrong, 2, 3, pixels, false));
        // The handle is live, but six pixels don't fill 2 by 2.
        Assert.Throws<ArgumentException>(() => b.UploadTexture(textures[1], 2, 2, pixels, false));

        b.Dispose();
        Assert.Equal((0, 0), (b.TextureCount, b.RenderTargetCount));
        Assert.Throws<InvalidOperationException>(() => b.UploadTexture(textures[299], 2, 3, pixels, false));
    }
}
