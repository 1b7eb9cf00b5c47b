// The game's own video-player interface: what its cutscene and intro code asks of a player of videos,
// whatever plays them (once desktop plug-ins, here the port's player through VeyPortVideoAdapter).
using System;

/// <summary>Plays one of the game's videos and says when it is over.</summary>
public interface IVideoPlayer
{
    /// <summary>Plays the video with this bare name (no folder, no extension); <paramref name="finished"/> runs when it ends for any reason.</summary>
    void Play(string name, Action finished);

    /// <summary>Pauses, or goes on when paused.</summary>
    void Pause();

    /// <summary>Stops the video; that counts as its end.</summary>
    void Stop();

    /// <summary>Playing, or about to.</summary>
    bool IsPlaying { get; }
}
