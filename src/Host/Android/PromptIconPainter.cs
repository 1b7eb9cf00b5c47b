// The touch prompt pictures the launcher installs under icons/prompts: one PNG per icon name the
// launcher hands over (the names of the runtime's touch prompt icon table), painted as the overlay
// paints its controls (so a prompt shows the control to press), each written beside its place and
// moved over it.
using Engine.Graphics;
using Engine.Platform;
using VeyPort.Launcher;

namespace VeyPort.Host.Android;

/// <summary>Writes the touch prompt pictures.</summary>
public static class PromptIconPainter
{
    /// <summary>Writes "NAME.png" for every icon name into <paramref name="promptsDir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string promptsDir, IReadOnlyList<string> names)
    {
        ArgumentException.ThrowIfNullOrEmpty(promptsDir);
        ArgumentNullException.ThrowIfNull(names);
        Directory.CreateDirectory(promptsDir);
        var written = new List<string>();
        foreach (var name in names)
        {
            var path = Path.Combine(promptsDir, name + ".png");
            SafeFile.Write(path, Encode(name));
            written.Add(path);
        }
        return written;
    }

    /// <summary>The PNG bytes of one icon, painted into a texture and read back.</summary>
    internal static byte[] Encode(string name)
    {
        var tex = new Texture2D(IconPainter.Size, IconPainter.Size) { Name = "prompt " + name };
        try
        {
            tex.SetPixels32(IconPainter.Paint(name));
            var bottomUp = tex.GetPixels32();
            var rgba = new byte[bottomUp.Length * 4];
            var w = tex.Width;
            var h = tex.Height;
            // PNG rows run top first; texture rows count from the bottom.
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var p = bottomUp[(h - 1 - y) * w + x];
                    var o = (y * w + x) * 4;
                    rgba[o] = p.R;
                    rgba[o + 1] = p.G;
                    rgba[o + 2] = p.B;
                    rgba[o + 3] = p.A;
                }
            return PngWriter.Encode(w, h, rgba);
        }
        finally
        {
            Engine.Objects.EngineObject.DestroyImmediate(tex);
        }
    }
}
