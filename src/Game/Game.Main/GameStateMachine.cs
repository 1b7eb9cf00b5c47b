// The game's state machine: one behaviour on a hidden scene object kept across scene loads. It loads
// scenes (through the port's scene loader): the logos, the title, the levels and the credits; tracks
// whether the player is in a menu, in play, loading or paused; pauses the game clock; keeps the
// player's achievements and stats, and the progress of the game being played (the save slot and its
// save, written at each checkpoint and each level's end; after the last level the save is marked
// finished, and continuing it starts a new round from the first level with what was found kept).
// The pause menu lives on the same object; the pause control toggles between play and the menu.
using System.Collections;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;
using Game;
using PlatformServices;

/// <summary>The game's top-level state.</summary>
public sealed class GameStateMachine : Behaviour
{
    GameState m_state = GameState.Boot;
    PlatformStats? m_stats;

    /// <summary>The running state machine, or null before the bootstrap scene has made it.</summary>
    public static GameStateMachine? Instance { get; private set; }

    /// <summary>The current state.</summary>
    public GameState CurrentState
    {
        get => m_state;
        private set
        {
            if (m_state == value)
                return;
            m_state = value;
            Time.TimeScale = value == GameState.Paused ? 0f : 1f;
        }
    }

    /// <summary>The level loaded last (or loading now).</summary>
    public string Level { get; private set; } = "";

    /// <summary>Levels finished in this run.</summary>
    public int LevelsFinished { get; private set; }

    /// <summary>The player's achievements and stats (saved in the saves folder).</summary>
    public PlatformStats Stats => m_stats ??= LoadStats();

    /// <summary>The save slot being played (1 to 3), 0 when no game is under way.</summary>
    public int Slot { get; private set; }

    /// <summary>The progress of the game under way (a fresh one when none is).</summary>
    public SaveGame Save { get; private set; } = new();

    /// <summary>The scenes outside play: the logos, the title screen, the credits.</summary>
    public static readonly IReadOnlyList<string> MenuScenes = new[] { "introLogos", "title", "credits" };

    /// <summary>The first level of a new game.</summary>
    public const string FirstLevel = "forest";

    /// <summary>Starts a new game in slot <paramref name="slot"/> (its old save is replaced at the first save).</summary>
    public void NewGame(int slot)
    {
        Save = new SaveGame { Level = FirstLevel };
        Slot = slot;
        EngineLog.Info("[GAME] new game in slot " + slot);
        Store("new game");
        GoTo(FirstLevel);
    }

