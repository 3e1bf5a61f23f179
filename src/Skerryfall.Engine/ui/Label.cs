using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>A line of text (or several, broken at '\n' and at the rect's width).</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private NumberText? _number;   // the text while the label shows a number
    private int _lastInt = int.MinValue;
    private string? _lastFormat;

    public Label() { RaycastTarget = false; }

    public float FontSize = 40f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    public string Text
    {
        get => _lastFormat != null ? _number!.ToString() : _text;
        set { _text = value ?? ""; _lastFormat = null; }
    }

    /// <summary>Shows an integer in plain decimal; reformats only when the value changes, and allocates nothing.</summary>
    public void SetInt(int value)
    {
        if (_lastFormat == "" && _lastInt == value) return;
        (_number ??= new NumberText()).SetInt(value);
        _lastFormat = "";
        _lastInt = value;
    }

    /// <summary>
    /// Shows a format with one integer; reformats only when the value or format changes, and allocates nothing
    /// for a format whose only braces are one "{0}".
    /// </summary>
    public void SetFormat(string format, int value)
    {
        if (ReferenceEquals(_lastFormat, format) && _lastInt == value) return;
        (_number ??= new NumberText()).SetFormat(format, value);
        _lastFormat = format;
        _lastInt = value;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (Color.A == 0) return;
        var r = WorldRect;
        if (_lastFormat != null)
        {
            // A number is drawn from its characters: a counter that changes every frame makes no string.
            var n = _number!;
            if (n.Length == 0) return;
            if (n.Buffer is { } chars) draw.Text(chars, n.Length, r.Position, r.Size, FontSize, Color, Align);
            else draw.Text(n.ToString(), r.Position, r.Size, FontSize, Color, Align);
            return;
        }
        if (_text.Length == 0) return;
        draw.Text(_text, r.Position, r.Size, FontSize, Color, Align);
    }
}
