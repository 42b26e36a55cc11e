/*
 * Draws a small scene with one plane and saves it as the application's icon files. RenderTo drives
 * it: it registers the scene, opens a window, loads the scene through a GameHost, which needs the
 * builder registered under Name, runs one frame and passes window and scene to AppIcon.Render. Its
 * result is the process's exit code, 0 when the files are written and 1 when the window or the
 * writing fails.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Engine.Raylib;
using Skylane.Game.Content;

namespace Skylane.Desktop;

/// <summary>
/// The first plane, seen from ahead and above against nothing: what <c>--render-icon</c> draws into the
/// application's icon files.
/// </summary>
public static class IconScene
{
    public const string Name = "AppIcon";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        // Render settings are shared between scenes, so the reset comes first; done later it would
        // undo the values set below.
        RenderSettings.Reset();
        RenderSettings.AmbientSkyColor = Palette.Ambient;
        RenderSettings.AmbientGroundColor = new Color(0.3f, 0.3f, 0.34f);
        RenderSettings.Fog = false;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(45f, -25f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.1f;

        var plane = new GameObject("Plane");
        // Banked a little and turned towards the viewer, as if it were climbing out of the icon.
        plane.Transform.Rotation = Mathf.Euler(-12f, 150f, -14f);
        plane.AddComponent<MeshRenderer>().mesh = PlaneModels.Classic;
        var propeller = new GameObject("Propeller");
        propeller.Transform.SetParent(plane.Transform, false);
        // Relative to the plane, so the propeller follows the plane's bank and turn.
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, 1.14f);
        propeller.Transform.LocalRotation = Mathf.Euler(0f, 0f, 20f);
        propeller.AddComponent<MeshRenderer>().mesh = Models.Propeller;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        // Zero alpha leaves the area around the plane transparent.
        camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.fieldOfView = 30f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 50f;
        cameraObject.Transform.Position = new Vector3(0f, 2.4f, -7.4f);
        // Comes after the position, since the direction depends on where the camera stands. The
        // target is about 7.8 away, well within the clip planes at 0.5 and 50.
        cameraObject.Transform.LookAt(new Vector3(0.1f, 0f, 0f));
    }

    /// <summary>Open a window, draw the icon scene and write its PNG files into <paramref name="folder"/>.</summary>
    public static int RenderTo(string folder)
    {
        Register();
        // One still picture needs neither sound nor a wait for the display's refresh.
        var window = new RaylibWindow(new WindowOptions { Width = 256, Height = 256, Audio = false, VSync = false });
        try
        {
            window.Open();
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"Skylane: cannot open a window to draw the icon: {ex.Message}");
            return 1;
        }
        // Declared with using, so the host is disposed on both returns below.
        using var host = new GameHost(new HostOptions(), window);
        Scene scene = host.LoadScene(Name);
        host.RunFrame();
        try
        {
            // The loop is inside the try so that a write failing after some files are done still
            // ends in exit code 1.
            foreach (string file in AppIcon.Render(window, scene, folder, AppIcon.Sizes))
            {
                Console.WriteLine(file);
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Skylane: cannot write the icon: {ex.Message}");
            return 1;
        }
    }
}
