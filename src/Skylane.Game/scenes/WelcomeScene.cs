using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flight;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Screens;

namespace Skylane.Game.Scenes;

/// <summary>
/// The first scene: with a saved player name it goes straight on to the game scene; without one it asks for a
/// name, over the plane waiting in the sky.
/// </summary>
public static class WelcomeScene
{
    public const string Name = "Welcome";

    /// <summary>Name of the word list resource embedded in the game's assembly.</summary>
    public const string BadWordsResource = "Skylane.Game.content.BadWords.txt";

    private static TextAsset? _badWords;

    /// <summary>Register the scene built with <paramref name="settings"/> (the board its name check asks).</summary>
    public static void Register(GameSettings settings) => SceneManager.Register(Name, scene => Build(scene, settings));

    /// <summary>The shipped word list, read once per process.</summary>
    public static TextAsset? BadWords => _badWords ??= TextAsset.FromEmbeddedResource(typeof(WelcomeScene).Assembly, BadWordsResource);

    public static void Build(Scene scene, GameSettings settings)
    {
        // No ground here: the clouds' undersides take the sky's light, not the grass's.
        Sky.SetUp(Palette.SkyHorizon * 0.75f, 60f, 180f);
        new GameObject("SaveManager").AddComponent<SaveManager>();
        LeaderBoardManager board = new GameObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        board.Configure(settings.Leaderboard);
        BuildBackdrop();

        NameFormScreen.Build(board);
    }

    // The plane in the sky between the title and the form, with a few clouds drifting behind it.
    private static void BuildBackdrop()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.color = Palette.Sun;
        light.intensity = 1.05f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -12f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.Sky;

        var plane = new GameObject("Airplane");
        plane.Transform.Position = new Vector3(0f, 2.3f, 0f);
        plane.Transform.Rotation = Mathf.Euler(-8f, -130f, 12f);
        plane.AddComponent<MeshRenderer>().mesh = Models.Airplane(Palette.PlaneBody, Palette.PlaneWing, Palette.PlaneTrim);
        var propeller = new GameObject("Propeller");
        propeller.Transform.SetParent(plane.Transform, false);
        propeller.Transform.LocalPosition = new Vector3(0f, 0f, 1.14f);
        propeller.AddComponent<MeshRenderer>().mesh = Models.Propeller;
        propeller.AddComponent<PropellerRotation>().propellerRotationSpeed = 1440f;

        foreach ((Vector3 at, float scale) in new[] { (new Vector3(-14f, 6f, 45f), 1.6f), (new Vector3(15f, 3.5f, 55f), 2f), (new Vector3(-6f, -9f, 40f), 1.8f), (new Vector3(10f, -12f, 50f), 1.5f) })
        {
            var cloud = new GameObject("Cloud");
            cloud.Transform.Position = at;
            cloud.Transform.LocalScale = new Vector3(scale);
            cloud.AddComponent<MeshRenderer>().mesh = Models.Cloud;
        }
    }
}
