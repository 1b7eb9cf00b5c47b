// A picture the art painter painted once for a film, kept as colours from 0 to 1, to be laid over
// the film's frames (FilmFrame.Lay); a frame of a sheet is cut out as a picture of its own.
using System.Numerics;
using VeyPort.Launcher.Art;

namespace VeyPort.Launcher;

/// <summary>A picture painted once for a film (by the art painter) and laid over its frames.</summary>
public sealed class FilmPicture
{
    /// <summary>The pixels of <paramref name="canvas"/>, colours 0 to 1, clamped.</summary>
    public FilmPicture(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        Width = canvas.Width;
        Height = canvas.Height;
        Pixels = new Vector4[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Pixels[y * Width + x] = Vector4.Clamp(canvas[x, y], Vector4.Zero, Vector4.One);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, rows from the top.</summary>
    public Vector4[] Pixels { get; }

    /// <summary>The part of the picture from column <paramref name="x"/>, <paramref name="width"/> wide (a frame of a sheet).</summary>
    public FilmPicture Part(int x, int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        if (x + width > Width)
            throw new ArgumentOutOfRangeException(nameof(width), "the part runs past the picture's right edge");
        var c = new Canvas(width, Height);
        for (var y = 0; y < Height; y++)
            for (var i = 0; i < width; i++)
                c[i, y] = Pixels[y * Width + x + i];
        return new FilmPicture(c);
    }
}
