/*
 * Times three ways of drawing one set of boxes and prints the mean milliseconds per frame, with
 * the engine's figures also as ratios to the bare loop. Run opens a single RaylibHost, and all
 * three measurements share its window and the array from Layout. MeasureEngine loads a scene,
 * warms it up, times it and unloads it; MeasureBare then draws straight to the same window, so it
 * has to run while the host is still open. Both paths use the same camera position and target.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skylane.Desktop;
using Skylane.Engine;
using Skylane.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Skylane.Benchmarks;

/// <summary>
/// Frame cost of the engine's renderer against a bare raylib loop that draws the same boxes with DrawCube, in one
/// window and one process (BenchmarkDotNet cannot host a GL window). Run under Xvfb for the software renderer:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Skylane.Benchmarks -- --render-bench</c>
/// </summary>
public static class RenderBench
{
    private const int Boxes = 2000;
    private const int Warmup = 60;
    private const int Measured = 300;

    public static int Run(string[] args)
    {
        int frames = Measured;
        // Stopping one short of the end keeps args[i + 1] in range. A value that does not parse or
        // is not positive leaves the count as it was, and the last valid --frames wins.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0)
            {
                frames = n;
            }
        }
        // With vertical sync and the frame cap off, a frame takes as long as its work does instead
        // of waiting for the display.
        var host = new RaylibHost(new WindowOptions { VSync = false, TargetFps = 0, Audio = false });
        host.Open();
        try
        {
            (Vector3 position, float size, Skylane.Engine.Color color)[] boxes = Layout();
            // The engine scenes run one after the other, each unloaded before the next loads, so
            // neither draws the other's objects.
            double boxesOnly = MeasureEngine(host, "BoxesOnly", scene => BoxesScene(boxes), frames);
            double demo = MeasureEngine(host, "DemoWithBoxes", scene =>
            {
                DemoScene.Build(scene);
                AddBoxes(boxes);
            }, frames);
            double bare = MeasureBare(boxes, frames);
            Console.WriteLine($"render bench, {Boxes} boxes, {host.Width}x{host.Height}, mean of {frames} frames after {Warmup} warm-up:");
            Console.WriteLine($"  bare raylib DrawCube loop        {bare,8:F2} ms/frame");
            // A ratio above 1 means the engine is slower than the bare loop: 6 ms against 4 ms
            // prints 1.50.
            Console.WriteLine($"  engine, the same boxes           {boxesOnly,8:F2} ms/frame   ratio {boxesOnly / bare:F2}");
            Console.WriteLine($"  engine, demo scene + the boxes   {demo,8:F2} ms/frame   ratio {demo / bare:F2}");
            // The same results again as one JSON line for scripts to read; the doubled braces
            // print as single ones.
            Console.WriteLine($"{{\"bareMs\":{bare:F3},\"engineBoxesMs\":{boxesOnly:F3},\"engineDemoMs\":{demo:F3},\"ratioBoxes\":{boxesOnly / bare:F3},\"ratioDemo\":{demo / bare:F3}}}");
        }
        finally
        {
            // In the finally block so the loop is shut down and the window released even when a
            // measurement throws; the loop goes first, while its host still exists.
            host.Loop.Shutdown();
            host.Dispose();
        }
        return 0;
    }

    /// <summary>A grid of boxes on the ground ahead of the demo camera, most of them in view.</summary>
    private static (Vector3, float, Skylane.Engine.Color)[] Layout()
    {
        var list = new (Vector3, float, Skylane.Engine.Color)[Boxes];
        // A fixed seed gives the same sizes and colours on each run, so results can be compared
        // between runs.
        var rng = new Random(3);
        for (int i = 0; i < Boxes; i++)
        {
            int col = i % 40;
            int row = i / 40;
            float size = 0.5f + (float)rng.NextDouble() * 0.6f;
            // 2000 boxes in 40 columns make 50 rows: x runs from -31.2 to 31.2 and z from 4 to
            // 82.4. Half the size as height rests each box on y = 0.
            var p = new Vector3((col - 19.5f) * 1.6f, size * 0.5f, 4f + row * 1.6f);
            var c = new Skylane.Engine.Color(0.3f + 0.7f * (float)rng.NextDouble(), 0.3f + 0.7f * (float)rng.NextDouble(), 0.3f + 0.7f * (float)rng.NextDouble());
            list[i] = (p, size, c);
        }
        return list;
    }

    private static void BoxesScene((Vector3 position, float size, Skylane.Engine.Color color)[] boxes)
    {
        // Render settings are reset first so this scene does not depend on what was set before it.
        RenderSettings.Reset();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        PlaceCamera(cam.Transform);
        AddBoxes(boxes);
    }

    private static void AddBoxes((Vector3 position, float size, Skylane.Engine.Color color)[] boxes)
    {
        foreach ((Vector3 position, float size, Skylane.Engine.Color color) in boxes)
        {
            DemoScene.Solid("Bench Box", Skylane.Engine.Rendering.Mesh.Cube, position, color, scale: size);
        }
    }

    /// <summary>
    /// Shared by BoxesScene and MeasureBare; changing the view for only one of them would make the
    /// ratio compare different pictures.
    /// </summary>
    private static readonly Vector3 CameraPosition = new(0f, 6.5f, -9f);
    private static readonly Vector3 CameraTarget = new(0f, 2.4f, 8f);

    private static void PlaceCamera(Skylane.Engine.Scenes.Transform t)
    {
        t.Position = CameraPosition;
        t.LookAt(CameraTarget);
    }

    /// <summary>
    /// Every frame gets a fixed 1/60 s step, so the simulated time is the same however slow the
    /// real drawing is. Only the second loop is inside the stopwatch.
    /// </summary>
    private static double MeasureEngine(RaylibHost host, string name, Action<Scene> build, int frames)
    {
        SceneManager.LoadScene(name, build);
        for (int i = 0; i < Warmup; i++)
        {
            host.RunFrame(1f / 60f);
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(1f / 60f);
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Read before the scene is unloaded, and sent to the error stream to keep standard output
        // for the results.
        Console.Error.WriteLine($"{name}: {host.Renderer.DrawnRenderers} renderers, {host.Renderer.DrawnTriangles} triangles, {host.Renderer.DrawnParticles} particles drawn");
        SceneManager.UnloadActive();
        return ms;
    }

    private static double MeasureBare((Vector3 position, float size, Skylane.Engine.Color color)[] boxes, int frames)
    {
        var camera = new Camera3D(CameraPosition, CameraTarget, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var colors = new Raylib_cs.Color[boxes.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            Skylane.Engine.Color c = boxes[i].color;
            // Converted ahead of the timed loop so it adds nothing to a frame. The cast truncates:
            // 0.3 * 255 = 76.5 becomes 76.
            colors[i] = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
        }
        void Frame()
        {
            // Begin and end are part of the timed frame, so presenting the picture counts here as
            // well as the box drawing.
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(200, 225, 245, 255));
            RL.BeginMode3D(camera);
            for (int i = 0; i < boxes.Length; i++)
            {
                float s = boxes[i].size;
                RL.DrawCube(boxes[i].position, s, s, s, colors[i]);
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }
        for (int i = 0; i < Warmup; i++)
        {
            Frame();
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Frame();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
