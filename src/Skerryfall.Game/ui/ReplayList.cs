using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Replay;

namespace Skerryfall.Game.Ui;

/// <summary>
/// Where the menu finds the replays and how it asks to watch one. The desktop sets the folder after each reset of the
/// statics (a run with no window leaves it unset, and the menu shows no replay button); pressing a replay's watch
/// button sets <see cref="WatchRequested"/>, which the desktop takes after the frame and plays the replay in its own
/// game, coming back to a fresh menu afterwards.
/// </summary>
public static class ReplayMenu
{
    public static string? Folder;

    /// <summary>The replay the player asked to watch, until the desktop takes it.</summary>
    public static string? WatchRequested;

    public static void ResetStatics()
    {
        Folder = null;
        WatchRequested = null;
    }

    /// <summary>m:ss of a number of seconds.</summary>
    public static string MinutesSeconds(double seconds)
    {
        var s = Math.Max(0, (int)seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The menu's list of recent replays: a button under the menu's own opens a panel listing the newest twenty, each
/// with its date and time, the time survived and the carriers sunk, and a watch button (or why it cannot be played).
/// The list is read from the folder each time the panel opens.
/// </summary>
public sealed class ReplayList : Behaviour
{
    public const string ButtonName = "luxiangbrt";
    public const string PanelName = "luxiangUI";
    public const float RowHeight = 150f, RowPitch = 166f;
    public static readonly UiRect ListRect = new(40f, 170f, 880f, 1130f);

    /// <summary>Beside the menu's last row of buttons (the quit button), at the right edge.</summary>
    public static readonly UiRect MenuButtonRect = new(Scenes.StartScene.MenuLeft + Scenes.StartScene.MenuButtonWidth + 20f,
        Scenes.StartScene.MenuRow(5), 170f, Scenes.StartScene.MenuButtonHeight);

    public SceneObject? panel;
    public ScrollView? list;
    public Label? empty;
    private readonly List<SceneObject> _rows = new();

    /// <summary>The panel's close button (Esc and Enter press it too).</summary>
    public Button? closeButton;

    /// <summary>Adds the menu's replay button at <paramref name="button"/>, when the menu has a replay folder.</summary>
    public static ReplayList? AddTo(SceneObject canvas, UiRect button, float fontSize)
    {
        if (ReplayMenu.Folder == null) return null;
        var open = UiKit.Button(canvas, ButtonName, button, GameTexts.Replay.MenuButton, fontSize, Palette.ButtonGrey);
        var owner = canvas.Scene.CreateObject("ReplayList");
        var r = owner.AddBehaviour<ReplayList>();
        open.OnClick.AddListener(r.Open);
        return r;
    }

    /// <summary>Adds the list's panel, over everything built before it (build it after the menu's other panels).</summary>
    public void BuildPanel(SceneObject canvas)
    {
        var (shade, shadePanel) = UiKit.Panel(canvas, PanelName, new UiRect(0, 0, 1080, 1920), new Color(0, 0, 0, 150));
        shadePanel.CornerRadius = 0f;
        var (box, _) = UiKit.Panel(shade, "ReplayPanel", new UiRect(40, 160, 1000, 1600), Palette.PanelDark.WithAlpha((byte)245));
        UiKit.Label(box, "ReplayTitle", new UiRect(0, 40, 1000, 90), GameTexts.Replay.ListTitle, 60f);
        list = UiKit.ScrollView(box, "ReplayRows", ListRect);
        list.Background = new Color(255, 255, 255, 8);
        empty = UiKit.Label(box, "ReplayEmpty", new UiRect(40, 500, 920, 200), GameTexts.Replay.ListEmpty, 44f, TextAlign.Center, Palette.TextDim);
        closeButton = UiKit.Button(box, "luxiangfhbrt", new UiRect(280, 1410, 440, 136), GameTexts.Replay.CloseButton, 52f);
        closeButton.OnClick.AddListener(Close);
        panel = shade;
        shade.SetActive(false);
    }

    private static void Click() => HangMuGaiZhuang.Instance?.AnNiu();

    public void Open()
    {
        Click();
        if (list == null) return;
        foreach (var row in _rows) row.Destroy();
        _rows.Clear();
        var entries = ReplayMenu.Folder == null ? [] : ReplayLibrary.List(ReplayMenu.Folder);
        for (var i = 0; i < entries.Count; i++) _rows.Add(Row(i, entries[i]));
        if (list != null) list.ContentHeight = Math.Max(0, entries.Count * RowPitch - (RowPitch - RowHeight));
        empty?.Owner.SetActive(entries.Count == 0);
        panel?.SetActive(true);
    }

    public void Close()
    {
        Click();
        panel?.SetActive(false);
    }

    private SceneObject Row(int i, ReplayLibrary.Entry e)
    {
        var row = UiKit.Image(list!.Owner, "ReplayRow" + i, new UiRect(0, i * RowPitch, ListRect.Width, RowHeight), Palette.PanelRow, 18f).Owner;
        if (e.Data is { } d)
        {
            var when = d.Start.Recorded.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            UiKit.Label(row, "When", new UiRect(28, 14, 600, 60), when + (d.CutShort ? GameTexts.Replay.CutShort : ""), 42f, TextAlign.Left);
            var detail = string.Format(CultureInfo.InvariantCulture, GameTexts.Replay.EntryFormat, ReplayMenu.MinutesSeconds(d.Seconds), d.Hangmu);
            UiKit.Label(row, "Detail", new UiRect(28, 80, 620, 56), detail, 36f, TextAlign.Left, Palette.TextDim);
        }
        if (e.Playable)
        {
            var watch = UiKit.Button(row, "guankanbrt" + i, new UiRect(680, 25, 176, 100), GameTexts.Replay.WatchButton, 44f, Palette.ButtonGreen);
            var path = e.Path;
            watch.OnClick.AddListener(() =>
            {
                Click();
                ReplayMenu.WatchRequested = path;
            });
        }
        else
        {
            var why = e.Data == null ? GameTexts.Replay.Unreadable : GameTexts.Replay.OtherVersion;
            UiKit.Label(row, "Why", e.Data == null ? new UiRect(28, 40, 820, 70) : new UiRect(560, 25, 300, 100), why, 32f,
                e.Data == null ? TextAlign.Left : TextAlign.Right, Palette.TextDim);
        }
        return row;
    }
}
