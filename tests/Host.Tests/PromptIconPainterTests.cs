/*
 * Checks the touch prompt icons in three stages: the launcher's list of names against the
 * runtime's table, the PNG files written from that list, and the raw pixels before they are
 * encoded. xUnit builds a new instance of the class for a test, so a test has its own Android test
 * engine, whose root folder takes the written icons. The runtime then looks them up through its
 * config folder, which sits beside the icons folder.
 */
using Engine.Graphics;
using Engine.Platform;
using Engine.Testing;
using VeyPort.Host.Android;
using VeyPort.Launcher;

namespace Host.Tests;

public sealed class PromptIconPainterTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create(RuntimePlatform.Android);

    public void Dispose()
    {
        m_engine.Dispose();
    }

    [Fact]
    public void The_launcher_paints_exactly_the_icons_of_the_runtime_s_prompt_table()
    {
        // The table pairs an icon character with its picture's name.
        var table = VeyPortTouchUi.Icons.Where((_, i) => i % 2 == 1).ToArray();
        // Compares the order as well as the names.
        Assert.Equal(table, Installer.PromptIcons);
    }

    [Fact]
    public void Every_icon_name_gets_a_png_that_decodes_and_the_runtime_loads_it()
    {
        var prompts = Path.Combine(m_engine.Root, "icons", "prompts");
        var files = PromptIconPainter.WriteAll(prompts, Installer.PromptIcons);
        Assert.Equal(23, files.Count);
        Assert.Equal(23, Directory.GetFiles(prompts).Length); // nothing half written left beside them
        var seen = new HashSet<string>();
        foreach (var file in files)
        {
            var tex = new Texture2D(2, 2);
            Assert.True(tex.LoadImage(File.ReadAllBytes(file)), file);
            Assert.Equal((64, 64), (tex.Width, tex.Height));
            // The middle of a button is its tint or its glyph; the corner is transparent.
            Assert.Equal(0, tex.GetPixel(0, 0).A);
            Assert.True(tex.GetPixel(32, 32).A > 0.5f);
            // Identical pictures give the same hash and collapse into one entry, so the set's size
            // shows whether two names were painted alike.
            seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file))));
        }
        Assert.Equal(23, seen.Count); // every icon differs from every other

        // The icons went to icons/prompts beside this folder; the runtime is pointed here before
        // its first lookup.
        VeyPortPaths.ConfigDir = Path.Combine(m_engine.Root, "config");
        var jump = VeyPortTouchUi.Picture("JUMP");
        Assert.NotNull(jump);
        Assert.Equal("touch JUMP", jump!.Name);
    }

    [Fact]
    public void Writing_again_replaces_the_files_whole()
    {
        var prompts = Path.Combine(m_engine.Root, "icons", "prompts");
        Directory.CreateDirectory(prompts);
        File.WriteAllText(Path.Combine(prompts, "JUMP.png"), "broken");
        PromptIconPainter.WriteAll(prompts, Installer.PromptIcons);
        var bytes = File.ReadAllBytes(Path.Combine(prompts, "JUMP.png"));
        Assert.Equal(PromptIconPainter.Encode("JUMP"), bytes);
        Assert.DoesNotContain(Directory.GetFiles(prompts), SafeFile.IsTempFile);
    }

    [Fact]
    public void The_pixel_font_and_arrow_glyphs_paint_where_they_belong()
    {
        // An arrow narrows to its tip: the white column near the side it points to is the shorter one.
        static int Column(Color32[] px, int x)
        {
            // Counts pure white only, in rows 8 to 55 of a 64-pixel-wide picture stored row by
            // row.
            var n = 0;
            for (var y = 8; y < 56; y++)
                if (px[y * 64 + x] is { R: 255, G: 255, B: 255 })
                    n++;
            return n;
        }
        var left = IconPainter.Paint("LEFT");
        var right = IconPainter.Paint("RIGHT");
        // Columns 22 and 41 mirror each other in a picture 64 wide (22 + 41 = 63).
        Assert.True(Column(left, 22) < Column(left, 41), "LEFT points left");
        Assert.True(Column(right, 41) < Column(right, 22), "RIGHT points right");
        // Without this, a tip that missed column 22 would count 0 and still pass as the shorter
        // column.
        Assert.True(Column(left, 22) > 0);
        Assert.Equal("JMP", IconPainter.Label("JUMP"));
        Assert.Equal("OK", IconPainter.Label("OK"));
    }
}
