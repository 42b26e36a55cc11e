using Raylib_cs;

namespace Skylane.Engine.Raylib.Ui;

/// <summary>A loaded font with a fast codepoint-to-glyph table and its metrics at the loaded size.</summary>
internal sealed unsafe class UiFont
{
    private const int DirectRange = 0x2800;
    private readonly short[] _direct = new short[DirectRange];
    private readonly Dictionary<int, short>? _far;
    private readonly int _fallback;

    public UiFont(Font font, bool owned, string source)
    {
        Font = font;
        Owned = owned;
        Source = source;
        Array.Fill(_direct, (short)-1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < DirectRange)
            {
                _direct[cp] = (short)i;
            }
            else
            {
                (_far ??= new Dictionary<int, short>())[cp] = (short)i;
            }
        }
        _fallback = Lookup('?') is int q and >= 0 ? q : 0;
    }

    public Font Font { get; }

    public bool Owned { get; }

    /// <summary>The file it came from, or "built-in".</summary>
    public string Source { get; }

    public float BaseSize => Font.BaseSize;

    /// <summary>Glyph index for a codepoint, or -1 when the font lacks it.</summary>
    public int Lookup(int codepoint)
    {
        if ((uint)codepoint < DirectRange)
        {
            return _direct[codepoint];
        }
        return _far is not null && _far.TryGetValue(codepoint, out short i) ? i : -1;
    }

    /// <summary>Glyph index, with the font's '?' standing in for what it lacks.</summary>
    public int GlyphOrFallback(int codepoint)
    {
        int i = Lookup(codepoint);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>Horizontal advance at the loaded size.</summary>
    public float Advance(int glyph)
    {
        GlyphInfo g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }
}

/// <summary>
/// Loads the interface fonts once: a regular and a bold sans-serif TrueType face, the ones shipped beside the game
/// or else the system's (<see cref="FontLocator"/>), rasterised large and sampled with mipmaps so text stays crisp
/// at any size; raylib's built-in font, with a log line, when none can be read. Needs the window (GPU context) to
/// exist.
/// </summary>
public sealed class FontProvider : IDisposable
{
    /// <summary>Pixel height the fonts are rasterised at.</summary>
    public const int LoadSize = 64;

    /// <summary>
    /// Empty texels around each glyph in the atlas: an outline is drawn by sampling this far around a glyph,
    /// and the gap keeps the samples off the neighbouring glyphs.
    /// </summary>
    public const int GlyphPadding = 10;

    private UiFont? _regular;
    private UiFont? _bold;
    private UiFont? _builtin;
    private Task<Prepared?>? _regularPrep;
    private Task<Prepared?>? _boldPrep;

    internal UiFont Get(bool bold)
    {
        if (bold)
        {
            return _bold ??= Load(bold: true, _boldPrep);
        }
        return _regular ??= Load(bold: false, _regularPrep);
    }

    /// <summary>Where the faces are looked for; set before the first prefetch or draw.</summary>
    public static FontLocator Locator { get; set; } = FontLocator.ForThisMachine();

    /// <summary>
    /// Find and rasterise both faces on pool threads now (the slow part: finding the files, drawing the glyphs,
    /// packing the atlas), so the first frame only uploads the atlases. Needs no graphics context.
    /// </summary>
    public void Prefetch()
    {
        _regularPrep ??= Interlocked.Exchange(ref _earlyRegular, null) ?? Task.Run(() => Prepare(bold: false));
        _boldPrep ??= Interlocked.Exchange(ref _earlyBold, null) ?? Task.Run(() => Prepare(bold: true));
    }

    private static Task<Prepared?>? _earlyRegular;
    private static Task<Prepared?>? _earlyBold;

    /// <summary>Start rasterising the faces before any window exists (the first provider to prefetch takes them).</summary>
    public static void PrefetchEarly()
    {
        _earlyRegular ??= Task.Run(() => Prepare(bold: false));
        _earlyBold ??= Task.Run(() => Prepare(bold: true));
    }

    // A face rasterised off the frame thread, waiting for its texture.
    private sealed unsafe class Prepared(FontCandidate source, nint glyphs, nint recs, Raylib_cs.Image atlas)
    {
        public FontCandidate Source { get; } = source;

        public string Path => Source.Path;

        public GlyphInfo* Glyphs { get; } = (GlyphInfo*)glyphs;
        public Rectangle* Recs { get; } = (Rectangle*)recs;
        public Raylib_cs.Image Atlas { get; } = atlas;
    }

