// The game's state machine: one behaviour on a hidden scene object kept across scene loads. It loads
// levels (through the port's scene loader), tracks whether the player is in play, loading or paused,
// pauses the game clock, and keeps the player's achievements and stats. The pause menu lives on the
// same object; the pause control toggles between play and the menu.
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
        LevelsFinished++;
        Stats.AddStat("levels_finished", 1);
        Stats.Unlock("finished_" + Level.ToLowerInvariant());
        SaveStats();
        GoTo(next);
    }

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
        CurrentState = GameState.Playing;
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
