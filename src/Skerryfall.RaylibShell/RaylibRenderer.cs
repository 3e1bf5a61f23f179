using System.Numerics;
using Raylib_cs;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Rendering;
using Color = Raylib_cs.Color;
using EngineColor = Skerryfall.Engine.Rendering.Color;

namespace Skerryfall.RaylibShell;

/// <summary>How the world is seen this frame: the main camera's place, turn and zoom.</summary>
public readonly record struct CameraView(Vector2 Position, float Rotation, float PixelsPerUnit)
{
    public static CameraView? Of(Camera? camera) =>
        camera == null ? null : new CameraView(camera.Transform.Position2 + camera.ShakeOffset, camera.Transform.Rotation, camera.PixelsPerUnit);
}

/// <summary>
/// Draws a frame's <see cref="DrawList"/> into the letterboxed game view: world commands through the camera,
/// then canvas commands scaled from the 1080 × 1920 canvas. Procedural sprites are rendered once (twice the size,
/// filtered down) and packed into the pages of a <see cref="SpriteAtlas"/>; plain shapes are drawn with the white
/// pixels of its first page, so everything but text comes from one texture and raylib's batches stay long (a frame
/// makes a few dozen texture switches, most of them to and from the glyph atlas).
/// Sprite shapes use the sprite's box units on each axis (a circle in a wide sprite is as wide as the sprite
/// is); line widths and ring thicknesses use the shorter side.
/// Drawing allocates nothing once every sprite of the frame is in the atlas.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int Supersample = 2;
    private const int MaxTextureSide = 4096;

    /// <summary>A sprite drawn with more than this many of its pixels to a window pixel (across) counts as shrunk.</summary>
    public const float ShrunkRatio = 2f;

    /// <summary>
    /// Mipmaps are turned on when more than this share of the sprite area drawn in a frame was shrunk, and off again
    /// below the lower share (two bounds, so a frame near one of them does not switch back and forth).
    /// </summary>
    public const float MipmapsOnShare = 0.08f, MipmapsOffShare = 0.02f;

    private readonly FontAtlas _font;
    private readonly Log _log;
    private readonly SpriteAtlas _atlas;
    private readonly Dictionary<int, AtlasSlot> _sprites = new();
    private readonly Vector2[] _fan = new Vector2[130];
    private readonly TextLayout _layout;
    private Scissor[] _clips = new Scissor[8];
    private int _clipDepth;
    private Letterbox _view;
    private CameraView _cam;
    private float _camCos = 1, _camSin;
    private Texture2D _shapes;
    private Vector2 _whiteUv;
    private uint _lastTexture;
    private float _spriteArea, _shrunkArea;

    public RaylibRenderer(FontAtlas font, Log log)
    {
        _font = font;
        _log = log;
        _atlas = new SpriteAtlas();
        if (!_atlas.LevelsInMemory) _log.Info("render: the driver's mipmap level upload was not found; it rebuilds the atlas pages' mipmaps");
        _layout = new TextLayout(cp => _font.Advance(cp, 1f));
        var (tex, white) = _atlas.Shapes;
        _shapes = tex;
        _whiteUv = new Vector2((white.X + white.Width / 2) / tex.Width, (white.Y + white.Height / 2) / tex.Height);
        // raylib's own shapes (rectangles, circles, rings, triangles) sample these white pixels instead of a
        // texture of their own, so they fall into the same batches as the sprites.
        Raylib.SetShapesTexture(tex, white);
        _atlas.Finish();
    }

    /// <summary>Texture and scissor switches in the last frame drawn: each one ends a batch.</summary>
    public int Switches { get; private set; }

    /// <summary>The share of the last frame's sprite area drawn shrunk by more than <see cref="ShrunkRatio"/>.</summary>
    public float ShrunkShare { get; private set; }

    public SpriteAtlas Atlas => _atlas;

    /// <summary>Sprites put into the atlas so far.</summary>
    public int SpriteTextures => _sprites.Count;

    public FontAtlas Font => _font;

    /// <summary>
    /// Work that must happen outside a frame's drawing: renders the textures of sprites seen for the first time
    /// and grows the font atlas for characters it lacks. Call before BeginDrawing.
    /// </summary>
    public void Prepare(DrawList list)
    {
        PrepareSpan(list.World);
        PrepareSpan(list.Canvas);
        _atlas.Finish();
        _font.BuildIfNeeded();
    }

    private void PrepareSpan(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.Kind == DrawKind.Sprite && c.Sprite != null && !_sprites.ContainsKey(c.Sprite.Id))
                _sprites[c.Sprite.Id] = Bake(c.Sprite);
            else if (c.Kind == DrawKind.Text) _font.WantText(c.TextSpan);
        }
    }

    /// <summary>Draws the list into the view. Call between BeginDrawing and EndDrawing, after <see cref="Prepare"/>.</summary>
    public void Draw(DrawList list, Letterbox view, CameraView? camera, EngineColor background)
    {
        _view = view;
        Switches = 0;
        _lastTexture = 0;
        _spriteArea = _shrunkArea = 0f;
        Rlgl.DisableBackfaceCulling();

        _clipDepth = 0;
        PushScissor(new Scissor((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height));
        // The sea: a clear of the view's rectangle costs far less than a rectangle drawn over it.
        Raylib.ClearBackground(ToRl(background));
        if (camera is { } cam)
        {
            _cam = cam;
            var r = -cam.Rotation * Engine.Core.Angles.Deg2Rad;
            _camCos = MathF.Cos(r);
            _camSin = MathF.Sin(r);
            foreach (ref readonly var c in list.World) DrawWorld(list, in c);
        }
        foreach (ref readonly var c in list.Canvas) DrawCanvas(in c);
        while (_clipDepth > 0) PopScissor();

        // The next frame samples mipmaps only if this one shrank enough of its sprites to need them.
        ShrunkShare = _spriteArea > 0f ? _shrunkArea / _spriteArea : 0f;
        if (_atlas.Mipmaps ? ShrunkShare < MipmapsOffShare : ShrunkShare > MipmapsOnShare) _atlas.UseMipmaps(!_atlas.Mipmaps);
    }

    // ---- world -----------------------------------------------------------------------------------

    private Vector2 WorldToWindow(Vector2 p)
    {
        var d = p - _cam.Position;
        var rx = d.X * _camCos - d.Y * _camSin;
        var ry = d.X * _camSin + d.Y * _camCos;
        return new Vector2(_view.X + _view.Width * 0.5f + rx * _cam.PixelsPerUnit,
            _view.Y + _view.Height * 0.5f - ry * _cam.PixelsPerUnit);
    }

    private void DrawWorld(DrawList list, in DrawCommand c)
    {
        var ppu = _cam.PixelsPerUnit;
        if (c.Kind == DrawKind.Strip)
        {
            DrawStrip(list.PointsOf(c), ppu);
            return;
        }
        if (c.Color.A == 0) return;
        var color = ToRl(c.Color);
        switch (c.Kind)
        {
            case DrawKind.Sprite:
                if (c.Sprite == null || !_sprites.TryGetValue(c.Sprite.Id, out var slot)) return;
                DrawSprite(slot, WorldToWindow(c.A), c.B * ppu, c.Rotation - _cam.Rotation, color);
                break;
            case DrawKind.Circle:
                Use(_shapes);
                Raylib.DrawCircleV(WorldToWindow(c.A), c.Size * ppu, color);
                break;
            case DrawKind.Ring:
                DrawRing(WorldToWindow(c.A), c.Size * ppu, c.Rotation * ppu, color);
                break;
            case DrawKind.Line:
                Band(WorldToWindow(c.A), WorldToWindow(c.B), MathF.Max(1f, c.Size * ppu), color);
                break;
            case DrawKind.Triangle:
                Use(_shapes);
                Raylib.DrawTriangle(WorldToWindow(c.A), WorldToWindow(c.B), WorldToWindow(c.C), color);
                break;
            case DrawKind.Text:
                DrawTextCentered(c.TextSpan, WorldToWindow(c.A), c.Size * _view.CanvasScale, color);
                break;
        }
    }

    /// <summary>A strip: one band from each point to the next, as wide and of the colour of the point it ends at.</summary>
    private void DrawStrip(ReadOnlySpan<StripPoint> points, float ppu)
    {
        if (points.Length < 2) return;
        var prev = WorldToWindow(points[0].Position);
        for (var i = 1; i < points.Length; i++)
        {
            ref readonly var p = ref points[i];
            var at = WorldToWindow(p.Position);
            if (p.Color.A != 0) Band(prev, at, MathF.Max(1f, p.Width * ppu), ToRl(p.Color));
            prev = at;
        }
    }

    // ---- canvas ----------------------------------------------------------------------------------

    private Vector2 CanvasToWindow(Vector2 p) => _view.Origin + p * _view.CanvasScale;

    private void DrawCanvas(in DrawCommand c)
    {
        var s = _view.CanvasScale;
        var color = ToRl(c.Color);
        switch (c.Kind)
        {
            case DrawKind.PushClip:
            {
                var tl = CanvasToWindow(c.A);
                var br = CanvasToWindow(c.A + c.B);
                var x0 = (int)MathF.Floor(tl.X);
                var y0 = (int)MathF.Floor(tl.Y);
                PushScissor(new Scissor(x0, y0, (int)MathF.Ceiling(br.X) - x0, (int)MathF.Ceiling(br.Y) - y0));
                return;
            }
            case DrawKind.PopClip:
                if (_clipDepth > 1) PopScissor();
                return;
        }
        if (c.Color.A == 0) return;
        switch (c.Kind)
        {
            case DrawKind.Rect:
            {
                Use(_shapes);
                var tl = CanvasToWindow(c.A);
                Raylib.DrawRectangleRec(new Rectangle(tl.X, tl.Y, c.B.X * s, c.B.Y * s), color);
                break;
            }
            case DrawKind.RoundedRect:
            {
                var tl = CanvasToWindow(c.A);
                var rect = new Rectangle(tl.X, tl.Y, c.B.X * s, c.B.Y * s);
                var shorter = MathF.Min(rect.Width, rect.Height);
                if (shorter <= 0) return;
                var roundness = Math.Clamp(2f * c.Rotation * s / shorter, 0f, 1f);
                Use(_shapes);
                Raylib.DrawRectangleRounded(rect, roundness, 12, color);
                break;
            }
            case DrawKind.Sprite:
                if (c.Sprite == null || !_sprites.TryGetValue(c.Sprite.Id, out var slot)) return;
                DrawSprite(slot, CanvasToWindow(c.A), c.B * s, c.Rotation, color);
                break;
            case DrawKind.Circle:
                Use(_shapes);
                Raylib.DrawCircleV(CanvasToWindow(c.A), c.Size * s, color);
                break;
            case DrawKind.Ring:
                DrawRing(CanvasToWindow(c.A), c.Size * s, c.Rotation * s, color);
                break;
            case DrawKind.Line:
                Band(CanvasToWindow(c.A), CanvasToWindow(c.B), MathF.Max(1f, c.Size * s), color);
                break;
            case DrawKind.Triangle:
                Use(_shapes);
                Raylib.DrawTriangle(CanvasToWindow(c.A), CanvasToWindow(c.B), CanvasToWindow(c.C), color);
                break;
            case DrawKind.Text:
                DrawTextBox(c.TextSpan, CanvasToWindow(c.A), c.B * s, c.Size * s, color, c.Align);
                break;
        }
    }

    // ---- shapes ----------------------------------------------------------------------------------

    /// <summary>A sprite centred at a window point, size in window units (negative flips), turned counter-clockwise.</summary>
    private void DrawSprite(in AtlasSlot slot, Vector2 center, Vector2 size, float rotationCcw, Color tint)
    {
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        if (w < 0.01f || h < 0.01f) return;
        var r = slot.Source;
        var src = new Rectangle(r.X, r.Y, size.X < 0 ? -r.Width : r.Width, size.Y < 0 ? -r.Height : r.Height);
        var area = w * h;
        _spriteArea += area;
        if (r.Width > ShrunkRatio * w || r.Height > ShrunkRatio * h) _shrunkArea += area;
        Use(slot.Page);
        Raylib.DrawTexturePro(slot.Page, src, new Rectangle(center.X, center.Y, w, h), new Vector2(w / 2, h / 2), -rotationCcw, tint);
    }

    /// <summary>
    /// A straight band from a to b, <paramref name="thick"/> wide: the rectangle raylib's thick line is, drawn as
    /// one quad with the atlas's white pixels, so it stays in the batch with the sprites.
    /// </summary>
    private void Band(Vector2 a, Vector2 b, float thick, Color color)
    {
        var d = b - a;
        var length = d.Length();
        if (length <= 0f || thick <= 0f) return;
        var scale = thick / (2f * length);
        var r = new Vector2(-scale * d.Y, scale * d.X);
        Use(_shapes);
        Rlgl.SetTexture(_shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        Rlgl.Vertex2f(a.X - r.X, a.Y - r.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        Rlgl.Vertex2f(b.X - r.X, b.Y - r.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        Rlgl.Vertex2f(b.X + r.X, b.Y + r.Y);
        Rlgl.TexCoord2f(_whiteUv.X, _whiteUv.Y);
        Rlgl.Vertex2f(a.X + r.X, a.Y + r.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A ring whose outer edge is at the radius.</summary>
    private void DrawRing(Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0) return;
        var inner = MathF.Max(0f, radius - thickness);
        Use(_shapes);
        Raylib.DrawRing(center, inner, radius, 0f, 360f, Segments(radius), color);
    }

    /// <summary>Notes the texture the next thing is drawn with; a change ends raylib's batch.</summary>
    private void Use(Texture2D texture)
    {
        if (texture.Id == _lastTexture) return;
        _lastTexture = texture.Id;
        Switches++;
    }

    private static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.8f), 16, 128);

    private void PushScissor(Scissor s)
    {
        if (_clipDepth > 0) s = s.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = s;
        Switches++;
        if (_clipDepth > 1) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(s.X, s.Y, Math.Max(0, s.W), Math.Max(0, s.H));
    }

    private void PopScissor()
    {
        _clipDepth--;
        Switches++;
        Raylib.EndScissorMode();
        if (_clipDepth > 0)
        {
            var s = _clips[_clipDepth - 1];
            Raylib.BeginScissorMode(s.X, s.Y, Math.Max(0, s.W), Math.Max(0, s.H));
        }
    }

    private readonly record struct Scissor(int X, int Y, int W, int H)
    {
        public Scissor Intersect(Scissor o)
        {
            var x0 = Math.Max(X, o.X);
            var y0 = Math.Max(Y, o.Y);
            var x1 = Math.Min(X + W, o.X + o.W);
            var y1 = Math.Min(Y + H, o.Y + o.H);
            return new Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    // ---- text ------------------------------------------------------------------------------------

    private void DrawTextCentered(ReadOnlySpan<char> text, Vector2 center, float em, Color color)
    {
        _layout.Break(text, float.PositiveInfinity);
        DrawLines(text, center, Vector2.Zero, em, color, Engine.Rendering.TextAlign.Center);
    }

    /// <summary>Text in a box: aligned horizontally, centred vertically, broken at '\n' and at the box width.</summary>
    public void DrawTextBox(ReadOnlySpan<char> text, Vector2 topLeft, Vector2 box, float em, Color color, Engine.Rendering.TextAlign align)
    {
        if (em <= 0.5f) return;
        _layout.Break(text, box.X > 0 ? box.X / em : float.PositiveInfinity);
        DrawLines(text, topLeft, box, em, color, align);
    }

    private void DrawLines(ReadOnlySpan<char> text, Vector2 topLeft, Vector2 box, float em, Color color, Engine.Rendering.TextAlign align)
    {
        var lines = _layout.Lines;
        var n = lines.Length;
        if (n == 0) return;
        var step = em * FontAtlas.LineSpacing;
        var total = (n - 1) * step + _font.LineBox(em);
        var y = topLeft.Y + (box.Y - total) / 2f;
        for (var k = 0; k < n; k++)
        {
            var line = lines[k];
            var width = line.Width * em;
            var x = align switch
            {
                Engine.Rendering.TextAlign.Left => topLeft.X,
                Engine.Rendering.TextAlign.Right => topLeft.X + box.X - width,
                _ => topLeft.X + (box.X - width) / 2f,
            };
            Use(_font.Texture);
            _font.DrawRun(text, line.Start, line.End, new Vector2(MathF.Round(x), MathF.Round(y + k * step)), em, color);
        }
    }

    // ---- sprites ---------------------------------------------------------------------------------

    private AtlasSlot Bake(Sprite sprite)
    {
        var w = Math.Clamp(sprite.PixelWidth, 1, MaxTextureSide);
        var h = Math.Clamp(sprite.PixelHeight, 1, MaxTextureSide);
        var ss = Math.Max(w, h) * Supersample <= MaxTextureSide ? Supersample : 1;
        var rw = w * ss;
        var rh = h * ss;

        var rt = Raylib.LoadRenderTexture(rw, rh);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        // Colour "over" with straight-alpha sources onto a premultiplied target; alpha accumulates as coverage.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var shape in sprite.Shapes) DrawShape(shape, rw, rh);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFlipVertical(&img);
        var pixels = new byte[w * h * 4];
        Downsample((byte*)img.Data, rw, rh, ss, pixels, w, h);
        Raylib.UnloadImage(img);
        Unpremultiply(pixels);
        BleedEdges(pixels, w, h);

        var slot = _atlas.Add(pixels, w, h);
        if (slot.Page.Id == 0) _log.Warn($"render: no atlas page for sprite {sprite.Name}");
        return slot;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private void DrawShape(SpriteShape shape, int w, int h)
    {
        var color = ToRl(shape.Color);
        Vector2 P(Vector2 u) => new((u.X + 0.5f) * w, (0.5f - u.Y) * h);
        var shorter = Math.Min(w, h);
        switch (shape.Kind)
        {
            case ShapeKind.Polygon:
            {
                var pts = shape.Points;
                if (pts.Length < 3) return;
                var mean = Vector2.Zero;
                foreach (var p in pts) mean += p;
                mean /= pts.Length;
                var m = P(mean);
                for (var i = 0; i < pts.Length; i++)
                    Raylib.DrawTriangle(m, P(pts[i]), P(pts[(i + 1) % pts.Length]), color);
                break;
            }
            case ShapeKind.Rect:
            {
                var a = P(shape.Center + new Vector2(-shape.Size.X, shape.Size.Y));
                var b = P(shape.Center + new Vector2(shape.Size.X, -shape.Size.Y));
                Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y), color);
                break;
            }
            case ShapeKind.Circle:
                Ellipse(P(shape.Center), shape.Size.X * w, shape.Size.Y * h, 0, 0, color);
                break;
            case ShapeKind.Ring:
            {
                var t = shape.Width;
                Ellipse(P(shape.Center), shape.Size.X * w, shape.Size.Y * h,
                    Math.Max(0, shape.Size.X - t) * w, Math.Max(0, shape.Size.Y - t) * h, color);
                break;
            }
            case ShapeKind.Line:
                if (shape.Points.Length < 2) return;
                Raylib.DrawLineEx(P(shape.Points[0]), P(shape.Points[1]), Math.Max(1f, shape.Width * shorter), color);
                break;
        }
    }

    /// <summary>A filled ellipse, or an elliptic ring when the inner radii are above zero.</summary>
    private void Ellipse(Vector2 c, float rx, float ry, float ix, float iy, Color color)
    {
        var seg = Math.Min(_fan.Length - 2, Segments(Math.Max(rx, ry)));
        var step = MathF.Tau / seg;
        for (var i = 0; i < seg; i++)
        {
            var a0 = i * step;
            var a1 = a0 + step;
            var o0 = c + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            var o1 = c + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            if (ix <= 0 && iy <= 0)
            {
                Raylib.DrawTriangle(c, o0, o1, color);
                continue;
            }
            var i0 = c + new Vector2(MathF.Cos(a0) * ix, MathF.Sin(a0) * iy);
            var i1 = c + new Vector2(MathF.Cos(a1) * ix, MathF.Sin(a1) * iy);
            Raylib.DrawTriangle(i0, o0, o1, color);
            Raylib.DrawTriangle(i0, o1, i1, color);
        }
    }

    /// <summary>Box-filters a premultiplied image down by an integer factor.</summary>
    private static void Downsample(byte* src, int sw, int sh, int f, byte[] dst, int w, int h)
    {
        var n = f * f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < f; dy++)
                {
                    var row = src + ((y * f + dy) * sw + x * f) * 4;
                    for (var dx = 0; dx < f; dx++)
                    {
                        r += row[dx * 4]; g += row[dx * 4 + 1]; b += row[dx * 4 + 2]; a += row[dx * 4 + 3];
                    }
                }
                var o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
    }

    private static void Unpremultiply(byte[] px)
    {
        for (var i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            px[i] = (byte)Math.Min(255, px[i] * 255 / a);
            px[i + 1] = (byte)Math.Min(255, px[i + 1] * 255 / a);
            px[i + 2] = (byte)Math.Min(255, px[i + 2] * 255 / a);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering at a sprite's edge
    /// blends towards the sprite's own colour instead of black.
    /// </summary>
    private static void BleedEdges(byte[] px, int w, int h)
    {
        var done = new bool[w * h];
        for (var i = 0; i < done.Length; i++) done[i] = px[i * 4 + 3] > 0;
        var next = new List<int>();
        for (var pass = 0; pass < 4; pass++)
        {
            next.Clear();
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var i = y * w + x;
                    if (done[i]) continue;
                    int r = 0, g = 0, b = 0, k = 0;
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            var j = ny * w + nx;
                            if (!done[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; k++;
                        }
                    if (k == 0) continue;
                    px[i * 4] = (byte)(r / k); px[i * 4 + 1] = (byte)(g / k); px[i * 4 + 2] = (byte)(b / k);
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (var i in next) done[i] = true;
        }
    }

    public static Color ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _sprites.Clear();
        _atlas.Dispose();
    }
}
