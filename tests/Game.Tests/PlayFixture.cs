using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using Game;

namespace Game.Tests;

/// <summary>
/// A level being played on a headless engine: a long floor with the hero on it, loaded through the
/// state machine. On Android the pad's host poll is a hook that feeds the runtime's pad and pointer
/// from the fields below, once per polled frame, as the Android bridge does.
/// </summary>
sealed class PlayFixture : IDisposable
{
    public const string Level = "testLevel";

    public readonly TestEngine Engine;
    public int TouchButtons;
    public Vector2 TouchStick;
    public int PadButtons;
    public Vector2 PadStick;
    public bool PadInUse { get; set; }
    /// <summary>The on-screen cursor, fractions of the screen from the bottom-left.</summary>
    public Vector2 Cursor = new(0.5f, 0.5f);
    public float WheelTotal;
    public int Polls;
    public readonly List<(float Low, float High)> Rumbles = new();

    public PlayFixture(RuntimePlatform platform = RuntimePlatform.Android, bool atTitle = false, Action<string>? beforeStart = null,
        DisplayInfo? display = null, Action<List<SceneObject>>? level = null)
    {
        m_level = level;
        Engine = TestEngine.Create(platform, display: display);
        ResetGame();
        if (platform == RuntimePlatform.Android)
            VeyPortVirtualPad.PollTouch = Poll;
        VeyPortVirtualPad.Rumble = (low, high) => Rumbles.Add((low, high));
        SceneManager.RegisterBuiltIn(Level, _ => Build());
        Machine = GameStateMachine.Ensure();
        if (atTitle)
        {
            // The title screen, and the first level a new game goes to (the test level under its name).
            VeyPortPaths.ConfigDir = Path.Combine(Engine.Root, "config");
            beforeStart?.Invoke(Engine.Root);
            SceneManager.RegisterBuiltIn("title", _ => m_built.Add(new SceneObject("Title").AddComponent<TitleScreen>().SceneObject));
            SceneManager.RegisterBuiltIn(GameStateMachine.FirstLevel, _ => Build());
            Machine.GoTo("title");
            Engine.StepUntil(() => Machine.CurrentState == GameState.Menu && Title is not null, 100);
        }
        else
        {
            Machine.GoTo(Level);
            Engine.StepUntil(() => Machine.CurrentState == GameState.Playing && Characters.Vemi is not null, 100);
        }
        Engine.Step(5);
        Engine.ClearLog();
        Polls = 0;
    }

    /// <summary>The title screen, while it is up.</summary>
    public TitleScreen? Title => m_built.Select(o => o.IsDestroyed ? null : o.GetComponent<TitleScreen>()).FirstOrDefault(t => t is not null);

    public GameStateMachine Machine { get; }

    public HeroCharacter Hero => Characters.Vemi!;

    public PauseMenu Menu => Machine.SceneObject.GetComponent<PauseMenu>()!;

    public IEnumerable<string> GameLines => Engine.LogTexts.Where(t => t.StartsWith("[GAME] ", StringComparison.Ordinal));

    /// <summary>Holds touch buttons for some frames, then lets them go for a few.</summary>
    public void Tap(int buttons, int frames = 3)
    {
        TouchButtons |= buttons;
        Engine.Step(frames);
        TouchButtons &= ~buttons;
        Engine.Step(3);
    }

    public void Dispose()
    {
        // Platforms register themselves with the game while enabled: take them down with the level.
        foreach (var o in m_built)
            if (!o.IsDestroyed)
                EngineObject.DestroyImmediate(o);
        ResetGame();
        Engine.Dispose();
    }

    void Poll()
    {
        Polls++;
        VeyPortVirtualPad.SetTouchState(TouchButtons, TouchStick, Vector2.Zero);
        VeyPortVirtualPad.SetPadState(PadButtons, PadStick, Vector2.Zero, PadInUse, false);
        VeyPortPointer.Set(TouchButtons, Cursor, WheelTotal);
    }

    readonly List<SceneObject> m_built = new();
    readonly Action<List<SceneObject>>? m_level;

    void Build()
    {
        var floor = new SceneObject("floor").AddComponent<Platform>();
        m_built.Add(floor.SceneObject);
        floor.Size = new Vector2(200, 1);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(0, HeroCharacter.HalfSize.Y, 0);
        hero.AddComponent<HeroCharacter>();
        m_built.Add(hero);
        // What else the test's level holds, made after the floor and the hero.
        m_level?.Invoke(m_built);
    }

    /// <summary>The game's controls back at their start state (the harness resets the runtime's services).</summary>
    public static void ResetGame() => GameControls.Reset();
}
