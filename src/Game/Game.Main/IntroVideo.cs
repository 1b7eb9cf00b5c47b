// The intro: the studio's video plays over the logos' camera once a run of the game, then the studio
// logo shows and fades, before the port's own logos and the title (IntroLogos). A scene loaded outside
// the game's own flow (no state machine: a self-test) plays no intro.
using Engine.Log;
using Engine.Objects;

namespace Game;

/// <summary>Plays the intro video once a run.</summary>
public sealed class IntroVideo : Behaviour
{
    /// <summary>The video's bare name.</summary>
    public string Video = "intro";

    /// <summary>True once the intro has ended this run (or there was none to play).</summary>
    public static bool Over { get; private set; }

    static bool s_started;
    IVideoPlayer? m_player;

    protected override void OnStarted()
    {
        if (s_started || GameStateMachine.Instance is null)
        {
            Over = true;
            return;
        }
        s_started = true;
        EngineLog.Info("[Intro] video " + Video + " playing");
        m_player = new VeyPortVideoAdapter(SceneObject);
        m_player.Play(Video, Finished);
    }

    // Skipped (its scene went away while it played): stopping it is its end, so the game goes on.
    protected override void OnDestroyed()
    {
        if (!Over)
            m_player?.Stop();
    }

    void Finished()
    {
        if (Over)
            return;
        Over = true;
        EngineLog.Info("[Intro] video over, the game goes on");
    }
}
