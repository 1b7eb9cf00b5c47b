// The legacy movie texture, kept as a stand-by: game code that holds one keeps running, but nothing
// is decoded or shown (videos play through VeyPortVideoPlayer).
using Engine.Audio;
using Engine.Graphics;

/// <summary>A movie texture that plays nothing.</summary>
public sealed class MovieTexture : Texture
{
    bool m_Playing;

    /// <summary>Stored; nothing loops.</summary>
    public bool loop { get; set; }

    /// <summary>Whether Play was called last (not Pause or Stop).</summary>
    public bool isPlaying => m_Playing;

    /// <summary>Always none.</summary>
    public AudioClip? audioClip => null;

    /// <summary>Always 0.</summary>
    public float duration => 0f;

    /// <summary>Always false: there is nothing to play.</summary>
    public bool isReadyToPlay => false;

    public override int Width => 0;
    public override int Height => 0;

    public void Play() => m_Playing = true;
    public void Pause() => m_Playing = false;
    public void Stop() => m_Playing = false;
}
