using System.Numerics;
using Engine.Devices;

namespace Engine.Raylib.Tests;

// Pure geometry: runs without a display.
public sealed class LetterboxTests
{
    public static TheoryData<int, int, int, int, float, float, float, float> Fits => new()
    {
        // window, render target -> picture rectangle in the window
        { 1200, 540, 2400, 1080, 0, 0, 1200, 540 },      // same shape: no bars
        { 1200, 800, 2400, 1080, 0, 130, 1200, 540 },    // taller window: bars above and below
        { 1600, 540, 2400, 1080, 200, 0, 1200, 540 },    // wider window: bars left and right
        { 300, 100, 200, 100, 50, 0, 200, 100 },         // picture larger than 1:1 never grows past the fit
        { 0, 540, 2400, 1080, 0, 0, 0, 0 },              // minimised window
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_picture_is_scaled_to_fit_and_centred(int ww, int wh, int rw, int rh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, rw, rh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    public static TheoryData<float, float, float, float> Points => new()
    {
        // window point (1200x800 window, 2400x1080 target, bars 130 px high) -> render pixels, y up
        { 600, 400, 1200, 540 },     // centre
        { 0, 130, 0, 1080 },         // picture's top-left corner is the target's top
        { 1200, 670, 2400, 0 },      // bottom-right corner
        { 300, 10, 600, 1080 },      // on the top bar: clamped to the top edge
        { 300, 790, 600, 0 },        // on the bottom bar
        { -50, 400, 0, 540 },        // left of the window
        { 5000, 400, 2400, 540 },    // right of the window
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Window_points_map_into_render_pixels_with_y_up_and_clamp_outside(float wx, float wy, float rx, float ry)
    {
        var box = Letterbox.Fit(1200, 800, 2400, 1080);
        Assert.Equal(new Vector2(rx, ry), box.ToRender(new Vector2(wx, wy)));
    }

    [Fact]
    public void Every_key_maps_to_its_own_engine_code()
    {
        var codes = KeyMap.Keys.Select(k => (int)k.Code).ToArray();
        Assert.Equal(codes.Length, codes.Distinct().Count());
        Assert.All(codes, c => Assert.InRange(c, 1, InputState.KeySlots - 1));
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Key).Distinct().Count());
        var spot = KeyMap.Keys.ToDictionary(k => k.Key, k => k.Code);
        Assert.Equal(KeyCode.A, spot[Raylib_cs.KeyboardKey.A]);
        Assert.Equal(KeyCode.Z, spot[Raylib_cs.KeyboardKey.Z]);
        Assert.Equal(KeyCode.Alpha9, spot[Raylib_cs.KeyboardKey.Nine]);
        Assert.Equal(KeyCode.F12, spot[Raylib_cs.KeyboardKey.F12]);
        Assert.Equal(KeyCode.Keypad9, spot[Raylib_cs.KeyboardKey.Kp9]);
        Assert.Equal(KeyCode.UpArrow, spot[Raylib_cs.KeyboardKey.Up]);
        Assert.Equal(KeyCode.Return, spot[Raylib_cs.KeyboardKey.Enter]);
    }
}
