// The game's video player on the phone: its IVideoPlayer served by the port's VeyPortVideoPlayer,
// which plays the video from the packaged data over the main camera, with its sound.
using System;
using Engine.Objects;

/// <summary>Plays the game's videos through the port.</summary>
public sealed class VeyPortVideoAdapter : IVideoPlayer
{
    readonly VeyPortVideoPlayer m_player;

    /// <summary>An adapter for the player on <paramref name="host"/> (made there when it has none).</summary>
    public VeyPortVideoAdapter(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_player = VeyPortVideoPlayer.For(host);
    }

    public bool IsPlaying => m_player.IsPlaying;

    public void Play(string name, Action finished)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(finished);
        m_player.Filename = name;
        m_player.OnPlaybackFinished = finished;
        m_player.Play();
    }

    public void Pause() => m_player.Pause();

    public void Stop() => m_player.Stop();
}
