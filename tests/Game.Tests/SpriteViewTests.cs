using System.Numerics;
using Engine.Graphics;
using Engine.Objects;
using Engine.Testing;
using Game;

namespace Game.Tests;

public sealed class SpriteViewTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create();

    public void Dispose() => m_engine.Dispose();

    // A scene's texts come from a bundle: a line break in one must not split the warning into a second,
    // forged log line, nor a carriage return hide what the line says.
    [Theory]
    [InlineData("Sprites\rHillsDark", "", "no texture Sprites\\rHillsDark")]
    [InlineData("", "Materials\n[VeyPort] forged", "no material Materials\\n[VeyPort] forged")]
    public void A_missing_texture_or_material_is_named_on_one_line(string texture, string material, string shown)
    {
        var o = new SceneObject("Far\nhills");
        o.SetActive(false);
        var view = o.AddComponent<SpriteView>();
        view.Texture = texture;
        if (texture.Length == 0)
            view.Sprite = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        view.Material = material;
        o.SetActive(true);
        var warnings = m_engine.LogTexts.Where(l => l.StartsWith("[Game] sprite ", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(warnings);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.Contains("Far\\nhills", line);
        Assert.Contains(shown, line);
    }
}