    // LoadFontEx's work without the texture, with a wider gap between the glyphs of the atlas.
    private static Prepared? Prepare(bool bold)
    {
        string face = bold ? "bold" : "regular";
        foreach (FontCandidate candidate in Locator.Candidates(bold))
        {
            if (Rasterise(candidate) is { } prepared)
            {
                Log.Info($"UI font ({face}): \"{candidate.Path}\" ({Describe(candidate.Origin)})");
                return prepared;
            }
            Log.Warning($"UI font file \"{candidate.Path}\" could not be read; trying the next");
        }
        Log.Warning($"no font file for the {face} face (looked in \"{Locator.ShippedFolder}\", then fontconfig and the system's font folders); using the built-in font");
        return null;
    }

    private static string Describe(FontOrigin origin) => origin switch
    {
        FontOrigin.Shipped => "shipped with the game",
        FontOrigin.Fontconfig => "fontconfig",
        _ => "system font folder",
    };

    private static unsafe Prepared? Rasterise(FontCandidate candidate)
    {
        string path = candidate.Path;
        int[] codepoints = Codepoints();
        int size = 0;
        byte* data = Raylib_cs.Raylib.LoadFileData(path, ref size);
        if (data is null || size <= 0)
        {
            return null;
        }
        try
        {
            GlyphInfo* glyphs;
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib_cs.Raylib.LoadFontData(data, size, LoadSize, cps, codepoints.Length, FontType.Default);
            }
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs = null;
            Raylib_cs.Image atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
            int usedWidth = 0, usedHeight = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                usedWidth = Math.Max(usedWidth, (int)MathF.Ceiling(recs[i].X + recs[i].Width) + GlyphPadding);
                usedHeight = Math.Max(usedHeight, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
            }
            // The packer sizes the atlas generously (the bold face leaves half of it empty): keep the part the glyphs
            // use, which a software driver would otherwise hold in memory, mipmaps and all.
            usedWidth = Math.Min(atlas.Width, (usedWidth + 3) & ~3);
            usedHeight = Math.Min(atlas.Height, (usedHeight + 3) & ~3);
            if (usedWidth > 0 && usedHeight > 0 && (usedWidth < atlas.Width || usedHeight < atlas.Height))
            {
                Raylib_cs.Raylib.ImageCrop(&atlas, new Rectangle(0, 0, usedWidth, usedHeight));
            }
            // The mipmap chain is made here too: asking the GPU driver for it on the frame thread costs a software
            // rasteriser over 100 ms on the first frame.
            Raylib_cs.Raylib.ImageMipmaps(&atlas);
            return new Prepared(candidate, (nint)glyphs, (nint)recs, atlas);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFileData(data);
        }
    }

    /// <summary>The file or "built-in" each face uses (loads them).</summary>
    public string Describe() => $"regular: {Get(false).Source}; bold: {Get(true).Source}";

    private static readonly int[] ExtraCodepoints =
    {
        0x2009, 0x202F, // thin and narrow no-break spaces (group separators in some cultures)
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212,
        0x20AC, 0x2605, 0x2713, 0x2190, 0x2192, 0x2191, 0x2193,
    };

    /// <summary>Codepoints rasterised: printable Latin-1 and the punctuation, spaces and signs numbers and labels use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(ExtraCodepoints);
        return list.ToArray();
    }

    private unsafe UiFont Load(bool bold, Task<Prepared?>? prefetched)
    {
        // The first draw needs the face: this waits only while the prefetch is still running.
#pragma warning disable RS0030
        Prepared? prepared = prefetched is not null ? prefetched.GetAwaiter().GetResult() : Prepare(bold);
#pragma warning restore RS0030
        if (prepared is not null)
        {
            Texture2D texture = Raylib_cs.Raylib.LoadTextureFromImage(prepared.Atlas);
            Raylib_cs.Raylib.UnloadImage(prepared.Atlas);
            var font = new Font
            {
                BaseSize = LoadSize,
                GlyphCount = Codepoints().Length,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            };
            if (font.Texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                return new UiFont(font, owned: true, prepared.Path);
            }
            Log.Warning($"UI font \"{prepared.Path}\" could not be loaded; using the built-in font");
        }
        return _builtin ??= new UiFont(Raylib_cs.Raylib.GetFontDefault(), owned: false, "built-in");
    }

    public void Dispose()
    {
        if (_regular is { Owned: true })
        {
            Raylib_cs.Raylib.UnloadFont(_regular.Font);
        }
        if (_bold is { Owned: true } && !ReferenceEquals(_bold, _regular))
        {
            Raylib_cs.Raylib.UnloadFont(_bold.Font);
        }
        _regular = null;
        _bold = null;
        _builtin = null;
    }
}
