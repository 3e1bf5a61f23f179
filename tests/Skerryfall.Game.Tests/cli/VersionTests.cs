/*
 * Takes the version from the built game's --version output and uses that string as the expected
 * value for each later check: an in-process --version run, the JSON line and log of a one-second
 * headless run, and the start scene's label. No version number is written here, only its
 * three-part form.
 */
using System.Text.Json;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>One version everywhere: what --version prints is what the menu, the log and the headless line show.</summary>
public sealed class VersionTests
{
    [Fact]
    public void The_version_printed_by_the_game_is_the_one_the_menu_the_log_and_the_headless_line_show()
    {
        // The built game, as a player starts it.
        var exe = Exe.Run(["--version"]);
        Assert.Equal(0, exe.ExitCode);
        // Splitting on '\n' alone leaves a '\r' on Windows line ends; without Trim the pattern's $
        // would reject it.
        var version = Assert.Single(exe.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Trim();
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal("", exe.Stderr);

        var inProcess = InProcessRun.Of("--version");
        Assert.Equal(0, inProcess.ExitCode);
        Assert.Equal(version, Assert.Single(inProcess.StdoutLines));

        using var dir = new TempFolder();
        var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--scene", SceneNames.Start, "--seconds", "1", "--seed", "3");
        // Assert.True carries the run's stderr into the failure message, which Assert.Equal would
        // not.
        Assert.True(run.ExitCode == 0, run.Stderr);
        using (var json = JsonDocument.Parse(Assert.Single(run.StdoutLines)))
            Assert.Equal(version, json.RootElement.GetProperty("version").GetString());
        var firstLogLine = File.ReadLines(Path.Combine(dir.Path, Program.LogDirName, FileLogSink.FileName)).First();
        // The closing colon keeps 1.2.3 from matching a line that says 1.2.30.
        Assert.Contains($" skerryfall {version}: ", firstLogLine);

        var game = new GameTestHost();
        game.Enter(SceneNames.Start);
        var label = game.Scene.Find("Version")?.GetBehaviour<Label>();
        Assert.NotNull(label);
        Assert.True(label.IsActiveAndEnabled);
        Assert.Equal(GameTexts.Menu.VersionCaption + " " + version, label.Text);
        Assert.True(label.FontSize < StartScene.MenuButtonFont / 1.5f, "the version is shown small");
    }
}
