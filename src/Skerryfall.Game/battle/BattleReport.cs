using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The battle report panel: how the battle has gone (time afloat, what was sunk and shot down, supplies earned,
/// rewards taken, sinkings) with charts of the supplies and the carrier's health over game time. The defeat
/// panel opens it and leaves revival where it was; the way back to the main menu opens it before the menu, and
/// the menu loads from its own button. It sits on the panel it shows, so nothing of it runs while it is hidden.
/// </summary>
public sealed class BattleReport : Behaviour
{
    public PlayerManager? playerManager;

    public Label? timeText;
    public Label? hangmuText;
    public Label? huweijianText;
    public Label? dijiText;
    public Label? wuziText;
    public Label? rewardsText;
    public Label? sinkingsText;
    public Label? suppliesTopText;

    /// <summary>The time axis's end under each chart.</summary>
    public Label?[] axisEndText = new Label?[2];

    public BattleReportChart? suppliesChart;
    public BattleReportChart? healthChart;

    /// <summary>Back to the panel under the report.</summary>
    public Button? backButton;

    /// <summary>Leaves the battle for the main menu.</summary>
    public Button? menuButton;

    private int _shownSecond = -1;

    /// <summary>The report is on screen.</summary>
    public bool IsShown => Owner.ActiveSelf;

    /// <summary>Binds the two buttons (the builder calls this once).</summary>
    public void Wire()
    {
        backButton?.OnClick.AddListener(Close);
        menuButton?.OnClick.AddListener(Leave);
    }

    /// <summary>Shows the report over whatever panel is up, with the figures as they stand.</summary>
    public void Open()
    {
        playerManager?.AnNiu();
        var record = playerManager?.Record;
        if (suppliesChart != null) suppliesChart.Record = record;
        if (healthChart != null) healthChart.Record = record;
        _shownSecond = -1;
        Refresh();
        Owner.SetActive(true);
    }

    /// <summary>Back to the panel the report was opened from.</summary>
    public void Close()
    {
        playerManager?.AnNiu();
        Owner.SetActive(false);
    }

    /// <summary>Leaves the battle, as the main-menu buttons did before the report.</summary>
    public void Leave()
    {
        if (playerManager != null) playerManager.FanHuiZhuCaiDan();
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>The figures: the counts reformat only when they change; the times once per shown second.</summary>
    public void Refresh()
    {
        var pm = playerManager;
        if (pm == null) return;
        var record = pm.Record;
        hangmuText?.SetFormat(GameTexts.Battle.HangMuFormat, pm.hangmu);
        huweijianText?.SetFormat(GameTexts.Battle.HuWeiJianFormat, pm.huweijian);
        dijiText?.SetFormat(GameTexts.Battle.DiJiFormat, pm.diji);
        wuziText?.SetFormat(GameTexts.Battle.WuZiFormat, Supplies.Difference(pm.wuzinum, pm.chushiwuzinum));
        rewardsText?.SetFormat(GameTexts.Report.RewardsFormat, record.RewardsTaken);
        sinkingsText?.SetFormat(GameTexts.Report.SinkingsFormat, record.Sinkings);
        suppliesTopText?.SetFormat(GameTexts.Report.SuppliesMaxFormat, BattleReportChart.SuppliesTop(record));

        var second = (int)Math.Floor(record.AfloatSeconds);
        var end = (int)Math.Floor(BattleReportChart.Span(record));
        var key = second * 1_000_003 + end;
        if (key == _shownSecond) return;
        _shownSecond = key;
        if (timeText != null) timeText.Text = MinutesAndSeconds(GameTexts.Report.TimeFormat, second);
        for (var i = 0; i < axisEndText.Length; i++)
            if (axisEndText[i] is { } l) l.Text = MinutesAndSeconds(GameTexts.Report.AxisEndFormat, end);
    }

    /// <summary>A format with minutes ({0}) and seconds ({1}) of a whole number of seconds.</summary>
    public static string MinutesAndSeconds(string format, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, format, seconds / 60, seconds % 60);
}
