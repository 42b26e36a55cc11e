using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Skylane.Engine.Color;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>A piece of interface drawn once into a texture of its own, kept with straight (not premultiplied) alpha.</summary>
internal class CachedTexture
{
    public Texture2D Texture;
    public int Width;
    public int Height;
    public int LastUsed;
}

/// <summary>
/// Interface textures kept by what they look like (the key), for the widgets (the owners) that keep looking like it.
/// A widget's look must hold for a number of frames before a texture is made for it: a texture costs a read-back
/// that waits for the frame drawn so far, so a look shown only a moment (a pulse, a pop-in, a counter) is cheaper
/// drawn directly, and its keys would crowd out the ones that stay. Textures not drawn for a while are let go, and
/// the one drawn longest ago makes room when the cache is full.
/// </summary>
internal sealed class TextureCache<TKey, TOwner, TEntry>
    where TKey : struct, IEquatable<TKey>
    where TOwner : class
    where TEntry : CachedTexture
{
    private const int SweepEveryFrames = 60;

    private readonly int _capacity;
    private readonly int _keepUnusedFrames;
    private readonly int _steadyFrames;
    private readonly Dictionary<TKey, TEntry> _entries;
    private readonly List<TKey> _evict;
    private readonly Dictionary<TOwner, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private Scene? _seenScene;

    public TextureCache(int capacity, int keepUnusedFrames, int steadyFrames)
    {
        _capacity = capacity;
        _keepUnusedFrames = keepUnusedFrames;
        _steadyFrames = steadyFrames;
        _entries = new Dictionary<TKey, TEntry>(capacity);
        _evict = new List<TKey>(capacity);
    }

    private readonly record struct Seen(TKey Key, int Since, int Frame);

    public int Count => _entries.Count;

    /// <summary>Frames begun so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Start a frame: forget another scene's widgets, and every so often let go of textures not drawn for a while.</summary>
    public void BeginFrame(Scene scene)
    {
        if (!ReferenceEquals(scene, _seenScene))
        {
            // The looks seen belong to the scene's own widgets: forget them with it.
            _seen.Clear();
            _seenScene = scene;
        }
        Frame++;
        if (Frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach ((TKey key, TEntry entry) in _entries)
        {
            if (Frame - entry.LastUsed > _keepUnusedFrames)
            {
                _evict.Add(key);
            }
        }
        EvictListed();
    }

    public bool TryGet(in TKey key, [MaybeNullWhen(false)] out TEntry entry) => _entries.TryGetValue(key, out entry);

    /// <summary>Whether <paramref name="owner"/> has looked like <paramref name="key"/> for the last few frames.</summary>
    public bool Steady(TOwner owner, in TKey key)
    {
        ref Seen seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_seen, owner, out bool known);
        int since = known && seen.Key.Equals(key) && seen.Frame >= Frame - 1 ? seen.Since : Frame;
        seen = new Seen(key, since, Frame);
        return Frame - since >= _steadyFrames;
    }

    public void Add(in TKey key, TEntry entry)
    {
        if (_entries.Count >= _capacity)
        {
            EvictOldest();
        }
        _entries[key] = entry;
    }

    /// <summary>Mark <paramref name="entry"/> drawn this frame.</summary>
    public void Use(TEntry entry) => entry.LastUsed = Frame;

    public void Clear()
    {
        foreach (TEntry entry in _entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        }
        _entries.Clear();
        _seen.Clear();
        _seenScene = null;
    }

    private void EvictOldest()
    {
        TKey oldest = default;
        int at = int.MaxValue;
        foreach ((TKey key, TEntry entry) in _entries)
        {
            if (entry.LastUsed < at)
            {
                at = entry.LastUsed;
                oldest = key;
            }
        }
        _evict.Add(oldest);
        EvictListed();
    }

    private void EvictListed()
    {
        foreach (TKey key in _evict)
        {
            if (_entries.Remove(key, out TEntry? entry))
            {
                Raylib_cs.Raylib.UnloadTexture(entry.Texture);
            }
        }
        _evict.Clear();
    }
}

/// <summary>Drawing interface pieces into textures of their own, and those textures back onto the screen.</summary>
internal static class CachedTextures
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// Start drawing into a new, clear target of <paramref name="width"/> × <paramref name="height"/> pixels; false when
    /// none can be made. Colour is added premultiplied and coverage as coverage, so the texture composes like the
    /// piece itself.
    /// </summary>
    public static bool Begin(int width, int height, out RenderTexture2D target)
    {
        target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    /// <summary>Finish drawing into <paramref name="target"/> and keep what it holds as a plain texture; false when none can be made.</summary>
    public static unsafe bool End(RenderTexture2D target, out Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib_cs.Raylib.EndTextureMode();
        // Copied into a plain texture: sampling one that is still a framebuffer's attachment makes the software
        // driver finish the frame so far before every draw that reads it.
        Raylib_cs.Image pixels = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        if (pixels.Format == PixelFormat.UncompressedR8G8B8A8 && pixels.Data != null)
        {
            Unpremultiply(new Span<byte>(pixels.Data, pixels.Width * pixels.Height * 4));
        }
        texture = Raylib_cs.Raylib.LoadTextureFromImage(pixels);
        Raylib_cs.Raylib.UnloadImage(pixels);
        if (texture.Id == 0)
        {
            return false;
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return true;
    }

    /// <summary>
    /// Pixels built with premultiplied colour, turned back to straight alpha, so that a cached piece is drawn with the
    /// same blending as everything around it. Switching the blending for each piece and back made every piece a draw
    /// call of its own, with the text and shapes between them split off as well.
    /// </summary>
    internal static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255)
            {
                continue;
            }
            int half = a / 2;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + half) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + half) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + half) / a);
        }
    }

    /// <summary>Show <paramref name="entry"/> with its top-left corner at <paramref name="at"/>, faded by <paramref name="groupAlpha"/>.</summary>
    public static void Draw(CachedTexture entry, Vector2 at, float groupAlpha)
    {
        byte k = (byte)Math.Clamp((int)MathF.Round(groupAlpha * 255f), 0, 255);
        // Read back from the framebuffer, the rows are bottom up: the source rectangle flips them.
        Raylib_cs.Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, 0, entry.Width, -entry.Height),
            new Rectangle(at.X, at.Y, entry.Width, entry.Height), Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, k));
    }

    /// <summary>A colour as four bytes, for a key.</summary>
    public static uint Pack(EColor c) =>
        SceneRenderer.Byte(c.R) | ((uint)SceneRenderer.Byte(c.G) << 8) | ((uint)SceneRenderer.Byte(c.B) << 16) | ((uint)SceneRenderer.Byte(c.A) << 24);
}
