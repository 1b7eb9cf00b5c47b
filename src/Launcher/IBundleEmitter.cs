namespace VeyPort.Launcher;

/// <summary>Writes one planned bundle file from the content sources.</summary>
public interface IBundleEmitter
{
    /// <summary>Writes <paramref name="bundle"/> to <paramref name="path"/>, taking assets from <paramref name="content"/>.</summary>
    void Write(PlannedBundle bundle, GameContent content, string path);
}
