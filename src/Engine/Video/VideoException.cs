namespace Engine.Video;

/// <summary>A video that can't be played, with a message that says why in plain words.</summary>
internal sealed class VideoException : Exception
{
    internal VideoException(string message) : base(message) { }
}
