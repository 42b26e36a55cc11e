/*
 * Builds a seeded field of cubes, then runs one hand-paced loop that draws, times and waits. Each
 * frame's time is stored before the pacing wait, so sleeping and spinning count only towards
 * `wallSeconds`. The mean and the percentiles are worked out after the window closes, from the
 * `times` array the loop fills by frame index.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// A bare raylib program drawing content comparable to a game frame: a sky gradient, a ground plane and 712 lit
// cubes in three lanes (about the game's 8,500 triangles), with a few score-sized labels, paced to 60 frames a second.
// It prints one JSON line like the game's run report: frames, startupMs (process start to the first frame shown),
// frameMsMean, frameMsP99 and frameMsMedian (each frame's work without the wait).
int frames = 600;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames")
    {
        frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

const string Vertex = """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    in vec4 vertexColor;
    uniform mat4 mvp;
    out vec4 colour;
    out vec3 normal;
    void main() { colour = vertexColor; normal = vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """;
// Light runs from 0.45 on faces turned away from the sun to 1.0 on faces square to it; a top face
// gets about 0.45 + 0.55 * 0.8 = 0.89.
const string Fragment = """
    #version 330
    in vec4 colour;
    in vec3 normal;
    out vec4 finalColor;
    void main()
    {
        vec3 sun = normalize(vec3(-0.4, 0.8, -0.45));
        float lit = 0.45 + 0.55 * max(dot(normalize(normal), sun), 0.0);
        finalColor = vec4(colour.rgb * lit, colour.a);
    }
    """;

RL.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads these flags when it creates the window, so they must be set before `InitWindow`.
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(540, 960, "bare loop");
// Zero turns off raylib's own frame limiter, whose wait would otherwise fall inside `EndDrawing`
// and so inside the measured time.
RL.SetTargetFPS(0);
Shader lit = RL.LoadShaderFromMemory(Vertex, Fragment);
var camera = new Camera3D(new Vector3(0f, 5.2f, -11.5f), new Vector3(0f, 1.2f, 9f), Vector3.UnitY, 62f, CameraProjection.Perspective);
var cubes = new (Vector3 Position, Vector3 Size, Color Colour)[712];
var dice = new Random(7);
for (int i = 0; i < cubes.Length; i++)
{
    // Lane centres are -3, 0 and 3, shifted by up to 4 either way. The fixed seed repeats the
    // layout only while the order of `dice` calls stays the same.
    float lane = (i % 3 - 1) * 3f + (float)(dice.NextDouble() - 0.5) * 8f;
    cubes[i] = (new Vector3(lane, (float)dice.NextDouble() * 3f, 4f + i * 0.25f), new Vector3(1.2f, 1f + (float)dice.NextDouble() * 2f, 1.2f),
        new Color(90 + dice.Next(120), 90 + dice.Next(120), 90 + dice.Next(120), 255));
}
var times = new double[frames];
var clock = Stopwatch.StartNew();
long next = Stopwatch.GetTimestamp();
double startupMs = 0;
for (int f = 0; f < frames && !RL.WindowShouldClose(); f++)
{
    long start = Stopwatch.GetTimestamp();
    RL.BeginDrawing();
    RL.ClearBackground(new Color(120, 180, 235, 255));
    RL.DrawRectangleGradientV(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight() / 2, new Color(70, 140, 225, 255), new Color(200, 225, 245, 255));
    camera.Position.Z += 0.3f;
    camera.Target.Z += 0.3f;
    RL.BeginMode3D(camera);
    RL.BeginShaderMode(lit);
    RL.DrawPlane(new Vector3(0f, 0f, camera.Position.Z + 80f), new Vector2(200f, 240f), new Color(110, 200, 90, 255));
    for (int i = 0; i < cubes.Length; i++)
    {
        Vector3 p = cubes[i].Position;
        // Carries the field along with the camera in steps of 0.25, the spacing between cubes: at
        // camera z -11.2 the remainder is -0.2 and the offset -11.0, so the nearest cube sits at z
        // -7.
        p.Z += camera.Position.Z - ((camera.Position.Z - 4f) % 0.25f);
        RL.DrawCube(p, cubes[i].Size.X, cubes[i].Size.Y, cubes[i].Size.Z, cubes[i].Colour);
    }
    RL.EndShaderMode();
    RL.EndMode3D();
    RL.DrawText("0001234", 190, 50, 48, Color.White);
    RL.DrawText("12", 60, 55, 40, Color.White);
    RL.EndDrawing();
    times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (f == 0)
    {
        using var self = Process.GetCurrentProcess();
        startupMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
    // Counting from the last deadline, not from now, lets a short frame make up for a late one.
    next += Stopwatch.Frequency / 60;
    while (Stopwatch.GetTimestamp() < next)
    {
        double left = (next - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
        // A sleep can overrun, so it stops 1.5 ms early and the loop spins out the rest: with 10
        // ms left it sleeps 8.5.
        if (left > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        }
    }
}
RL.UnloadShader(lit);
RL.CloseWindow();
double mean = times.Average();
// Nearest rank: for 600 frames, 594 - 1 picks index 593 of the ascending times.
double p99 = times.Order().ElementAt((int)Math.Ceiling(times.Length * 0.99) - 1);
double median = times.Order().ElementAt((int)Math.Ceiling(times.Length * 0.5) - 1);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{{\"frames\":{frames},\"startupMs\":{startupMs:F1},\"frameMsMean\":{mean:F3},\"frameMsP99\":{p99:F3},\"frameMsMedian\":{median:F3},\"wallSeconds\":{clock.Elapsed.TotalSeconds:F2}}}"));
