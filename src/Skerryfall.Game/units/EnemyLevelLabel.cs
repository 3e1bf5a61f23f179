using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Units;

/// <summary>
/// A text drawn in the world at its object, offset in the object's own frame: the level over an enemy carrier.
/// The carrier keeps the label's object unturned, so the text stands upright over the hull whatever its heading.
/// The text is formatted again only when its value changes, into characters it keeps and is drawn from.
/// </summary>
public sealed class EnemyLevelLabel : Behaviour
{
    /// <summary>Where the text sits from the object, in world units of the object's frame.</summary>
    public Vector2 Offset;

    /// <summary>Font size in canvas units (it keeps its size on screen whatever the zoom).</summary>
    public float FontSize = 34f;

    public Color Color = Color.White;

    public int Layer;

    private string _text = "";
    private NumberText? _number;   // the text while it shows a level
    private string? _lastFormat;
    private int _lastValue;

    public string Text
    {
        get => _lastFormat != null ? _number!.ToString() : _text;
        set { _text = value ?? ""; _lastFormat = null; }
    }

    /// <summary>Shows a format with one integer; formats again only when the value or the format changes.</summary>
    public void SetFormat(string format, int value)
    {
        if (ReferenceEquals(_lastFormat, format) && _lastValue == value) return;
        (_number ??= new NumberText()).SetFormat(format, value);
        _lastFormat = format;
        _lastValue = value;
    }

    /// <summary>Where the text is drawn, in world units.</summary>
    public Vector2 WorldCenter => Transform.Position2 + Angles.Rotate(Offset, Transform.Rotation);

    protected override void OnDraw(DrawList draw)
    {
        if (Color.A == 0) return;
        if (_lastFormat != null && _number!.Buffer is { } chars)
        {
            // The level is drawn from its characters: no string is made when it changes.
            if (_number.Length > 0) draw.WorldText(chars, _number.Length, WorldCenter, FontSize, Color, Layer);
            return;
        }
        var text = Text;
        if (text.Length == 0) return;
        draw.WorldText(text, WorldCenter, FontSize, Color, Layer);
    }
}
