// What a level is: its name and number as the player sees them, the sky behind it, and the backdrop
// scene it loads beside itself (additively, in the background, through the port's scene loader) when
// it has one. Every level scene carries one. When the level starts it puts the hero where the game
// under way continues (its checkpoint, else the level's start), gives him the abilities found so far,
// and tells the player where he is. It keeps which of the level's lanterns are lit, by their number:
// those up to the checkpoint continued from, then each one the hero lights.
using System.Numerics;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Tasks;

namespace Game;

/// <summary>A level's description and its start.</summary>
public sealed class LevelInfo : Behaviour
{
    /// <summary>The level's name on screen.</summary>
    public string Title = "";
    /// <summary>The level's number (1 to 3).</summary>
    public int Number = 1;
    /// <summary>The sky colour behind everything.</summary>
    public Color Sky = new(0.55f, 0.75f, 0.85f, 1f);
    /// <summary>A scene loaded beside the level for its far background, or empty.</summary>
    public string Backdrop = "";

    AsyncOperation? m_backdrop;
    // Lit flags by lantern number; the level's start (0) counts as lit. A lantern past the end is unlit.
    readonly List<bool> m_lit = new() { true };

    /// <summary>The level being played, or null.</summary>
    public static LevelInfo? Current { get; private set; }

    /// <summary>The level's lanterns lit so far, by their number (read with the patched, bounds-safe list read).</summary>
    public List<bool> Lit => m_lit;

    /// <summary>Notes lantern <paramref name="number"/> as lit.</summary>
    public void MarkLit(int number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        while (m_lit.Count <= number)
            m_lit.Add(false);
        m_lit[number] = true;
    }

    /// <summary>The backdrop's load, once asked for.</summary>
    public AsyncOperation? BackdropLoad => m_backdrop;

    protected override void OnEnabled() => Current = this;

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    protected override void OnStarted()
    {
        var cam = Camera.Main;
        if (cam is not null)
            cam.BackgroundColor = Sky;
        if (Backdrop.Length > 0)
            m_backdrop = VeyPortScenes.LoadLevelAdditiveAsync(Backdrop);
        var machine = GameStateMachine.Instance;
        var hero = Characters.Vemi;
        if (machine is null || machine.IsDestroyed || hero is null || hero.IsDestroyed)
            return;
        var save = machine.Save;
        var scene = SceneObject.Scene?.Name ?? "";
        hero.PlayerAbilities.Dash |= save.Dash;
        hero.PlayerAbilities.Glide |= save.Glide;
        var at = string.Equals(save.Level, scene, StringComparison.OrdinalIgnoreCase) ? save.Checkpoint : 0;
        // The lanterns up to the one continued from were lit in the game under way: each shows lit.
        for (var n = 1; n <= at; n++)
            MarkLit(n);
        var spot = Checkpoint.Find(at);
        if (spot is not null)
        {
            spot.Light(quiet: true);
            hero.PlaceAt(spot.SpawnPoint);
        }
        else if (TileMap.Start is { } start)
            hero.PlaceAt(start);
        EngineLog.Info("[GAME] level " + Number + ", " + Title + (at > 0 ? ", from checkpoint " + at : ""));
    }
}
