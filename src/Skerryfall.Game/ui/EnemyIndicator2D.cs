using System.Globalization;
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Ui;

/// <summary>One target the HUD points at while it is off screen.</summary>
public sealed class EnemyTarget
{
    /// <summary>Opaque red, the colour of a target registered without one.</summary>
    public static readonly Color DefaultColor = new(255, 0, 0, 255);

    public SceneObject? target;
    public string enemyName = "";
    public Color indicatorColor = DefaultColor;
}

/// <summary>
/// Points at enemies out of view: for every registered target off screen an arrow in the target's colour sits
/// on the screen border in its direction, with its name and its distance in km, scaled by distance. The
/// indicator hides while its target is on screen.
/// </summary>
public sealed class EnemyIndicator2D : Behaviour
{
    /// <summary>The smallest text an indicator shows, canvas units, however far its target.</summary>
    public const float MinFontSize = 30f;

    /// <summary>Distance labels kept for reuse; past this many different readings a label is formatted afresh.</summary>
    public const int DistanceTextCacheSize = 8192;

    public static EnemyIndicator2D? Instance;

    /// <summary>Registered targets, in registration order.</summary>
    public List<EnemyTarget> enemies = new();

    /// <summary>
    /// Inset from the screen border, in pixels of the 1080 × 1920 screen the HUD is laid out for. It grows and
    /// shrinks with the window as the arrows do, so an arrow sits the same share of the screen in from the edge
    /// at any window size.
    /// </summary>
    public float edgePadding = 50f;

    /// <summary>Distance scaling: an indicator's scale is scaleFactor / (distance × 0.1), within [0.5, 2].</summary>
    public float scaleFactor = 1f;

    /// <summary>The indicator: an object with the children "Arrow", "NameText" and "DistanceText" (any may be missing).</summary>
    public Template? indicatorPrefab;

    /// <summary>The view whose screen is used; the scene's main camera when unset.</summary>
    public Camera? targetCamera;

    public Dictionary<SceneObject, SceneObject> activeIndicators = new();
    public Dictionary<SceneObject, Label> distanceTexts = new();

    /// <summary>
    /// Further inset at the top only, in the same units as <see cref="edgePadding"/>: keeps arrows off HUD panels
    /// along the top of the screen. At 0 the top edge is inset like the others.
    /// </summary>
    public float extraTopPadding;

    /// <summary>
    /// HUD widgets no indicator may cover: an indicator whose place on the border would lie on one of them (arrow
    /// or text) slides along the border, the nearer way first, to the closest place clear of them all. Only
    /// widgets shown count; a joystick counts as the circle it is drawn as.
    /// </summary>
    public readonly List<Widget> keepClear = new();

    /// <summary>How far an indicator moves along the border in each step of its search for a clear place, canvas units.</summary>
    public float slideStep = 12f;

    private readonly Dictionary<SceneObject, Parts> _parts = new();
    private readonly Dictionary<string, string> _distanceCache = new(StringComparer.Ordinal);

