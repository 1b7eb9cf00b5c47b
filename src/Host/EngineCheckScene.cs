// The app's first scene while no game start is wired in: a camera, a moving, turning sprite and a
// frame-rate label, which shows at a glance that the engine, the window and text drawing work.
using System.Numerics;
using Engine.Clock;
using Engine.Graphics;
using Engine.Objects;
using Engine.Scenes;

namespace VeyPort.Host;

internal static class EngineCheckScene
{
    internal const string Name = "engine-check";

    internal static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.16f);

        var tex = new Texture2D(64, 64) { Name = "check-sprite", FilterMode = FilterMode.Point };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var edge = x < 4 || y < 4 || x >= 60 || y >= 60;
                var checker = ((x / 16) + (y / 16)) % 2 == 0;
                tex.SetPixel(x, y, edge ? Color.White : checker ? new Color(1f, 0.55f, 0.1f) : new Color(0.2f, 0.7f, 1f));
            }
        tex.Apply();
        var spriteObject = new SceneObject("Spinner");
        var sr = spriteObject.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Of(tex, 32f);
        spriteObject.AddComponent<Spinner>();

        new SceneObject("Frame rate").AddComponent<FrameRateLabel>();
    }

    /// <summary>Moves its object along a figure of eight and turns it.</summary>
    internal sealed class Spinner : Behaviour
    {
        protected override void OnFrame()
        {
            var t = Time.GameTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(t) * 6f, MathF.Sin(t * 2f) * 2.5f, 0);
            Transform.LocalAngle = t * 90f;
        }
    }
}
