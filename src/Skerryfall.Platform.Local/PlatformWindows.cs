/*
 * Builds two modal windows from UI-kit widgets, a login form and a notice, each run by a behaviour
 * on the root object that a shared helper creates in the scene. A static Open lays out the
 * widgets, keeps the caller's callbacks and wires the buttons; the outcome then comes back only
 * through those callbacks. Both behaviours set an _answered flag before they call back, so button,
 * key and destruction together give at most one answer. A cancelled login and an answered notice
 * destroy their root, while a confirmed login stays up with its widgets locked until Close is
 * called.
 */
using System.Text;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game;
using Skerryfall.Game.Art;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Ui;

namespace Skerryfall.Platform.Local;

/// <summary>The platform service's own windows: a dimmed layer over the whole scene that takes every finger, and a card on it.</summary>
internal static class PlatformWindow
{
    public static readonly Color Dim = new(0, 0, 0, 170);
    public static readonly Color Card = new(28, 34, 46);
    public static readonly Color Ink = Color.White;
    public static readonly Color InkDim = new(176, 190, 208);
    public static readonly Color Accent = new(20, 160, 150);
    public static readonly Color Field = new(52, 60, 76);
    public static readonly Color Warning = new(255, 170, 90);

    /// <summary>A new root of the scene (so it draws over everything) with its dim layer and card.</summary>
    public static (SceneObject root, SceneObject card) Open(Scene scene, string name, UiRect card)
    {
        var root = scene.CreateObject(name);
        var dim = root.AddBehaviour<Panel>();
        dim.Rect = new UiRect(0f, 0f, ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight);
        dim.Color = Dim;
        dim.CornerRadius = 0f;
        var (cardObj, panel) = UiKit.Panel(root, name + "Card", card, Card);
        panel.CornerRadius = 36f;
        return (root, cardObj);
    }

    /// <summary>The service's mark at the top of its windows: a round badge and the service's name.</summary>
    public static void Header(SceneObject card, string title, float width)
    {
        // A radius of 36 is half the 72-unit side, which turns the square into a circle; the text
        // below uses the same rect to sit on it.
        UiKit.Image(card, "PlatformBadge", new UiRect(48f, 44f, 72f, 72f), Accent, 36f);
        UiKit.Label(card, "PlatformBadgeText", new UiRect(48f, 44f, 72f, 72f), GameTexts.PlatformLogin.BadgeText, 44f);
        // Starts 16 units right of the badge (48 + 72 + 16 = 136) and ends 48 short of the card's
        // right edge: at width 960 it is 776 wide and ends at 912.
        UiKit.Label(card, "PlatformName", new UiRect(136f, 52f, width - 184f, 56f), GameTexts.PlatformLogin.ServiceName, 36f, TextAlign.Left, InkDim);
        UiKit.Label(card, "PlatformTitle", new UiRect(0f, 140f, width, 90f), title, 58f, TextAlign.Center, Ink);
    }
}

/// <summary>
/// The offline platform's login window: a display name typed on the keyboard (the name field keeps what was
/// typed; Backspace deletes, Enter logs in), the two marks the compliance rules read, the rules themselves in
/// plain words, and log in or cancel. Leaving the scene while it is open cancels the login.
/// </summary>
public sealed class LoginDialog : Behaviour
{
    public const string RootName = "PlatformLoginDialog";
    public const string ConfirmName = "PlatformLoginConfirm";
    public const string CancelName = "PlatformLoginCancel";
    public const string NameFieldName = "PlatformLoginName";
    public const string VerifiedName = "PlatformLoginVerified";
    public const string MinorName = "PlatformLoginMinor";
    public const string HintName = "PlatformLoginHint";

    /// <summary>The longest display name, in characters.</summary>
    public const int MaxNameLength = 16;

    private static readonly UiRect CardRect = new(60f, 300f, 960f, 1300f);
    private const float CaretSeconds = 0.5f;

    /// <summary>
    /// Holds the text untrimmed. Its length counts UTF-16 units, so a character outside the basic
    /// plane uses two of the 16.
    /// </summary>
    private readonly StringBuilder _name = new();
    /// <summary>
    /// This string and the next are rebuilt only in NameChanged, so a blink of the caret just swaps
    /// between them.
    /// </summary>
    private string _shown = "";
    private string _shownWithCaret = "|";
    private Label? _field;
    private Label? _hint;
    private Toggle? _verified;
    private Toggle? _minor;
    private Button? _confirm;
    private Button? _cancel;
    private Action<string, bool, bool>? _onConfirm;
    private Action? _onCancel;
    /// <summary>
    /// Goes from false to true once and never back; from then on typing, blinking and further
    /// answers are ignored.
    /// </summary>
    private bool _answered;
    private bool _caretOn;
    /// <summary>
    /// Unscaled time of the next caret flip. It starts at zero, so the first update normally turns
    /// the caret on.
    /// </summary>
    private double _caretAt;

    /// <summary>The name as typed so far.</summary>
    public string TypedName => _name.ToString();