    public static void ResetStatics() => Instance = null;

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnStart()
    {
        targetCamera ??= Scene.MainCamera;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.target != null && !activeIndicators.ContainsKey(e.target)) CreateIndicator(e);
        }
    }

    /// <summary>Registers a target: it gets an indicator in the given colour (opaque red when none is given).</summary>
    public void AddEnemy(SceneObject? target, string name, Color? color = null)
    {
        var entry = new EnemyTarget { target = target, enemyName = name ?? "", indicatorColor = color ?? EnemyTarget.DefaultColor };
        enemies.Add(entry);
        if (target == null) return;
        CreateIndicator(entry);
    }

    /// <summary>Forgets the first registration of the target and takes its indicator away; an unknown target changes nothing.</summary>
    public void RemoveEnemy(SceneObject? target)
    {
        if (target == null) return;
        var index = -1;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (ReferenceEquals(enemies[i].target, target)) { index = i; break; }
        }
        if (index < 0) return;
        enemies.RemoveAt(index);
        if (activeIndicators.Remove(target, out var indicator) && indicator.Exists) Scene.Destroy(indicator);
        distanceTexts.Remove(target);
        _parts.Remove(target);
    }

    private void CreateIndicator(EnemyTarget entry)
    {
        var target = entry.target!;
        if (indicatorPrefab == null) return;
        var indicator = Scene.Instantiate(indicatorPrefab);
        indicator.SetParent(Owner);

        var parts = new Parts(indicator);
        if (parts.Arrow != null) parts.Arrow.Color = entry.indicatorColor;
        if (parts.Name != null) parts.Name.Text = entry.enemyName;

        // A second registration of the same target takes over: the earlier indicator would otherwise stay on
        // the screen for good, frozen where it last was.
        if (activeIndicators.TryGetValue(target, out var old) && old != indicator && old.Exists) Scene.Destroy(old);
        activeIndicators[target] = indicator;
        _parts[target] = parts;
        if (parts.Distance != null) distanceTexts[target] = parts.Distance;
        else distanceTexts.Remove(target);
    }

    protected override void OnLateUpdate()
    {
        // After the camera has followed the carrier, so the indicators match the frame that is drawn.
        var cam = targetCamera;
        if (cam == null || !cam.Owner.Exists) cam = targetCamera = Scene.MainCamera;
        if (cam == null) return;
        var screen = Loop.Screen;
        float width = screen.Width, height = screen.Height;
        var canvasScale = screen.CanvasScale > 0f ? screen.CanvasScale : 1f;
        // The insets are laid out on the reference screen; scale them to this one, each axis by its own share.
        var padX = edgePadding * width / ScreenInfo.CanvasWidth;
        var padY = edgePadding * height / ScreenInfo.CanvasHeight;
        var padTop = padY + extraTopPadding * height / ScreenInfo.CanvasHeight;

        for (var i = 0; i < enemies.Count; i++)
        {
            var target = enemies[i].target;
            if (target == null || !activeIndicators.TryGetValue(target, out var indicator) || !indicator.Exists) continue;
            if (!target.Exists || !target.ActiveInHierarchy)
            {
                // A target gone without being removed: no arrow pointing at nothing.
                if (indicator.ActiveSelf) indicator.SetActive(false);
                continue;
            }

            var point = cam.WorldToScreen(target.Transform.Position);
            if (IsOnScreen(point, width, height))
            {
                if (indicator.ActiveSelf) indicator.SetActive(false);
                continue;
            }
            if (!indicator.ActiveSelf) indicator.SetActive(true);

            var pixel = EdgePosition(point, width, height, padX, padY, padTop, out var dir);
            var dist = Vector2.Distance(cam.Transform.Position2, target.Transform.Position2);
            var s = ScaleFor(dist, scaleFactor);
            indicator.Transform.LocalScale = new Vector2(s, s);
            if (_parts.TryGetValue(target, out var parts))
            {
                var border = new UiRect(padX / canvasScale, padTop / canvasScale,
                    MathF.Max(0f, width - 2f * padX) / canvasScale, MathF.Max(0f, height - padTop - padY) / canvasScale);
                PlaceClear(parts, pixel / canvasScale, dir, s, border);
            }
            if (distanceTexts.TryGetValue(target, out var label)) SetDistance(label, dist);
        }
    }

    /// <summary>
    /// Places an indicator at its border point, or, when it would cover a widget to be kept clear, at the nearest
    /// place along the border (either way round) where it covers none. Where no place is clear it stays put.
    /// </summary>
    private void PlaceClear(Parts parts, Vector2 at, Vector2 dir, float scale, UiRect border)
    {
        parts.Place(at, dir, scale);
        if (keepClear.Count == 0 || !CoversKept(parts)) return;
        var perimeter = 2f * (border.Width + border.Height);
        if (perimeter <= 0f || slideStep <= 0f) return;
        var start = PerimeterOf(border, at);
        for (var k = 1; k * slideStep <= perimeter * 0.5f; k++)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var p = PointOnPerimeter(border, start + side * k * slideStep);
                parts.Place(p, dir, scale);
                if (!CoversKept(parts)) return;
            }
        }
        parts.Place(at, dir, scale);
    }

    private bool CoversKept(Parts parts)
    {
        for (var i = 0; i < keepClear.Count; i++)
        {
            var w = keepClear[i];
            if (w == null || !w.IsActiveAndEnabled || !w.Owner.ActiveInHierarchy) continue;
            var r = KeptRect(w);
            if (parts.Overlaps(r)) return true;
        }
        return false;
    }

    /// <summary>The place a kept widget takes on the canvas: its rect, or a joystick's drawn circle.</summary>
    public static UiRect KeptRect(Widget w)
    {
        var r = w.WorldRect;
        if (w is not Joystick j) return r;
        var c = j.RestCenter.HasValue ? r.Position + j.RestCenter.Value : r.Center;
        return UiRect.Centered(c.X, c.Y, 2f * j.Radius, 2f * j.Radius);
    }

    /// <summary>How far along the border a point on it lies, clockwise from the top-left corner (y down).</summary>
    public static float PerimeterOf(UiRect b, Vector2 p)
    {
        var x = Math.Clamp(p.X, b.X, b.X + b.Width);
        var y = Math.Clamp(p.Y, b.Y, b.Y + b.Height);
        var dTop = MathF.Abs(y - b.Y);
        var dRight = MathF.Abs(b.X + b.Width - x);
        var dBottom = MathF.Abs(b.Y + b.Height - y);
        var dLeft = MathF.Abs(x - b.X);
        var min = MathF.Min(MathF.Min(dTop, dRight), MathF.Min(dBottom, dLeft));
        if (min == dTop) return x - b.X;
        if (min == dRight) return b.Width + (y - b.Y);
        if (min == dBottom) return b.Width + b.Height + (b.X + b.Width - x);
        return 2f * b.Width + b.Height + (b.Y + b.Height - y);
    }

    /// <summary>The point on the border at a distance along it, clockwise from the top-left corner, wrapping round.</summary>
    public static Vector2 PointOnPerimeter(UiRect b, float t)
    {
        var perimeter = 2f * (b.Width + b.Height);
        t %= perimeter;
        if (t < 0f) t += perimeter;
        if (t <= b.Width) return new Vector2(b.X + t, b.Y);
        t -= b.Width;
        if (t <= b.Height) return new Vector2(b.X + b.Width, b.Y + t);
        t -= b.Height;
        if (t <= b.Width) return new Vector2(b.X + b.Width - t, b.Y + b.Height);
        t -= b.Width;
        return new Vector2(b.X, b.Y + b.Height - t);
    }

    /// <summary>On screen means strictly inside the screen: a point on its border counts as off screen.</summary>
    public static bool IsOnScreen(Vector2 point, float width, float height) =>
        point.X > 0f && point.X < width && point.Y > 0f && point.Y < height;

    /// <summary>
    /// Where on the border an indicator for a screen point goes: from the centre along the point's direction to
    /// <paramref name="edgePadding"/> pixels short of the edge that direction meets first. The direction (unit,
    /// in the same screen axes) comes back too; it is zero for the centre itself.
    /// </summary>
    /// <remarks>
    /// Measuring only along the larger component of the direction would be right on a square screen; on a tall
    /// one a steep direction would then run past the side edge. Taking the nearer of the two edges gives the same
    /// place wherever that one stays on screen, and keeps every other direction on the border too.
    /// </remarks>
    public static Vector2 EdgePosition(Vector2 point, float width, float height, float edgePadding, out Vector2 direction) =>
        EdgePosition(point, width, height, edgePadding, edgePadding, edgePadding, out direction);

    /// <summary>
    /// As <see cref="EdgePosition(Vector2, float, float, float, out Vector2)"/> with separate insets: <paramref name="padX"/>
    /// from the side edges, <paramref name="padY"/> from the bottom and <paramref name="padTop"/> from the top
    /// (screen y runs down). The line still starts at the screen centre, so the arrow keeps the target's direction.
    /// </summary>
    public static Vector2 EdgePosition(Vector2 point, float width, float height, float padX, float padY, float padTop,
        out Vector2 direction)
    {
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var d = point - centre;
        var len = d.Length();
        direction = len > 0.00001f ? d / len : Vector2.Zero;
        var ax = MathF.Abs(direction.X);
        var ay = MathF.Abs(direction.Y);
        if (ax <= 0f && ay <= 0f) return centre;
        var kx = ax > 0f ? MathF.Max(0f, (width - 2f * padX) * 0.5f) / ax : float.PositiveInfinity;
        var reachY = direction.Y < 0f ? height * 0.5f - padTop : (height - 2f * padY) * 0.5f;
        var ky = ay > 0f ? MathF.Max(0f, reachY) / ay : float.PositiveInfinity;
        return centre + direction * MathF.Min(kx, ky);
    }

    /// <summary>The indicator's scale for a distance: scaleFactor / (distance × 0.1), within [0.5, 2].</summary>
    public static float ScaleFor(float distance, float scaleFactor)
    {
        var s = scaleFactor / (distance * 0.1f);
        if (float.IsNaN(s)) return 2f; // no distance at all: as near as can be
        return Math.Clamp(s, 0.5f, 2f);
    }

    /// <summary>The distance label's text: tenths of the distance in km, as "12.5km".</summary>
    public static string FormatDistance(float distance) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F1}km", distance / 10f);

    private void SetDistance(Label label, float dist)
    {
        Span<char> buf = stackalloc char[32];
        if (!(dist / 10f).TryFormat(buf, out var n, "F1", CultureInfo.InvariantCulture) || n > buf.Length - 2)
        {
            label.Text = FormatDistance(dist);
            return;
        }
        buf[n++] = 'k';
        buf[n++] = 'm';
        var text = buf[..n];
        if (text.SequenceEqual(label.Text)) return;
        var lookup = _distanceCache.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(text, out var cached))
        {
            cached = text.ToString();
            if (_distanceCache.Count < DistanceTextCacheSize) _distanceCache[cached] = cached;
        }
        label.Text = cached;
    }

    /// <summary>The widgets of one indicator and their sizes at scale 1.</summary>
    private sealed class Parts
    {
        private const float LabelGap = 8f;

        private readonly Widget? _root;
        private readonly UiRect _rootBase;
        private readonly UiRect _arrowBase;
        private readonly UiRect _nameBase;
        private readonly UiRect _distanceBase;
        private readonly float _nameFont;
        private readonly float _distanceFont;

        public readonly Image? Arrow;
        public readonly Label? Name;
        public readonly Label? Distance;

        public Parts(SceneObject indicator)
        {
            _root = indicator.GetBehaviour<Widget>();
            Arrow = indicator.Child("Arrow")?.GetBehaviour<Image>();
            Name = indicator.Child("NameText")?.GetBehaviour<Label>();
            Distance = indicator.Child("DistanceText")?.GetBehaviour<Label>();
            _rootBase = _root?.Rect ?? default;
            _arrowBase = Arrow?.Rect ?? default;
            _nameBase = Name?.Rect ?? default;
            _distanceBase = Distance?.Rect ?? default;
            _nameFont = Name?.FontSize ?? MinFontSize;
            _distanceFont = Distance?.FontSize ?? MinFontSize;
        }

        /// <summary>Whether the arrow or the text of the indicator as placed now lies on a canvas rect.</summary>
        public bool Overlaps(UiRect r)
        {
            if (_root == null) return false;
            var root = _root.Rect;
            if (Hit(root, r)) return true;
            if (Name != null && Hit(Offset(Name.Rect, root), r)) return true;
            return Distance != null && Hit(Offset(Distance.Rect, root), r);
        }

        private static UiRect Offset(UiRect child, UiRect root) => child with { X = root.X + child.X, Y = root.Y + child.Y };

        private static bool Hit(UiRect a, UiRect b) =>
            a.Width > 0f && a.Height > 0f && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

        /// <summary>
        /// Centres the arrow on the border point, turned towards the target, and sets the name and distance
        /// under one another on the inner side of the arrow, inside the canvas.
        /// </summary>
        public void Place(Vector2 canvasPoint, Vector2 screenDirection, float scale)
        {
            var rootSize = _rootBase.Size * scale;
            var rootPos = canvasPoint - rootSize * 0.5f;
            if (_root != null) _root.Rect = new UiRect(rootPos.X, rootPos.Y, rootSize.X, rootSize.Y);

            if (Arrow != null)
            {
                Arrow.Rect = new UiRect(_arrowBase.X * scale, _arrowBase.Y * scale, _arrowBase.Width * scale, _arrowBase.Height * scale);
                if (Arrow is IndicatorArrow turning)
                    turning.Rotation = Angles.FromDirection(new Vector2(screenDirection.X, -screenDirection.Y));
            }

            // The text block grows with the indicator but never below a readable size.
            var nameFont = MathF.Max(MinFontSize, _nameFont * scale);
            var distFont = MathF.Max(MinFontSize, _distanceFont * scale);
            var nameSize = Name != null ? _nameBase.Size * (nameFont / _nameFont) : Vector2.Zero;
            var distSize = Distance != null ? _distanceBase.Size * (distFont / _distanceFont) : Vector2.Zero;
            var block = new Vector2(MathF.Max(nameSize.X, distSize.X), nameSize.Y + distSize.Y);
            if (block.Y <= 0f) return;

            // Inwards from the arrow (towards the screen centre), far enough that the two never touch.
            var inward = -screenDirection;
            var along = MathF.Abs(inward.X) * (rootSize.X + block.X) * 0.5f + MathF.Abs(inward.Y) * (rootSize.Y + block.Y) * 0.5f;
            var blockCentre = canvasPoint + inward * (along + LabelGap);
            var topLeft = blockCentre - block * 0.5f;
            topLeft.X = Math.Clamp(topLeft.X, 0f, MathF.Max(0f, ScreenInfo.CanvasWidth - block.X));
            topLeft.Y = Math.Clamp(topLeft.Y, 0f, MathF.Max(0f, ScreenInfo.CanvasHeight - block.Y));

            var rel = topLeft - rootPos;
            if (Name != null)
            {
                Name.FontSize = nameFont;
                Name.Rect = new UiRect(rel.X + (block.X - nameSize.X) * 0.5f, rel.Y, nameSize.X, nameSize.Y);
            }
            if (Distance != null)
            {
                Distance.FontSize = distFont;
                Distance.Rect = new UiRect(rel.X + (block.X - distSize.X) * 0.5f, rel.Y + nameSize.Y, distSize.X, distSize.Y);
            }
        }
    }
}

/// <summary>An indicator's arrow: an image turned to point at its target.</summary>
public sealed class IndicatorArrow : Image
{
    /// <summary>Degrees counter-clockwise on the screen; 0 points up.</summary>
    public float Rotation;

    protected override void OnDraw(DrawList draw)
    {
        if (Color.A == 0) return;
        var r = WorldRect;
        if (Sprite != null)
        {
            draw.Image(Sprite, r.Position, r.Size, Color, Rotation);
            return;
        }
        // No sprite: a plain triangle in the same direction.
        var c = r.Center;
        var up = Angles.Direction(Rotation);
        var tip = c + new Vector2(up.X, -up.Y) * (r.Height * 0.5f);
        var side = new Vector2(up.Y, up.X) * (r.Width * 0.4f);
        var back = c - new Vector2(up.X, -up.Y) * (r.Height * 0.35f);
        draw.Triangle(tip, back + side, back - side, Color);
    }
}
