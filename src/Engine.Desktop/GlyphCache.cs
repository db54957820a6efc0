using System.Text;
using Raylib_cs;
using FontStyle = Kesto.Engine.UI.FontStyle;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Kesto.Engine.Desktop;

/// <summary>Glyph atlases per font and pixel size that grow as new strings appear. Each codepoint goes to the
/// first font of the chain that has it: the text's font, its fallbacks, then the desktop Latin and CJK defaults;
/// with no font at all, raylib's built-in one draws what it can.</summary>
public sealed class GlyphCache : IDisposable
{
    /// <summary>One TrueType file and its atlases.</summary>
    sealed class Face
    {
        public required string Name;
        public required byte[] Data;
        public required CharMap Map;
        public required string FileType;
        public FontMetrics? Metrics;
        public string? Path;
        public readonly Dictionary<FontStyle, Face?> Styles = new();
        public readonly Dictionary<int, Atlas> Sizes = new();
    }

    /// <summary>Where a glyph lies in its atlas and how it sits on the line (pixels at the atlas's size).</summary>
    readonly record struct Box(Rectangle Rec, float OffsetX, float OffsetY, float Advance);

    /// <summary>The glyphs of one face at one size, packed on shelves into one texture that grows as codepoints
    /// are added. Packing is ours: raylib's own atlas guess drops glyphs when there are only a few.</summary>
    sealed class Atlas
    {
        public const int Width = 512, Pad = 1;
        public Face? Owner;
        public int Size;
        public readonly Dictionary<int, Box> Boxes = new();
        public readonly List<int> Pending = new();
        public readonly HashSet<int> Wanted = new();
        public byte[] Pixels = Array.Empty<byte>();
        public int Height;
        public int ShelfX = Pad, ShelfY = Pad, ShelfH;
        public RlTexture Texture;
        public bool Uploaded, External;
    }

    /// <summary>What a codepoint resolved to for one chain and size: the atlas, and how far its glyphs move down so a
    /// fallback font's baseline meets the primary font's.</summary>
    readonly record struct Slot(Atlas? Atlas, float ShiftY = 0f, FontStyle Synthesised = FontStyle.Normal);

    /// <summary>Slant of a synthesised italic: horizontal shift per pixel of height (about 12 degrees).</summary>
    public const float SynthesisedSlant = 0.21f;

    /// <summary>How far a synthesised bold glyph is drawn a second time to the right, at a pixel size.</summary>
    public static float SynthesisedBoldOffset(int size) => Math.Max(1f, size / 20f);

    readonly Dictionary<(Font? font, int size, FontStyle style), Dictionary<int, Slot>> slots = new();
    readonly Dictionary<Font, Face?> faces = new();
    readonly Dictionary<Font, List<Face>> chains = new();
    readonly List<Face> defaults = new();
    readonly HashSet<(string font, int block)> missingTold = new();
    readonly Atlas builtIn = new();
    bool builtInReady;
    int builtInSize = 10;

    /// <summary>Opens the desktop defaults: the set files, or the first known places; logs one warning when none exists.</summary>
    public GlyphCache(string? latinSetting = null, string? cjkSetting = null) : this(latinSetting, cjkSetting, FontFiles.LatinPlaces, FontFiles.CjkPlaces) { }

    internal GlyphCache(string? latinSetting, string? cjkSetting, string[] latinPlaces, string[] cjkPlaces)
    {
        AddDefault(latinSetting, latinPlaces, "Latin");
        AddDefault(cjkSetting, cjkPlaces, "CJK");
        if (defaults.Count == 0) Log.Warning("No TrueType font found on this machine: texts use the built-in font (Latin letters only).");
    }

    /// <summary>The files the desktop defaults came from, in fallback order.</summary>
    public IReadOnlyList<string> DefaultFonts => defaults.Select(f => f.Name).ToList();

