using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using EngineColor = Tallowick.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Tallowick.Desktop;

/// <summary>
/// Draws the node tree with raylib into the 720×1280 canvas texture. Sprite frames come from the
/// host's <see cref="SpriteAtlas"/> and are packed, the first time they are drawn, onto a few large
/// atlas textures so that consecutive draws share a texture and raylib batches them. A frame's
/// calls are collected and drawn only when they differ from the last drawn frame's, so a still
/// screen costs no rasterising.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int PageSize = 2048;
    private const int Pad = 1;          // edge pixels repeated around each frame, so filtering never bleeds
    private const int FontBaseSize = 96;

    private readonly SpriteAtlas _atlas;
    private readonly float _canvasHeight;
    private readonly AtlasPacker _packer = new(PageSize);
    private readonly List<Texture2D> _pages = [];
    private readonly Dictionary<string, Placed> _placed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);
    private readonly Stack<RectF> _clips = new();
    // This frame's drawing, and the drawing the canvas shows now.
    private List<Command> _frame = [];
    private List<Command> _shown = [];
    private bool _shownValid;
    private float _scale = 1f;
    private readonly Font _regular;
    private readonly Font _bold;

    public RaylibRenderer(SpriteAtlas atlas, string fontDirectory, float canvasHeight)
    {
        _atlas = atlas;
        _canvasHeight = canvasHeight;
        var codepoints = CodePoints();
        _regular = LoadFont(Path.Combine(fontDirectory, "DejaVuSans.ttf"), codepoints);
        _bold = LoadFont(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf"), codepoints);
    }

    /// <summary>Textures the atlas frames were packed onto (for the batching check).</summary>
    public int AtlasPageCount => _pages.Count;

    /// <summary>
    /// The characters the game may show: printable ASCII, every letter of ISO-8859-1 (the ten
    /// languages' tile letters among them) and a few marks of interface text.
    /// </summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E,
            0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713, 0x25CF]);
        return [.. list];
    }

    public void DrawSprite(string frame, in Matrix3x2 world, Vector2 size, EngineColor tint)
    {
        // Placing uploads a frame that is new or was painted again; the revision marks the change.
        if (!TryPlace(frame, out var placed)) return;
        _frame.Add(new Command(Op.Sprite, frame, world, size, tint, 0, placed.Revision, false, default));
    }

    public void DrawRect(in Matrix3x2 world, Vector2 size, EngineColor color, float cornerRadius = 0) =>
        _frame.Add(new Command(Op.Rect, null, world, size, color, cornerRadius, 0, false, default));

    public void DrawText(string text, in Matrix3x2 world, float fontSize, EngineColor color, TextAlign align) =>
        DrawText(text, world, fontSize, color, align, bold: false);

    public void DrawText(string text, in Matrix3x2 world, float fontSize, EngineColor color, TextAlign align, bool bold)
    {
        if (text.Length == 0) return;
        _frame.Add(new Command(Op.Text, text, world, default, color, fontSize, (int)align, bold, default));
    }

    /// <summary>Whether this frame's drawing differs from what the canvas shows.</summary>
    public bool FrameChanged => !_shownValid || !CollectionsMarshal.AsSpan(_frame).SequenceEqual(CollectionsMarshal.AsSpan(_shown));

    /// <summary>Draws this frame's commands into the current render target, <paramref name="scale"/>
    /// pixels to a canvas unit; they become what the canvas shows.</summary>
    public void Replay(float scale)
    {
        Draw(_frame, scale);
        (_shown, _frame) = (_frame, _shown);
        _shownValid = true;
    }

    /// <summary>Draws again what the canvas shows, into another target (a full-size screenshot).</summary>
    public void RedrawShown(float scale) => Draw(_shown, scale);

    /// <summary>The next frame is drawn even when it is the same (the canvas texture was made anew).</summary>
    public void Invalidate() => _shownValid = false;

    private void Draw(List<Command> commands, float scale)
    {
        _scale = scale;
        var scaled = scale != 1f;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(scale, scale, 1f);
        }
        foreach (var c in CollectionsMarshal.AsSpan(commands)) Execute(c);
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        if (scaled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    private void Execute(in Command c)
    {
        switch (c.Op)
        {
            case Op.Sprite:
                if (_placed.TryGetValue(c.Name!, out var placed)) Sprite(placed, c.World, c.Size, c.Color);
                break;
            case Op.Rect:
                Rect(c.World, c.Size, c.Color, c.Value);
                break;
            case Op.Text:
                Text(c.Name!, c.World, c.Value, c.Color, (TextAlign)c.Extra, c.Bold);
                break;
            case Op.PushClip:
                var clip = _clips.Count > 0 ? _clips.Peek().Intersect(c.Clip) : c.Clip;
                _clips.Push(clip);
                ApplyClip(clip);
                break;
            case Op.PopClip:
                if (_clips.Count == 0) break;
                _clips.Pop();
                if (_clips.Count > 0) ApplyClip(_clips.Peek());
                else
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                }
                break;
        }
    }

    private void Sprite(in Placed placed, in Matrix3x2 world, Vector2 size, EngineColor tint)
    {
        var (pos, scale, rotation, mirrored) = Decompose(world);
        var w = size.X * scale.X;
        var h = size.Y * scale.Y;
        var source = new Rectangle(placed.X, placed.Y, mirrored ? -placed.W : placed.W, placed.H);
        Raylib.DrawTexturePro(placed.Texture, source, new Rectangle(pos.X, pos.Y, w, h), new Vector2(w / 2, h / 2), rotation, ToRl(tint));
    }

    private void Rect(in Matrix3x2 world, Vector2 size, EngineColor color, float cornerRadius)
    {
        var (pos, scale, rotation, _) = Decompose(world);
        var w = size.X * scale.X;
        var h = size.Y * scale.Y;
        if (w <= 0 || h <= 0) return;
        var radius = cornerRadius * MathF.Min(scale.X, scale.Y);
        if (radius <= 0.5f || MathF.Abs(rotation) > 0.01f)
        {
            Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, w, h), new Vector2(w / 2, h / 2), rotation, ToRl(color));
            return;
        }
        var roundness = Math.Clamp(2 * radius / MathF.Min(w, h), 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(pos.X - w / 2, pos.Y - h / 2, w, h), roundness, 16, ToRl(color));
    }

    private void Text(string text, in Matrix3x2 world, float fontSize, EngineColor color, TextAlign align, bool bold)
    {
        var font = bold ? _bold : _regular;
        var (pos, scale, rotation, _) = Decompose(world);
        var size = fontSize * scale.Y;
        var width = Raylib.MeasureTextEx(font, text, size, 0).X;
        var originX = align switch { TextAlign.Left => 0f, TextAlign.Right => width, _ => width / 2 };
        Raylib.DrawTextPro(font, text, pos, new Vector2(originX, size / 2), rotation, size, 0, ToRl(color));
    }

    public float MeasureText(string text, float fontSize) => MeasureText(text, fontSize, bold: false);

    public float MeasureText(string text, float fontSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(bold ? _bold : _regular, text, fontSize, 0).X;

    public bool HasFrame(string frame) => _atlas.Contains(frame, awaitPainting: true);

    public void PushClip(RectF worldRect) => _frame.Add(new Command(Op.PushClip, null, default, default, default, 0, 0, false, worldRect));

    public void PopClip() => _frame.Add(new Command(Op.PopClip, null, default, default, default, 0, 0, false, default));

    /// <summary>Called at the start of each canvas frame: the frame's drawing is collected first,
    /// and replayed only when it differs from what the canvas already shows.</summary>
    public void BeginFrame() => _frame.Clear();

    private void ApplyClip(RectF clip)
    {
        clip = new RectF(clip.X * _scale, clip.Y * _scale, clip.Width * _scale, clip.Height * _scale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The canvas texture's rows run bottom-up in GL terms, like the world's y, so world units pass straight through.
        Rlgl.Scissor((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private bool TryPlace(string frame, out Placed placed)
    {
        if (!_atlas.TryGet(frame, out var painted))
        {
            if (_missingReported.Add(frame)) Log.Warning("RaylibRenderer->DrawSprite: no frame named \"" + frame + "\"");
            placed = default;
            return false;
        }
        if (_placed.TryGetValue(frame, out placed) && placed.Revision == painted.Revision) return true;
        placed = Upload(painted, _placed.TryGetValue(frame, out var old) && old.W == painted.Width && old.H == painted.Height ? old : null);
        _placed[frame] = placed;
        return true;
    }

    private Placed Upload(AtlasFrame frame, Placed? reuse)
    {
        var pw = frame.Width + 2 * Pad;
        var ph = frame.Height + 2 * Pad;
        var padded = Padded(frame);
        Texture2D texture;
        int x, y;
        if (reuse is { } r)
        {
            texture = r.Texture;
            x = (int)r.X - Pad;
            y = (int)r.Y - Pad;
        }
        else if (_packer.TryPlace(pw, ph, out var page, out x, out y))
        {
            while (_pages.Count <= page) _pages.Add(NewPage(PageSize, PageSize));
            texture = _pages[page];
        }
        else
        {
            // Bigger than a page: a texture of its own.
            texture = NewPage(pw, ph);
            _pages.Add(texture);
            x = y = 0;
        }
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, pw, ph), p);
        return new Placed(texture, x + Pad, y + Pad, frame.Width, frame.Height, frame.Revision);
    }

    private static Texture2D NewPage(int w, int h)
    {
        var image = Raylib.GenImageColor(w, h, new RlColor(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The frame's pixels with a one-pixel border that repeats its edge.</summary>
    private static byte[] Padded(AtlasFrame frame)
    {
        var w = frame.Width;
        var h = frame.Height;
        var pw = w + 2 * Pad;
        var ph = h + 2 * Pad;
        var result = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - Pad, 0, h - 1);
            for (var x = 0; x < pw; x++)
            {
                var sx = Math.Clamp(x - Pad, 0, w - 1);
                Buffer.BlockCopy(frame.Pixels, (sy * w + sx) * 4, result, (y * pw + x) * 4, 4);
            }
        }
        return result;
    }

    /// <summary>World transform to canvas position (y down), scale, clockwise rotation in degrees, and whether it mirrors.</summary>
    private (Vector2 Position, Vector2 Scale, float Rotation, bool Mirrored) Decompose(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        var angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        if (mirrored) angle = MathF.Atan2(-m.M12, -m.M11) * (180f / MathF.PI);
        return (new Vector2(m.M31, _canvasHeight - m.M32), new Vector2(sx, sy), -angle, mirrored);
    }

    private static RlColor ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static Font LoadFont(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Error("RaylibRenderer->LoadFont: missing " + path + "; using raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
    }

    private enum Op : byte { Sprite, Rect, Text, PushClip, PopClip }

    /// <summary>One drawing call as made; equal commands draw equal pixels (a sprite's revision
    /// changes when its frame is painted again).</summary>
    private readonly record struct Command(Op Op, string? Name, Matrix3x2 World, Vector2 Size, EngineColor Color, float Value, int Extra, bool Bold, RectF Clip);

    private readonly record struct Placed(Texture2D Texture, float X, float Y, float W, float H, int Revision);
}