    /// <summary>
    /// Widget rects are relative to the card, not the canvas. onConfirm gets the trimmed name, the
    /// verified mark and the minor mark, in that order; onCancel is called instead if the window is
    /// cancelled or destroyed first.
    /// </summary>
    public static LoginDialog Open(Scene scene, string suggestedName, bool verified, bool minor,
        Action<string, bool, bool> onConfirm, Action onCancel)
    {
        var (root, card) = PlatformWindow.Open(scene, RootName, CardRect);
        var d = root.AddBehaviour<LoginDialog>();
        d._onConfirm = onConfirm;
        d._onCancel = onCancel;
        var w = CardRect.Width;
        PlatformWindow.Header(card, GameTexts.PlatformLogin.TitleText, w);
        UiKit.Label(card, "PlatformLoginSubtitle", new UiRect(40f, 240f, w - 80f, 56f), GameTexts.PlatformLogin.SubtitleText, 36f, TextAlign.Center, PlatformWindow.InkDim);

        UiKit.Label(card, "PlatformLoginNameCaption", new UiRect(60f, 330f, 300f, 60f), GameTexts.PlatformLogin.NameCaption, 42f, TextAlign.Left, PlatformWindow.Ink);
        UiKit.Image(card, "PlatformLoginNameBox", new UiRect(60f, 400f, w - 120f, 120f), PlatformWindow.Field, 20f);
        // Inset 30 units from each side of the box drawn before it: 90 to 870 inside 60 to 900.
        d._field = UiKit.Label(card, NameFieldName, new UiRect(90f, 400f, w - 180f, 120f), "", 44f, TextAlign.Left, PlatformWindow.Ink);

        d._verified = UiKit.Toggle(card, VerifiedName, new UiRect(60f, 560f, w - 120f, 100f), GameTexts.PlatformLogin.VerifiedText, verified);
        d._minor = UiKit.Toggle(card, MinorName, new UiRect(60f, 680f, w - 120f, 100f), GameTexts.PlatformLogin.MinorText, minor);
        foreach (var t in new[] { d._verified, d._minor })
        {
            t.FontSize = 42f;
            t.OffColor = new Color(90, 100, 118);
            t.OnColor = PlatformWindow.Accent;
        }
        UiKit.Label(card, "PlatformLoginRules", new UiRect(60f, 810f, w - 120f, 150f), GameTexts.PlatformLogin.RulesText, 36f, TextAlign.Left, PlatformWindow.InkDim);
        d._hint = UiKit.Label(card, HintName, new UiRect(60f, 980f, w - 120f, 64f), "", 38f, TextAlign.Center, PlatformWindow.Warning);

        d._cancel = UiKit.Button(card, CancelName, new UiRect(60f, 1090f, 400f, 150f), GameTexts.PlatformLogin.CancelText, 50f, Palette.ButtonGrey);
        d._confirm = UiKit.Button(card, ConfirmName, new UiRect(500f, 1090f, 400f, 150f), GameTexts.PlatformLogin.ConfirmText, 50f, PlatformWindow.Accent);
        d._cancel.OnClick.AddListener(d.Cancel);
        d._confirm.OnClick.AddListener(d.Confirm);

        // The suggestion passes the same filter as typed text: of 20 ordinary characters the first
        // 16 are kept.
        foreach (var c in suggestedName)
            if (d._name.Length < MaxNameLength && !char.IsControl(c)) d._name.Append(c);
        // Needed even when the suggestion is empty, because the field's label was created blank
        // and this puts the placeholder in it.
        d.NameChanged();
        return d;
    }