    void AddDefault(string? setting, string[] places, string what)
    {
        if (!string.IsNullOrEmpty(setting) && !File.Exists(setting)) Log.Warning($"{what} font {setting} not found; looking in the usual places.");
        var path = FontFiles.Find(File.Exists(setting) ? setting : null, places);
        if (path == null) return;
        var data = ReadFont(path, path);
        var face = data == null ? null : Open(path, data, path);
        if (face == null) return;
        defaults.Add(face);
        // A CJK setting that names a font without CJK would make every such character vanish without a word.
        if (what == "CJK" && !face.Map.Has(0x4E2D) && !face.Map.Has(0x3042))
            Log.Warning($"The CJK font {path} has no CJK characters (no 中, no あ): such texts show as boxes. Set KESTO_FONT_CJK to a font with them.");
    }

    static byte[]? ReadFont(string name, string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {name} cannot be read from {path} ({ex.Message}); it is left out.");
            return null;
        }
    }

    static Face? Open(string name, byte[] data, string? path)
    {
        var map = CharMap.Read(data);
        if (map == null) { Log.Warning($"Font {name} is not a TrueType font; it is left out."); return null; }
        var type = path != null && path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        return new Face { Name = name, Data = data, Map = map, FileType = type, Metrics = FontMetrics.Read(data), Path = path };
    }

    Face? FaceOf(Font font)
    {
        if (faces.TryGetValue(font, out var face)) return face;
        byte[]? data = font.Data;
        if (data == null && font.FilePath != null)
        {
            if (File.Exists(font.FilePath)) data = ReadFont(font.Name, font.FilePath);
            else Log.Warning($"Font {font.Name} not found at {font.FilePath}; its texts use the fallback fonts.");
        }
        face = data == null ? null : Open(font.Name, data, font.FilePath);
        faces[font] = face;
        return face;
    }

    List<Face> Chain(Font? font)
    {
        if (font == null) return defaults;
        if (chains.TryGetValue(font, out var chain)) return chain;
        chain = new List<Face>();
        void Add(Face? f) { if (f != null && !chain.Contains(f)) chain.Add(f); }
        Add(FaceOf(font));
        foreach (var fb in font.Fallbacks) Add(FaceOf(fb));
        foreach (var d in defaults) Add(d);
        chains[font] = chain;
        return chain;
    }

    /// <summary>Makes sure every glyph of <paramref name="text"/> is (or will be, at the next draw) in an atlas.</summary>
    public void Require(Font? font, int size, string text, FontStyle style = FontStyle.Normal)
    {
        var table = Table(font, size, style);
        foreach (var rune in text.EnumerateRunes())
            if (!table.ContainsKey(rune.Value)) table[rune.Value] = Resolve(font, size, rune.Value, style);
    }

    Dictionary<int, Slot> Table(Font? font, int size, FontStyle style)
    {
        font = Plain(font);
        if (!slots.TryGetValue((font, size, style), out var table)) slots[(font, size, style)] = table = new();
        return table;
    }

    /// <summary>The file of a face's bold, italic or bold italic cut beside it ("DejaVuSans-Bold.ttf",
    /// "…-Oblique.ttf", "…-BoldItalic.ttf"), or null when there is none and the style is synthesised.</summary>
    Face? Styled(Face face, FontStyle style)
    {
        if (style == FontStyle.Normal) return face;
        if (face.Styles.TryGetValue(style, out var styled)) return styled;
        styled = null;
        if (face.Path != null)
        {
            var dir = System.IO.Path.GetDirectoryName(face.Path) ?? ".";
            var stem = System.IO.Path.GetFileNameWithoutExtension(face.Path);
            foreach (var plain in new[] { "-Regular", "-Book", "-Roman" })
                if (stem.EndsWith(plain, StringComparison.OrdinalIgnoreCase)) { stem = stem[..^plain.Length]; break; }
            string[] suffixes = style switch
            {
                FontStyle.Bold => ["-Bold"],
                FontStyle.Italic => ["-Italic", "-Oblique"],
                _ => ["-BoldItalic", "-BoldOblique"],
            };
            foreach (var suffix in suffixes)
            {
                var candidate = System.IO.Path.Combine(dir, stem + suffix + System.IO.Path.GetExtension(face.Path));
                if (!File.Exists(candidate)) continue;
                var data = ReadFont(candidate, candidate);
                styled = data == null ? null : Open(candidate, data, candidate);
                if (styled != null) break;
            }
        }
        face.Styles[style] = styled;
        return styled;
    }

    // The default font has no file: it stands for the desktop defaults.
    static Font? Plain(Font? font) => font == null || (font.Data == null && font.FilePath == null && font.Fallbacks.Count == 0) ? null : font;

    Slot Resolve(Font? font, int size, int cp, FontStyle style = FontStyle.Normal)
    {
        if (cp is '\n' or '\r') return new Slot(null);
        var chain = Chain(Plain(font));
        Face? face = null;
        foreach (var f in chain) if (f.Map.Has(cp)) { face = f; break; }
        if (face == null && chain.Count > 0)
        {
            face = chain[0]; // draws the font's missing-glyph box
            TellMissing(face, cp);
        }
        if (face == null) return new Slot(builtIn, 0f, style);
        var (atlasSize, shift) = face == chain[0] ? (size, 0f) : Fallback(chain[0], face, size);
        // The style's own cut when the font has one beside it and it has the character; else drawn from the regular one.
        var synthesised = style;
        if (style != FontStyle.Normal && Styled(face, style) is { } cut && cut.Map.Has(cp))
        {
            face = cut;
            synthesised = FontStyle.Normal;
        }
        if (!face.Sizes.TryGetValue(atlasSize, out var atlas)) face.Sizes[atlasSize] = atlas = new Atlas { Owner = face, Size = atlasSize };
        if (atlas.Wanted.Add(cp)) atlas.Pending.Add(cp);
        return new Slot(atlas, shift, synthesised);
    }

    /// <summary>The size to draw a fallback font's glyph at beside the primary font at <paramref name="size"/>, and
    /// how far down it moves: raylib sizes each font by its own ascent and descent, which would draw a CJK font's
    /// glyphs visibly smaller. The fallback gets the primary's em, adjusted so both x-heights meet where both fonts
    /// state one (within a quarter either way), and its baseline on the primary's.</summary>
    internal static (int size, float shiftY) Fallback(FontMetrics? primaryMetrics, FontMetrics? fallbackMetrics, int size)
    {
        if (primaryMetrics is not { } p || fallbackMetrics is not { } f) return (size, 0f);
        float em = p.EmPixels(size);
        float emF = em;
        if (p.XHeight > 0 && f.XHeight > 0)
            emF *= Math.Clamp((float)p.XHeight / p.UnitsPerEm / ((float)f.XHeight / f.UnitsPerEm), 0.8f, 1.25f);
        int sizeF = Math.Max(1, (int)MathF.Round(f.RaylibSize(emF)));
        emF = f.EmPixels(sizeF);
        float shift = (float)p.Ascent / p.UnitsPerEm * em - (float)f.Ascent / f.UnitsPerEm * emF;
        return (sizeF, shift);
    }

    static (int, float) Fallback(Face primary, Face fallback, int size) => Fallback(primary.Metrics, fallback.Metrics, size);

    /// <summary>A character no font of the chain has: said once per font and block of 128 characters.</summary>
    void TellMissing(Face primary, int cp)
    {
        if (cp < 0x20 || Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp))) return;
        int block = cp >> 7;
        if (!missingTold.Add((primary.Name, block))) return;
        Log.Warning($"Font {primary.Name} and its fallbacks have no glyph for U+{cp:X4} ({char.ConvertFromUtf32(cp)}); the characters U+{block << 7:X4}-U+{(block << 7) + 127:X4} without one show as boxes.");
    }

    /// <summary>The atlas and box that draw <paramref name="cp"/> at <paramref name="size"/>, packing new glyphs on demand.</summary>
    bool TryGet(Font? font, int size, int cp, FontStyle style, out Atlas atlas, out Box box, out float scale, out FontStyle synthesised)
    {
        var table = Table(font, size, style);
        if (!table.TryGetValue(cp, out var slot)) table[cp] = slot = Resolve(font, size, cp, style);
        box = default; scale = 1f;
        synthesised = slot.Synthesised;
        atlas = slot.Atlas!;
        if (atlas == null) return false;
        if (atlas == builtIn) EnsureBuiltIn();
        else if (atlas.Pending.Count > 0) Pack(atlas);
        if (!atlas.Boxes.TryGetValue(cp, out box) && !atlas.Boxes.TryGetValue('?', out box)) return false;
        scale = atlas == builtIn ? size / (float)builtInSize : 1f;
        if (slot.ShiftY != 0f) box = box with { OffsetY = box.OffsetY + slot.ShiftY };
        return true;
    }

    /// <summary>The font file that draws <paramref name="cp"/> in <paramref name="style"/>, and the part of the style
    /// that is synthesised; for diagnostics and tests.</summary>
    internal (string? font, FontStyle synthesised) Source(Font? font, int size, int cp, FontStyle style)
    {
        var table = Table(font, size, style);
        if (!table.TryGetValue(cp, out var slot)) table[cp] = slot = Resolve(font, size, cp, style);
        return (slot.Atlas?.Owner?.Name, slot.Synthesised);
    }

    /// <summary>Horizontal advance of a glyph in pixels at <paramref name="size"/>.</summary>
    public float Advance(Font? font, int size, int cp, FontStyle style = FontStyle.Normal)
    {
        if (!TryGet(font, size, cp, style, out _, out var box, out float scale, out var synthesised)) return cp == ' ' ? size * 0.3f : 0f;
        bool bolder = synthesised is FontStyle.Bold or FontStyle.BoldAndItalic;
        return box.Advance * scale + (bolder ? SynthesisedBoldOffset(size) : 0f);
    }

    /// <summary>Draws one glyph with its cell's top-left corner at (x, y), window pixels, y down. A style the font
    /// has no cut for is synthesised: bold by a second pass a little to the right, italic by slanting the glyph.</summary>
    public void Draw(Font? font, int size, int cp, float x, float y, Raylib_cs.Color tint, FontStyle style = FontStyle.Normal)
    {
        if (cp == ' ' || !TryGet(font, size, cp, style, out var atlas, out var box, out float scale, out var synthesised)) return;
        var r = box.Rec;
        if (r.Width <= 0 || r.Height <= 0) return;
        var dst = new Rectangle(x + box.OffsetX * scale, y + box.OffsetY * scale, r.Width * scale, r.Height * scale);
        bool slanted = synthesised is FontStyle.Italic or FontStyle.BoldAndItalic;
        DrawGlyph(atlas.Texture, r, dst, tint, slanted ? SynthesisedSlant : 0f, y + size * 0.8f);
        if (synthesised is FontStyle.Bold or FontStyle.BoldAndItalic)
            DrawGlyph(atlas.Texture, r, dst with { X = dst.X + SynthesisedBoldOffset(size) }, tint, slanted ? SynthesisedSlant : 0f, y + size * 0.8f);
    }

    /// <summary>One textured quad, its top moved right by <paramref name="slant"/> per pixel above
    /// <paramref name="baseline"/> (0: upright).</summary>
    static void DrawGlyph(RlTexture texture, Rectangle src, Rectangle dst, Raylib_cs.Color tint, float slant, float baseline)
    {
        if (slant == 0f) { Raylib.DrawTexturePro(texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint); return; }
        float u0 = src.X / texture.Width, u1 = (src.X + src.Width) / texture.Width;
        float v0 = src.Y / texture.Height, v1 = (src.Y + src.Height) / texture.Height;
        float top = dst.Y, bottom = dst.Y + dst.Height;
        float shiftTop = (baseline - top) * slant, shiftBottom = (baseline - bottom) * slant;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dst.X + shiftTop, top);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dst.X + shiftBottom, bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dst.X + dst.Width + shiftBottom, bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dst.X + dst.Width + shiftTop, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Renders the pending codepoints, packs them on the shelves and uploads the atlas again.</summary>
    static unsafe void Pack(Atlas atlas)
    {
        var face = atlas.Owner!;
        var cps = atlas.Pending.ToArray();
        atlas.Pending.Clear();
        GlyphInfo* infos;
        fixed (byte* data = face.Data)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, face.Data.Length, atlas.Size, cp, cps.Length, FontType.Default);
        if (infos == null) { Log.Warning($"Font {face.Name} gave no glyphs at size {atlas.Size}."); return; }
        try
        {
            for (int i = 0; i < cps.Length; i++) Place(atlas, &infos[i]);
        }
        finally { Raylib.UnloadFontData(infos, cps.Length); }
        Upload(atlas);
    }

    static unsafe void Place(Atlas atlas, GlyphInfo* glyph)
    {
        // Converted in place, so raylib frees whatever the glyph holds when the font data is unloaded.
        if (glyph->Image.Data != null && glyph->Image.Format != PixelFormat.UncompressedGrayscale)
            Raylib.ImageFormat(&glyph->Image, PixelFormat.UncompressedGrayscale);
        var g = *glyph;
        var img = g.Image;
        int w = img.Data == null ? 0 : img.Width, h = img.Data == null ? 0 : img.Height;
        if (w > Atlas.Width - 2 * Atlas.Pad) w = h = 0; // a glyph wider than the atlas is not drawn
        if (atlas.ShelfX + w + Atlas.Pad > Atlas.Width) { atlas.ShelfX = Atlas.Pad; atlas.ShelfY += atlas.ShelfH + Atlas.Pad; atlas.ShelfH = 0; }
        int x = atlas.ShelfX, y = atlas.ShelfY;
        Grow(atlas, y + h + Atlas.Pad);
        if (w > 0 && h > 0)
        {
            var src = (byte*)img.Data;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    int at = ((y + row) * Atlas.Width + x + col) * 4;
                    atlas.Pixels[at] = atlas.Pixels[at + 1] = atlas.Pixels[at + 2] = 255;
                    atlas.Pixels[at + 3] = src[row * w + col];
                }
        }
        atlas.ShelfX += w + Atlas.Pad;
        atlas.ShelfH = Math.Max(atlas.ShelfH, h);
        atlas.Boxes[g.Value] = new Box(new Rectangle(x, y, w, h), g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : w);
    }

    static void Grow(Atlas atlas, int needed)
    {
        if (needed <= atlas.Height) return;
        int height = Math.Max(32, atlas.Height);
        while (height < needed) height *= 2;
        var bigger = new byte[Atlas.Width * height * 4];
        atlas.Pixels.CopyTo(bigger, 0);
        atlas.Pixels = bigger;
        atlas.Height = height;
    }

    static unsafe void Upload(Atlas atlas)
    {
        if (atlas.Height == 0) return;
        if (atlas.Uploaded && atlas.Texture.Height == atlas.Height) { Raylib.UpdateTexture(atlas.Texture, atlas.Pixels); return; }
        if (atlas.Uploaded) Raylib.UnloadTexture(atlas.Texture);
        fixed (byte* p = atlas.Pixels)
        {
            var image = new Image { Data = p, Width = Atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            atlas.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        atlas.Uploaded = true;
    }

    unsafe void EnsureBuiltIn()
    {
        if (builtInReady) return;
        builtInReady = true;
        RlFont f = Raylib.GetFontDefault();
        builtInSize = Math.Max(1, f.BaseSize);
        builtIn.Texture = f.Texture;
        builtIn.External = true;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var r = f.Recs[i];
            builtIn.Boxes[g.Value] = new Box(r, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : r.Width + 1);
        }
    }

    /// <summary>Number of codepoints in atlases, for diagnostics and tests.</summary>
    public int GlyphCount => defaults.Concat(faces.Values.OfType<Face>()).Distinct().Sum(f => f.Sizes.Values.Sum(a => a.Boxes.Count + a.Pending.Count));

    static void Unload(Face face)
    {
        foreach (var a in face.Sizes.Values) if (a.Uploaded && !a.External) Raylib.UnloadTexture(a.Texture);
        face.Sizes.Clear();
    }

    public void Dispose()
    {
        foreach (var f in defaults.Concat(faces.Values.OfType<Face>()).Distinct()) Unload(f);
        faces.Clear(); chains.Clear(); slots.Clear();
    }
}
