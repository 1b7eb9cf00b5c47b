// One showing of one of the game's videos (the intro, the ending) through a video player, the way the
// game's cutscene code plays them: it starts once and ends exactly once, whether the video played to
// its end, was skipped, or could not play at all (a missing or broken file, which the player itself
// logs in one line and reports as ended). Each showing logs that it plays and how it ended, under its
// own prefix, with what comes next.
using Engine.Log;

namespace Game;

/// <summary>A video shown once.</summary>
public sealed class FilmShow
{
    readonly string m_prefix;
    readonly string m_name;
    readonly string m_next;
    IVideoPlayer? m_player;
    bool m_skipped;

    /// <summary>A showing of the video <paramref name="name"/>; its log lines start with <paramref name="prefix"/> and end saying <paramref name="next"/>.</summary>
    public FilmShow(string prefix, string name, string next)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(next);
        m_prefix = prefix;
        m_name = name;
        m_next = next;
    }

    /// <summary>The video's bare name.</summary>
    public string Name => m_name;

    /// <summary>Play has been called.</summary>
    public bool Started => m_player is not null;

    /// <summary>The showing has ended, for any reason.</summary>
    public bool Over { get; private set; }

    /// <summary>It ended because it was skipped.</summary>
    public bool Skipped => Over && m_skipped;

    /// <summary>Plays the video on <paramref name="player"/>; a showing plays once.</summary>
    public void Play(IVideoPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (m_player is not null)
            throw new InvalidOperationException("the video " + m_name + " has been shown already");
        m_player = player;
        EngineLog.Info(m_prefix + " video " + m_name + " playing");
        player.Play(m_name, Ended);
    }

    /// <summary>Stops the video where it is; that is its end. Nothing happens before it plays or after it ended.</summary>
    public void Skip()
    {
        if (m_player is null || Over)
            return;
        m_skipped = true;
        m_player.Stop();
        // A player that reports no end when stopped still ends the showing.
        Ended();
    }

    void Ended()
    {
        if (Over)
            return;
        Over = true;
        EngineLog.Info(m_prefix + " video " + (m_skipped ? "skipped" : "over") + (m_next.Length > 0 ? ", " + m_next : ""));
    }
}
