using System.Globalization;

namespace Skerryfall.Engine.Ui;

/// <summary>
/// The characters of a number text: an integer alone, or a format with one "{0}" (a HUD line such as
/// "击落敌机：{0}"), written into a buffer the text keeps, so a counter that changes every frame makes no garbage.
/// The string is made only when someone reads it, and once per change.
/// </summary>
public sealed class NumberText
{
    private char[] _chars = new char[16];
    private int _length;
    private string? _string = "";
    private bool _buffered = true;   // the characters are in the buffer (not only in a string string.Format made)

    /// <summary>The characters shown now.</summary>
    public ReadOnlySpan<char> Chars => _buffered ? _chars.AsSpan(0, _length) : _string.AsSpan();

    public int Length => _buffered ? _length : _string!.Length;

    /// <summary>
    /// The buffer whose first <see cref="Length"/> characters are the text, or null when the text is only a string
    /// (a format with other braces). It is the text's own: it changes at the next Set.
    /// </summary>
    public char[]? Buffer => _buffered ? _chars : null;

    /// <summary>The text as a string, made from the characters at the first read after a change.</summary>
    public override string ToString() => _string ??= new string(_chars, 0, _length);

    /// <summary>The integer in plain decimal.</summary>
    public void SetInt(int value)
    {
        // Eleven characters hold any int; the buffer starts with sixteen.
        value.TryFormat(_chars, out _length, default, CultureInfo.InvariantCulture);
        _string = null;
        _buffered = true;
    }

    /// <summary>
    /// The format with its one "{0}" replaced by the integer in plain decimal. A format with anything else in
    /// braces (a width, a second argument, escaped braces) goes through string.Format instead.
    /// </summary>
    public void SetFormat(string format, int value)
    {
        ArgumentNullException.ThrowIfNull(format);
        var at = PlaceOf(format);
        if (at < 0)
        {
            _string = string.Format(CultureInfo.InvariantCulture, format, value);
            _buffered = false;
            return;
        }
        var need = format.Length - 3 + 11;
        if (_chars.Length < need) _chars = new char[Math.Max(need, _chars.Length * 2)];
        format.AsSpan(0, at).CopyTo(_chars);
        value.TryFormat(_chars.AsSpan(at), out var digits, default, CultureInfo.InvariantCulture);
        var tail = format.AsSpan(at + 3);
        tail.CopyTo(_chars.AsSpan(at + digits));
        _length = at + digits + tail.Length;
        _string = null;
        _buffered = true;
    }

    /// <summary>Where the format's only brace pair "{0}" stands, or -1 when it has other braces or none.</summary>
    public static int PlaceOf(string format)
    {
        var s = format.AsSpan();
        var at = s.IndexOfAny('{', '}');
        if (at < 0 || !s[at..].StartsWith("{0}", StringComparison.Ordinal)) return -1;
        return s[(at + 3)..].IndexOfAny('{', '}') < 0 ? at : -1;
    }
}
