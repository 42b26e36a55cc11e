/*
 * Captures the rendered frame to disk and measures how many distinct colours a saved image holds.
 * Both methods convert a native raylib image to three bytes per pixel and release it in a finally
 * block. They share no state; Save needs a live graphics context, while CountColours works on the
 * CPU from a file.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skylane.Engine.Raylib;

/// <summary>Reads back the frame drawn so far and writes it as an RGB PNG.</summary>
public static class Screenshot
{
    public static bool Save(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // raylib queues draw calls, so the pending batch must reach the framebuffer first or
            // the readback would miss the latest shapes.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image image = RL.LoadImageFromScreen();
            try
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (!RL.ExportImage(image, full))
                {
                    Log.Error($"Screenshot could not be written to {full}");
                    return false;
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Logs the raw path because GetFullPath may itself have thrown.
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Number of distinct RGB colours in a PNG file, or −1 when it cannot be read.</summary>
    public static unsafe int CountColours(string path)
    {
        if (!File.Exists(path))
        {
            return -1;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Image image = RL.LoadImage(path);
        if (image.Data == null)
        {
            return -1;
        }
        try
        {
            // Must precede taking the pointer, since conversion replaces the pixel buffer;
            // dropping alpha also makes pixels differing only in alpha count once.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var seen = new HashSet<int>();
            byte* p = (byte*)image.Data;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                // Packs red into the low byte: (255, 128, 0) gives 255 + 32768 = 33023.
                seen.Add(p[i * 3] | (p[i * 3 + 1] << 8) | (p[i * 3 + 2] << 16));
            }
            return seen.Count;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
