using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skylane.Engine.Raylib;

/// <summary>
/// The application's icon: drawn from a scene (the game's plane on a round patch of sky) into PNG files at the
/// sizes desktops ask for, and put on the window from those files where a release ships them.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes written, in pixels: the freedesktop sizes, and the larger ones Windows and macOS use.</summary>
    public static readonly int[] Sizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512, 1024 };

    /// <summary>The sizes put on the window (more only cost the window manager memory).</summary>
    public static readonly int[] WindowSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The folder beside the executable that holds a release's icon files.</summary>
    public const string FolderName = "icons";

    /// <summary>The file name of the icon of one size.</summary>
    public static string FileName(int size) => $"skylane-{size}.png";

    // Drawn this large and scaled down, so the small sizes come out smooth.
    private const int DrawSize = 1024;

    /// <summary>
    /// Draw the active scene (its main camera should frame the plane against a transparent background) over the
    /// sky patch and write one PNG per size into <paramref name="folder"/>. Needs the open window.
    /// </summary>
    /// <returns>The files written.</returns>
    public static unsafe IReadOnlyList<string> Render(RaylibWindow window, Scene scene, string folder, IReadOnlyList<int> sizes)
    {
        Directory.CreateDirectory(folder);
        RenderTexture2D plane = RL.LoadRenderTexture(DrawSize, DrawSize);
        RenderTexture2D badge = RL.LoadRenderTexture(DrawSize, DrawSize);
        var written = new List<string>();
        try
        {
            RL.BeginTextureMode(plane);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            window.Renderer.Draw(scene, DrawSize, DrawSize);
            RL.EndTextureMode();

            RL.BeginTextureMode(badge);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            const int c = DrawSize / 2;
            RL.DrawCircle(c, c, c - 8, new Raylib_cs.Color(255, 255, 255, 255));
            RL.DrawCircleGradient(c, c, c - 40, new Raylib_cs.Color(196, 231, 255, 255), new Raylib_cs.Color(58, 134, 222, 255));
            // A render texture is stored bottom-up: drawn with a negative height it comes out upright.
            RL.DrawTexturePro(plane.Texture, new Rectangle(0, 0, DrawSize, -DrawSize), new Rectangle(0, 0, DrawSize, DrawSize),
                System.Numerics.Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            RL.EndTextureMode();

            Raylib_cs.Image full = RL.LoadImageFromTexture(badge.Texture);
            RL.ImageFlipVertical(&full);
            try
            {
                foreach (int size in sizes)
                {
                    Raylib_cs.Image copy = RL.ImageCopy(full);
                    if (size != DrawSize)
                    {
                        RL.ImageResize(&copy, size, size);
                    }
                    string path = Path.Combine(folder, FileName(size));
                    bool ok = RL.ExportImage(copy, path);
                    RL.UnloadImage(copy);
                    if (!ok)
                    {
                        throw new IOException($"could not write \"{path}\"");
                    }
                    written.Add(path);
                }
            }
            finally
            {
                RL.UnloadImage(full);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(badge);
            RL.UnloadRenderTexture(plane);
        }
        return written;
    }

    /// <summary>
    /// Put the icon files found in <paramref name="folder"/> on the window; false (and nothing changed) when there are
    /// none, as in a build that was not packaged.
    /// </summary>
    public static unsafe bool SetWindowIcon(string folder)
    {
        var images = new List<Raylib_cs.Image>();
        try
        {
            foreach (int size in WindowSizes)
            {
                string path = Path.Combine(folder, FileName(size));
                if (!File.Exists(path))
                {
                    continue;
                }
                Raylib_cs.Image image = RL.LoadImage(path);
                if (image.Width <= 0 || image.Height <= 0)
                {
                    Log.Warning($"window icon \"{path}\" could not be read");
                    continue;
                }
                // The window system wants 32-bit RGBA.
                RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                return false;
            }
            Raylib_cs.Image[] array = images.ToArray();
            fixed (Raylib_cs.Image* p = array)
            {
                RL.SetWindowIcons(p, array.Length);
            }
            return true;
        }
        finally
        {
            foreach (Raylib_cs.Image image in images)
            {
                RL.UnloadImage(image);
            }
        }
    }
}
