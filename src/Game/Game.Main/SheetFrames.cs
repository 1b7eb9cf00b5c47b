// Frames of a picture sheet: a sprite whose texture holds several equal frames side by side, cut into
// one sprite each. The owner keeps the frames for as long as it draws them and disposes of them.
using System.Numerics;
using Engine.Graphics;
using Engine.Objects;

namespace Game;

/// <summary>Equal frames cut from a sheet, left to right.</summary>
public sealed class SheetFrames : IDisposable
{
    readonly Sprite[] m_frames;

    /// <summary>Cuts <paramref name="sheet"/> into <paramref name="count"/> frames, pivot at <paramref name="pivot"/>.</summary>
    public SheetFrames(Sprite sheet, int count, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var r = sheet.Rect;
        var w = r.Width / count;
        m_frames = new Sprite[count];
        for (var i = 0; i < count; i++)
            m_frames[i] = new Sprite(sheet.Texture, new Rect(r.X + i * w, r.Y, w, r.Height), pivot ?? new Vector2(0.5f, 0.5f), sheet.PixelsPerUnit)
            {
                Name = sheet.Name + " " + i,
            };
    }

    /// <summary>Number of frames.</summary>
    public int Count => m_frames.Length;

    /// <summary>Frame <paramref name="i"/>, wrapped into range.</summary>
    public Sprite this[int i] => m_frames[((i % m_frames.Length) + m_frames.Length) % m_frames.Length];

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var f in m_frames)
            if (!f.IsDestroyed)
                EngineObject.DestroyImmediate(f);
    }
}