    /// <summary>
    /// Continues the game saved in <paramref name="info"/>'s slot; a finished game (or a save that
    /// names no level) goes on as a new round from the first level, with what was found kept.
    /// </summary>
    public void Continue(SlotInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.State != SlotState.Saved)
            throw new ArgumentException("slot " + info.Slot + " holds no save to continue", nameof(info));
        Save = info.Save!.Clone();
        Slot = info.Slot;
        if (!IsLevel(Save.Level))
        {
            Save.NewRound(FirstLevel);
            EngineLog.Info("[GAME] continuing slot " + info.Slot + " with a new round in " + FirstLevel + " (round " + (Save.Finished + 1) + ", "
                           + Save.SeedCount + " seeds kept)");
            Store("new round");
        }
        else
            EngineLog.Info("[GAME] continuing slot " + info.Slot + " in " + Save.Level + " at checkpoint " + Save.Checkpoint);
        GoTo(Save.Level);
    }

    /// <summary>Writes the game under way into its slot; a disk error is logged, and the old save stays.</summary>
    public bool Store(string why)
    {
        if (Slot == 0)
            return false;
        Save.SavedUtc = DateTime.UtcNow;
        try
        {
            SaveSlots.Write(Slot, Save);
            EngineLog.Info("[GAME] saved slot " + Slot + " (" + why + ": " + Save.Level + ", checkpoint " + Save.Checkpoint + ")");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[GAME] slot " + Slot + " not saved: " + e.Message);
            return false;
        }
    }

    /// <summary>Leaves play for the title screen.</summary>
    public void ToTitle()
    {
        if (Slot != 0 && IsLevel(Level))
            Store("back to the title");
        GoTo("title");
    }

    /// <summary>The state machine, made on a hidden kept object when there is none yet.</summary>
    public static GameStateMachine Ensure()
    {
        if (Instance is not null && !Instance.IsDestroyed)
            return Instance;
        var o = new SceneObject("Game State") { HideFlags = HideFlags.HideAndDontSave };
        KeepAcrossLoads(o);
        var machine = o.AddComponent<GameStateMachine>();
        o.AddComponent<PauseMenu>();
        o.AddComponent<WindowManager>();
        return machine;
    }

    /// <summary>Loads a level by name, replacing the scenes loaded now; play resumes when it is in.</summary>
    public void GoTo(string level)
    {
        ArgumentException.ThrowIfNullOrEmpty(level);
        if (CurrentState == GameState.Loading)
            return;
        Level = level;
        CurrentState = GameState.Loading;
        StartTask(Load(level));
    }

    /// <summary>Called by a level's exit when the hero reaches it.</summary>
    public void FinishLevel(string next)
    {
        ArgumentException.ThrowIfNullOrEmpty(next);
        LevelsFinished++;
        Stats.AddStat("levels_finished", 1);
        Stats.Unlock("finished_" + Level.ToLowerInvariant());
        SaveStats();
        EngineLog.Info("[GAME] finished level " + Level);
        // The seeds picked up since the last checkpoint are kept with the level.
        if (string.Equals(Save.Level, Level, StringComparison.OrdinalIgnoreCase))
            foreach (var seed in Collectible.Taken)
                Save.AddSeed(Save.Level, seed);
        if (IsLevel(next))
        {
            Save.Level = next;
            Save.Checkpoint = 0;
            Store("level finished");
        }
        else
        {
            // The last level: the game is finished, and Continue will start a new round.
            Save.Finish();
            Store("game finished");
        }
        GoTo(next);
    }

    /// <summary>Whether <paramref name="scene"/> is a level (not one of the menu scenes).</summary>
    public static bool IsLevel(string scene) =>
        scene.Length > 0 && !MenuScenes.Contains(scene, StringComparer.OrdinalIgnoreCase) && scene != "loadBootstrap";

    /// <summary>Switches between playing and paused.</summary>
    public void TogglePause()
    {
        if (CurrentState == GameState.Playing)
            Pause();
        else if (CurrentState == GameState.Paused)
            Resume();
    }

    /// <summary>Pauses play (the pause menu shows); does nothing unless a level is being played.</summary>
    public void Pause()
    {
        if (CurrentState != GameState.Playing)
            return;
        CurrentState = GameState.Paused;
        GameControls.StopVibration();
        EngineLog.Info("[GAME] paused");
    }

    /// <summary>Goes back to play from the pause menu.</summary>
    public void Resume()
    {
        if (CurrentState != GameState.Paused)
            return;
        CurrentState = GameState.Playing;
        EngineLog.Info("[GAME] resumed");
    }

    /// <summary>Loads the current level again from its start.</summary>
    public void RestartLevel()
    {
        if (Level.Length == 0 || CurrentState == GameState.Loading)
            return;
        EngineLog.Info("[GAME] restarting level " + Level);
        GoTo(Level);
    }

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnFrame()
    {
        GameControls.Update();
        if (GameControls.PausePressed())
            TogglePause();
        if (CurrentState == GameState.Playing)
            Save.PlaySeconds += Time.UnscaledDeltaTime;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            Time.TimeScale = 1f;
            GameControls.StopVibration();
        }
        SaveStats();
    }

    IEnumerator Load(string level)
    {
        var op = PortServices.LoadLevelAsync(level);
        if (op is not null)
            yield return op;
        CurrentState = IsLevel(level) ? GameState.Playing : GameState.Menu;
    }

    void SaveStats()
    {
        try
        {
            m_stats?.Store();
        }
        catch (IOException e)
        {
            EngineLog.Warning("[Game] stats not saved: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            EngineLog.Warning("[Game] stats not saved: " + e.Message);
        }
    }

    static PlatformStats LoadStats()
    {
        var s = new PlatformStats(Path.Combine(OutputFolder.PlayerDataFolderPath, "stats.txt"));
        try
        {
            s.Load();
        }
        catch (IOException e)
        {
            EngineLog.Warning("[Game] stats not read: " + e.Message);
        }
        return s;
    }
}