    /// <summary>
    /// Handles typed characters, then Backspace, then Enter, so letters arriving in the same frame
    /// as Enter are part of the name that is confirmed.
    /// </summary>
    protected override void OnUpdate()
    {
        if (_answered) return;
        var typed = Input.Typed;
        var changed = false;
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (char.IsControl(c) || _name.Length >= MaxNameLength) continue;
            _name.Append(c);
            changed = true;
        }
        if (Input.WasKeyPressed(Key.Backspace) && _name.Length > 0)
        {
            // A surrogate pair is removed whole, since cutting one char would leave half a
            // character behind. With "A" and an emoji the length is 3 and drops to 1.
            var cut = _name.Length >= 2 && char.IsLowSurrogate(_name[^1]) ? 2 : 1;
            _name.Length -= cut;
            changed = true;
        }
        // Must precede Enter: Confirm reads _name, but the field is drawn from the cached string
        // and would miss this frame's letters.
        if (changed) NameChanged();
        if (Input.WasKeyPressed(Key.Enter))
        {
            Confirm();
            // The callback may have closed the window by now, so the caret is left alone.
            return;
        }
        if (Clock.UnscaledTime >= _caretAt)
        {
            _caretAt = Clock.UnscaledTime + CaretSeconds;
            _caretOn = !_caretOn;
            ShowName();
        }
    }

    private void NameChanged()
    {
        _shown = _name.ToString();
        _shownWithCaret = _shown + "|";
        // Only the empty-name warning is cleared, and only once the trimmed name has text; a typed
        // space leaves it up, as Confirm would still refuse.
        if (_hint != null && _shown.Trim().Length > 0 && _hint.Text == GameTexts.PlatformLogin.EmptyNameText) _hint.Text = "";
        ShowName();
    }

    private void ShowName()
    {
        if (_field == null) return;
        // While the name is empty, the blink alternates between the dim placeholder and a lone
        // caret.
        if (_shown.Length == 0 && !_caretOn)
        {
            _field.Text = GameTexts.PlatformLogin.Placeholder;
            _field.Color = PlatformWindow.InkDim;
            return;
        }
        _field.Color = PlatformWindow.Ink;
        _field.Text = _caretOn && !_answered ? _shownWithCaret : _shown;
    }

    /// <summary>Logs in with the name typed and the marks set; an empty name is refused with a hint.</summary>
    public void Confirm()
    {
        if (_answered) return;
        var name = _name.ToString().Trim();
        if (name.Length == 0)
        {
            if (_hint != null) _hint.Text = GameTexts.PlatformLogin.EmptyNameText;
            return;
        }
        // Set before the callback, because closing the window from there runs OnDestroy, which
        // would otherwise report a cancel as well.
        _answered = true;
        if (_hint != null)
        {
            _hint.Color = PlatformWindow.Accent;
            _hint.Text = GameTexts.PlatformLogin.LoggingInText;
        }
        if (_confirm != null) _confirm.Interactable = false;
        if (_cancel != null) _cancel.Interactable = false;
        if (_verified != null) _verified.Interactable = false;
        if (_minor != null) _minor.Interactable = false;
        _caretOn = false;
        ShowName();
        _onConfirm?.Invoke(name, _verified?.IsOn ?? true, _minor?.IsOn ?? false);
    }

    /// <summary>
    /// Calls back while the window still exists, then removes it; the flag keeps OnDestroy from
    /// reporting a second time.
    /// </summary>
    public void Cancel()
    {
        if (_answered) return;
        _answered = true;
        _onCancel?.Invoke();
        Close();
    }

    /// <summary>Takes the window away.</summary>
    internal void Close()
    {
        // The owner may already be gone, for example when a callback has destroyed it.
        if (Owner.Exists) Scene.Destroy(Owner);
    }

    /// <summary>
    /// Also reached through Close: closing before any answer counts as a cancel.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_answered) return;
        _answered = true;
        _onCancel?.Invoke();
    }
}

/// <summary>
/// The offline platform's compliance notice, shown when its rules refuse an account: what the rule says, and
/// either accept it or switch to another account.
/// </summary>
public sealed class ComplianceNotice : Behaviour
{
    public const string RootName = "PlatformComplianceNotice";
    public const string OkName = "PlatformComplianceOk";
    public const string SwitchName = "PlatformComplianceSwitch";

    private static readonly UiRect CardRect = new(60f, 560f, 960f, 900f);

    /// <summary>
    /// Receives true to switch account and false to accept the notice.
    /// </summary>
    private Action<bool>? _answer;
    private bool _answered;

    public static ComplianceNotice Open(Scene scene, string title, string message, bool offerSwitch, Action<bool> answer)
    {
        var (root, card) = PlatformWindow.Open(scene, RootName, CardRect);
        var n = root.AddBehaviour<ComplianceNotice>();
        n._answer = answer;
        var w = CardRect.Width;
        PlatformWindow.Header(card, title, w);
        UiKit.Label(card, "PlatformComplianceMessage", new UiRect(70f, 270f, w - 140f, 300f), message, 42f, TextAlign.Left, PlatformWindow.Ink);
        if (offerSwitch)
        {
            UiKit.Button(card, SwitchName, new UiRect(60f, 680f, 400f, 150f), GameTexts.PlatformLogin.SwitchText, 50f, Palette.ButtonGrey).OnClick.AddListener(n.Switch);
            UiKit.Button(card, OkName, new UiRect(500f, 680f, 400f, 150f), GameTexts.PlatformLogin.OkText, 50f, PlatformWindow.Accent).OnClick.AddListener(n.Ok);
        }
        else
        {
            // The single button is centred on the card: 230 + 500 / 2 = 480, half of 960.
            UiKit.Button(card, OkName, new UiRect(230f, 680f, 500f, 150f), GameTexts.PlatformLogin.OkText, 50f, PlatformWindow.Accent).OnClick.AddListener(n.Ok);
        }
        return n;
    }

    private void Ok() => Answer(false);

    private void Switch() => Answer(true);

    /// <summary>
    /// The callback runs before the notice is destroyed and may remove it itself, hence the check
    /// on the owner afterwards.
    /// </summary>
    private void Answer(bool switchAccount)
    {
        if (_answered) return;
        _answered = true;
        _answer?.Invoke(switchAccount);
        if (Owner.Exists) Scene.Destroy(Owner);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene with the notice up accepts it.
        if (_answered) return;
        _answered = true;
        _answer?.Invoke(false);
    }
}
