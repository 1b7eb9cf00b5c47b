// A bare Raylib-cs window, the peer of the app's figures in the window: opens a 1200x540 window, lets
// the library pace it at 60 frames a second (its own wait), clears it and draws one rectangle a frame,
// for as many frames as asked. It prints the spread of its frame times in the app's words, so
// bench/pacing.sh can set the two side by side.
//   BareWindow [FRAMES]      (default 1200; 1 opens the window and draws one frame)
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.InitWindow(1200, 540, "bare window");
Rl.SetTargetFPS(60);
var times = new double[frames];
var last = Stopwatch.GetTimestamp();
for (var i = 0; i < frames && !Rl.WindowShouldClose(); i++)
{
    Rl.BeginDrawing();
    Rl.ClearBackground(Color.SkyBlue);
    Rl.DrawRectangle(100 + i % 400, 300, 80, 120, Color.Brown);
    Rl.EndDrawing();
    var now = Stopwatch.GetTimestamp();
    times[i] = (now - last) / (double)Stopwatch.Frequency;
    last = now;
}
Rl.CloseWindow();
// The first frame includes opening the window: left out, as the app leaves out its first.
var counted = times.Skip(1).Where(t => t > 0).OrderBy(t => t).ToArray();
if (counted.Length == 0)
{
    Console.WriteLine("bare window: one frame drawn");
    return;
}
var inv = CultureInfo.InvariantCulture;
double At(double f) => counted[Math.Clamp((int)Math.Ceiling(f * counted.Length) - 1, 0, counted.Length - 1)];
var p50 = At(0.5);
var within = counted.Count(t => Math.Abs(t - p50) <= 0.0005) * 100.0 / counted.Length;
Console.WriteLine("bare window: ran " + frames + " frames, frame times p50 " + (p50 * 1000).ToString("0.00", inv) + " ms ("
                  + within.ToString("0.0", inv) + "% within 0.5 ms of it), p99 " + (At(0.99) * 1000).ToString("0.00", inv)
                  + " ms, max " + (counted[^1] * 1000).ToString("0.00", inv) + " ms");
