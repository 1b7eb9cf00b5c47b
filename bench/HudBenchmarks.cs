// The game's display in play: one frame of a level (a floor and the hero) on a headless engine at the
// phone's size, without the display and with it (its plates, three leaves, three pieces of energy, the
// seed count, and the level's hint strip). The counts don't change while it is measured, so a frame
// with the display must allocate no more than one without it.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using Game;

namespace Bench;

[MemoryDiagnoser]
public class HudBenchmarks
{
    const string Level = "bench level";

    TestEngine? m_engine;

    [Params(false, true)]
    public bool Display { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        m_engine = TestEngine.Create(RuntimePlatform.Android, display: new DisplayInfo(2400, 1080, 60f));
        SceneManager.RegisterBuiltIn(Level, _ =>
        {
            foreach (var path in new[] { "Sprites/HudPlate", "Sprites/HudLeaf", "Sprites/HudPip", "Sprites/HudBanner", "Sprites/Seed" })
                Resources.Register(path, new Texture2D(8, 8) { Name = path });
            var floor = new SceneObject("floor").AddComponent<Platform>();
            floor.Size = new Vector2(200, 1);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            var hero = new SceneObject("hero");
            hero.Transform.Position = new Vector3(0, HeroCharacter.HalfSize.Y, 0);
            hero.AddComponent<HeroCharacter>();
            var level = new SceneObject("Level");
            level.AddComponent<LevelInfo>().Title = "Bench Wood";
            level.AddComponent<LevelHint>().UntilX = 1000;
            if (Display)
                level.AddComponent<GameHud>();
            Collectible.BeginLevel(10);
        });
        var machine = GameStateMachine.Ensure();
        machine.GoTo(Level);
        m_engine.StepUntil(() => machine.CurrentState == GameState.Playing && Characters.Vemi is not null, 200);
        // Past the level's name banner: from here on nothing the display shows changes.
        m_engine.Step((int)(GameHud.BannerSeconds * 60) + 10);
        if (Display && EngineObject.FindAll<GUITexture>().Length == 0)
            throw new InvalidOperationException("the display made no pieces");
    }

    /// <summary>One frame: the clock moves one frame length, then the engine runs its loop once.</summary>
    [Benchmark]
    public void Frame() => m_engine!.Step();

    [GlobalCleanup]
    public void CleanUp() => m_engine?.Dispose();
}
