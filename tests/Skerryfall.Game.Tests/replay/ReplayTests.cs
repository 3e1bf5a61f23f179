/*
 * Checks that a recorded battle plays back identically and that unusable replays are turned away.
 * Record runs a battle in this process with input scripted by frame number and returns its report
 * line, replay file and frame count; Play hands a file to the command line in headless mode and
 * returns exit code, last output line and error text. Tests compare the two, or first alter, cut
 * or replace the file. The game keeps its state in statics, so recordings reset them before and
 * after. Further tests cover seeking, the menu's list, the clearing out of old files and the
 * recorder's allocations.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Time;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Replay;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Cli;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Replay;

/// <summary>
/// A battle recorded with scripted input (a finger on the start button, the steering stick and the speed buttons'
/// area, keys, a gamepad stick, Esc pausing and resuming) as the executable records one, then played back by the
/// executable with --replay --headless.
/// </summary>
public sealed class ReplayTests
{
    private const int Seed = 11;
    private const double Seconds = 40;

    /// <summary>What a recorded battle left: its headless line and its replay file.</summary>
    private sealed record Recorded(string Json, string File, long Frames);

    /// <summary>
    /// Builds the loop, recorder and profile by hand, runs the battle and closes it. The settings
    /// are filled before the loop is made, and the recorder is attached before the battle scene
    /// starts, so the recording covers the battle from its beginning.
    /// </summary>
    private static Recorded Record(TempFolder dir)
    {
        GameStatics.ResetAll();
        var config = GameConfig.Load(dir.Path, _ => null, Log.Null());
        OutsideServices.Configure(config, dir.Path);
        var store = new MemorySettingsStore();
        // A profile of the player's own: the battle reads its levels and hull through the record.
        store.SetInt("feijilv", 4);
        store.SetInt("huweijiannum", 3);
        store.SetInt("hangmushengji", 1);
        store.SetInt(HangMuGaiZhuang.WuZiKey, 1500);
        // The device clock is fixed, which makes the replay's file name predictable: 20:30 on 24
        // December 2026 becomes battle-20261224-203000.
        var loop = new GameLoop(new GameLoopOptions
        {
            Settings = store,
            Log = Log.Null(),
            Seed = Seed,
            DeviceClock = new FixedDeviceClock(new DateTime(2026, 12, 24, 20, 30, 0)),
        });
        GameModule.RegisterScenes(loop);
        var recorder = BattleRecorder.Attach(loop, Path.Combine(dir.Path, BattleRecorder.FolderName));
        HangMuGaiZhuang.LoadProfile(store);
        var hands = new Hands();
        // The hands act before each frame, so their input is in place when that frame runs and is
        // recorded.
        var report = HeadlessRun.Run(loop, SceneNames.Battle, Seconds, 1f, Seed, script: host => host.BeforeFrame += () => hands.Frame(host));
        var frames = recorder.Frames;
        // Unloading the scene ends the battle, and only after that is the recorder asked for the
        // file it wrote. The frame count has been taken before.
        loop.Scenes.UnloadCurrent();
        GameStatics.ResetAll();
        Assert.NotNull(recorder.LastWritten);
        return new Recorded(report.ToJson(), recorder.LastWritten!, frames);
    }

    /// <summary>The player's hands, frame by frame; a level-up offer is answered with a tap on its first reward.</summary>
    private sealed class Hands
    {
        /// <summary>
        /// Is 1 while the finger rests on a reward and 0 otherwise, so that a tap is spread over
        /// two frames, press and then release.
        /// </summary>
        private int _chooserTap;

        public void Frame(HeadlessHost host)
        {
            Script(host);
            var input = host.Loop.Input;
            // The release comes before any new press is considered. The hover position still holds
            // the button's centre from the press, so the finger lifts where it went down.
            if (_chooserTap > 0)
            {
                input.SetPointer(7, input.HoverPosition, false);
                _chooserTap = 0;
            }
            else if (ZhanDouUPLv.Instance is { IsOpen: true } && host.Loop.Scene!.Find("xuanze1brt") is { } reward)
            {
                var at = reward.GetBehaviour<Button>()!.WorldRect.Center;
                input.HoverPosition = at;
                input.SetPointer(7, at, true);
                _chooserTap = 1;
            }
        }
    }

    /// <summary>
    /// Depends on nothing but the frame number and the scene, so each recording gets the same input
    /// at the same frames. Other tests rely on its timing, above all on the A key at frame 400.
    /// </summary>
    private static void Script(HeadlessHost host)
    {
        var loop = host.Loop;
        var input = loop.Input;
        var f = loop.Scene!.FramesRun + 1; // the frame about to run
        var scene = loop.Scene!;
        // A tap on the start button: down in frame 3, up in frame 4.
        if (f == 3 || f == 4)
        {
            var start = scene.Find("StartButton")!.GetBehaviour<Button>()!.WorldRect.Center;
            input.HoverPosition = start;
            input.SetPointer(9, start, f == 3);
        }
        if (f is >= 30 and <= 1500)
        {
            var stick = scene.FindIncludingInactive(Player.MoveStickName)!.GetBehaviour<Joystick>()!;
            var r = stick.WorldRect;
            // For a fixed stick the rest centre is an offset from its rectangle's position and has
            // to be added to it; otherwise the middle of the rectangle serves.
            var rest = stick.Mode == JoystickMode.Fixed && stick.RestCenter.HasValue ? r.Position + stick.RestCenter.Value : r.Center;
            // Frame 30 puts the finger down at rest, so the later frames are a drag from there.
            // Cosine and sine run at different rates, which sweeps many directions: at frame 500
            // the offset is about (0.78, -0.70) of the radius. Frame 1500 lifts the finger.
            var at = f == 30 ? rest : rest + new Vector2(MathF.Cos(f * 0.013f), MathF.Sin(f * 0.021f)) * stick.Radius * 0.8f;
            input.SetPointer(1, at, f < 1500);
        }
        // The key's state is set in each frame, so leaving the range releases it: down from 1600
        // through 1699, up from 1700.
        input.SetKey(Key.Left, f is >= 1600 and < 1700);
        input.SetKey(Key.A, f == 400);
        input.LeftStick = f is >= 1750 and < 1900 ? new Vector2(0.6f, -0.3f) : Vector2.Zero;
        // The first call pauses the battle and the second resumes it, 60 frames later.
        if (f == 900 || f == 960) DesktopHooks.TogglePause();
    }

    /// <summary>
    /// Plays the file with a data folder separate from the recording's, so the recorded player's
    /// own files are not used. When nothing was printed, the returned element stays undefined, and
    /// callers check the exit code before reading it.
    /// </summary>
    private static (int Code, JsonElement Json, string Stderr) Play(TempFolder dir, string file)
    {
        var run = InProcessRun.Of("--replay", file, "--headless", "--data-dir", dir.Sub("player"));
        JsonElement json = default;
        if (run.StdoutLines.Length > 0)
        {
            using var doc = JsonDocument.Parse(run.StdoutLines[^1]);
            // The element belongs to the document, which is disposed at the end of this block, so
            // it has to be cloned to be returned.
            json = doc.RootElement.Clone();
        }
        return (run.ExitCode, json, run.Stderr);
    }

    /// <summary>
    /// These figures depend on the machine and the moment, so they differ even between two
    /// identical battles.
    /// </summary>
    private static readonly string[] TimingKeys = ["msPerFrame", "bytesPerFrame", "gcPauses", "gcPauseMaxMs"];

    /// <summary>The line's figures with timing (and the playback's own section) aside.</summary>
    private static string Figures(JsonElement json) =>
        string.Join(",", json.EnumerateObject()
            .Where(p => !TimingKeys.Contains(p.Name) && p.Name != "replay")
            .Select(p => p.Name + "=" + p.Value.GetRawText()));

    [Fact]
    public void A_recorded_battle_plays_back_to_the_same_line_with_every_checkpoint_equal()
    {
        using var dir = new TempFolder();
        var recorded = Record(dir);
        using (var doc = JsonDocument.Parse(recorded.Json))
        {
            var live = doc.RootElement;
            // The script did play: the battle ran its time and fought.
            Assert.Equal(Seconds, live.GetProperty("gameSeconds").GetDouble(), 3);
            Assert.True(live.GetProperty("diji").GetInt32() > 0);

            var (code, played, stderr) = Play(dir, recorded.File);
            Assert.True(code == 0, "exit " + code + ": " + stderr);
            // Figures compares the raw JSON text, so order, names and the last digit of each
            // number have to match.
            Assert.Equal(Figures(live), Figures(played));
            var replay = played.GetProperty("replay");
            Assert.Equal(recorded.Frames, replay.GetProperty("recordedFrames").GetInt64());
            Assert.Equal(recorded.Frames, replay.GetProperty("playedFrames").GetInt64());
            // The division drops the remainder: frames after the last full interval have no
            // checkpoint of their own.
            Assert.Equal(recorded.Frames / BattleRecorder.CheckpointEvery, replay.GetProperty("checkpoints").GetInt32());
            Assert.Equal(replay.GetProperty("checkpoints").GetInt32(), replay.GetProperty("checked").GetInt32());
            Assert.Equal(JsonValueKind.Null, replay.GetProperty("firstMismatchFrame").ValueKind);
            Assert.False(replay.GetProperty("cutShort").GetBoolean());
        }

        // The file is small, named as its battle began, and nothing of it is left half-written.
        Assert.Equal("battle-20261224-203000.skrp", Path.GetFileName(recorded.File));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(recorded.File)!, "*.part"));
        // The limit is 64 KiB for each minute of battle, which for 40 seconds comes to about
        // 43,690 bytes.
        Assert.InRange(new FileInfo(recorded.File).Length, 100, 64 * 1024 * (Seconds / 60));
    }

    [Fact]
    public void Going_back_starts_the_battle_again_and_plays_the_same_battle_to_the_end()
    {
        using var dir = new TempFolder();
        var recorded = Record(dir);
        var data = ReplayData.TryLoad(recorded.File, out var problem) ?? throw new InvalidOperationException(problem);
        var config = GameConfig.Load(dir.Path, _ => null, Log.Null());
        var services = dir.Sub("services");
        Directory.CreateDirectory(services);
        var loop = ReplayPlayer.NewLoop(data, new GameLoopOptions { Log = Log.Null() }, out var store);
        var player = new ReplayPlayer(data, loop, store, () => OutsideServices.Configure(config, services));
        // Restart sets up the battle at its beginning and has to come before the first seek.
        player.Restart();
        Assert.True(player.SeekTowards(1500));
        Assert.Equal(1500, player.Frame);
        var hashAt1500 = StateHash.Of(loop);
        // Frame 400 lies behind the current one, and going back means starting over and playing
        // forward. The hash at 1500 is then compared again to show that the second pass reaches
        // the same state.
        Assert.True(player.SeekTowards(400));
        Assert.Equal(400, player.Frame);
        Assert.Null(player.FirstMismatch);
        Assert.True(player.SeekTowards(1500));
        Assert.Equal(hashAt1500, StateHash.Of(loop));
        Assert.True(player.SeekTowards(data.FrameCount));
        Assert.True(player.AtEnd);
        Assert.Null(player.FirstMismatch);
        // The early checkpoints have been passed more than once by now, yet the count equals the
        // number in the file, so going back does not count them twice.
        Assert.Equal(data.Checkpoints.Count, player.CheckpointsChecked);
        using var doc = JsonDocument.Parse(recorded.Json);
        // The player manager is read before the scene is unloaded and the statics are reset below.
        Assert.Equal(doc.RootElement.GetProperty("diji").GetInt32(), Skerryfall.Game.Battle.PlayerManager.Instance!.diji);
        Assert.Equal(doc.RootElement.GetProperty("wuzinum").GetInt32(), Skerryfall.Game.Battle.PlayerManager.Instance!.wuzinum);
        loop.Scenes.UnloadCurrent();
        GameStatics.ResetAll();
    }

    [Fact]
    public void One_changed_input_byte_is_reported_at_the_first_checkpoint_after_it()
    {
        using var dir = new TempFolder();
        var recorded = Record(dir);
        var data = ReplayData.TryLoad(recorded.File, out var problem) ?? throw new InvalidOperationException(problem);
        // Frame 400, where the script presses A (the tester's key that raises the gun level): the frame's record
        // ends with the keys pressed in it, one byte holding A's bit. That byte cleared: A is down in that frame
        // but was never pressed, so the gun level is not raised.
        const int changed = 400;
        // Steps through the records, whose lengths are not assumed here, until frame 400 is the
        // current one. One further step makes RecordStart the beginning of the following record,
        // so the byte before it is the last one of frame 400.
        var cursor = new ReplayCursor(data.Frames);
        while (cursor.Frame < changed) Assert.True(cursor.Next());
        Assert.True(cursor.Input.KeysPressed == 1UL << (int)Key.A, "A is pressed in the changed frame");
        Assert.True(cursor.Next());
        var last = cursor.RecordStart - 1;
        // The edit is made on a copy, because the untouched frames are written again below as the
        // control.
        var bytes = (byte[])data.Frames.Clone();
        Assert.Equal(1 << (int)Key.A, bytes[last]);
        bytes[last] = 0;
        var edited = dir.Sub("edited.skrp");
        // Encoding the file anew keeps its structure readable, so the playback fails on the
        // differing state and not on a damaged file.
        File.WriteAllBytes(edited, ReplayFiles.Encode(data.Start, bytes, data.End));

        var (code, json, stderr) = Play(dir, edited);
        Assert.Equal(1, code);
        // Playback can notice a difference only where a checkpoint was stored, so the expected
        // frame is the first checkpoint at or after 400, not 400 itself.
        var firstAfter = data.Checkpoints.First(c => c.Frame >= changed).Frame;
        Assert.Equal(firstAfter, json.GetProperty("replay").GetProperty("firstMismatchFrame").GetInt64());
        Assert.Contains($"at frame {firstAfter}", stderr);

        // The same bytes unchanged, written the same way, play clean: the changed byte is what the check saw.
        File.WriteAllBytes(edited, ReplayFiles.Encode(data.Start, data.Frames, data.End));
        Assert.Equal(0, Play(dir, edited).Code);
    }

    [Fact]
    public void A_file_cut_short_reads_to_its_last_whole_block_and_plays_that_far()
    {
        using var dir = new TempFolder();
        var recorded = Record(dir);
        var bytes = File.ReadAllBytes(recorded.File);
        var whole = ReplayData.TryParse(bytes, out _)!;
        // Collects the distinct frame counts. If all cuts gave the same count, the test would have
        // examined only one case.
        var seen = new HashSet<int>();
        foreach (var keep in new[] { 0.3, 0.5, 0.8, 0.97 })
        {
            var cut = bytes.AsSpan(0, (int)(bytes.Length * keep)).ToArray();
            var data = ReplayData.TryParse(cut, out var problem);
            Assert.True(data != null, problem);
            Assert.True(data!.CutShort);
            // A block that was cut through is dropped as a whole, so the frames that remain are a
            // multiple of the block size.
            Assert.Equal(0, data.FrameCount % BattleRecorder.FramesPerBlock);
            Assert.InRange(data.FrameCount, 0, whole.FrameCount - 1);
            seen.Add(data.FrameCount);
            // A cut inside the first block leaves no frames at all. That still parses, but there
            // is nothing to play.
            if (data.FrameCount == 0) continue;
            var path = dir.Sub($"cut-{keep}.skrp");
            File.WriteAllBytes(path, cut);
            var (code, json, stderr) = Play(dir, path);
            Assert.True(code == 0, stderr);
            Assert.Equal(data.FrameCount, json.GetProperty("replay").GetProperty("playedFrames").GetInt64());
            Assert.True(json.GetProperty("replay").GetProperty("cutShort").GetBoolean());
        }
        Assert.True(seen.Count > 1, "the cuts fell in different blocks");
    }

    /// <summary>
    /// Battles reached as a player reaches them, through the login gate and the menu (so the advert SDK has been
    /// started and the menu ran before), with the monkey's random taps, drags, keys and sticks: each plays back clean.
    /// </summary>
    [Fact]
    public void Battles_the_monkey_played_from_the_login_gate_on_play_back_clean()
    {
        using var dir = new TempFolder();
        var run = InProcessRun.Of("--headless", "--monkey", "300", "--seed", "3", "--data-dir", dir.Sub("monkey"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var files = ReplayLibrary.Files(dir.Sub(Path.Combine("monkey", BattleRecorder.FolderName))).ToList();
        Assert.True(files.Count >= 3, $"the monkey fought {files.Count} battles");
        // Four battles at most are played back, which keeps the test short however many the monkey
        // fought.
        foreach (var file in files.Take(4))
        {
            var (code, json, stderr) = Play(dir, file);
            Assert.True(code == 0, Path.GetFileName(file) + ": " + stderr);
            Assert.True(json.GetProperty("replay").GetProperty("checked").GetInt32() > 0);
        }
    }

    [Theory]
    [InlineData("0.9.0")]
    [InlineData("1.0.0-beta")]
    public void A_replay_of_another_version_is_refused_with_a_line_that_says_so(string version)
    {
        using var dir = new TempFolder();
        var recorded = Record(dir);
        var data = ReplayData.TryLoad(recorded.File, out _)!;
        // Copies the start record field by field with only the version changed, so nothing else
        // can be the cause of the refusal.
        var other = new ReplayStart
        {
            Version = version, Recorded = data.Start.Recorded, Scene = data.Start.Scene, Random = data.Start.Random,
            Clock = data.Start.Clock, Settings = data.Start.Settings,
        };
        var path = dir.Sub("other.skrp");
        File.WriteAllBytes(path, ReplayFiles.Encode(other, ReplayFiles.Decode(data), data.End));
        var (code, _, stderr) = Play(dir, path);
        Assert.Equal(1, code);
        Assert.Contains("recorded by version " + version, stderr);
    }

    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--scene", "zhandou")]
    [InlineData("--autoplay", null)]
    [InlineData("--speed", "2")]
    public void A_replay_takes_no_option_that_would_change_its_battle(string option, string? value)
    {
        using var dir = new TempFolder();
        var file = dir.Sub("some.skrp");
        // The file has to exist, or the missing-file message would come first. Its content is no
        // replay, and exit code 2 instead of 1 shows that the option is refused before the file is
        // read.
        File.WriteAllText(file, "x");
        var args = new List<string> { "--replay", file, "--headless", "--data-dir", dir.Sub("d"), option };
        // A null value stands for an option that takes none, such as --autoplay; adding it would
        // put an empty entry among the arguments.
        if (value != null) args.Add(value);
        var run = InProcessRun.Of(args.ToArray());
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--replay plays the battle as it was recorded", run.Stderr);
        Assert.False(Directory.Exists(dir.Sub("d")), "nothing is touched");
    }

    [Fact]
    public void A_missing_replay_file_is_named_and_nothing_is_touched()
    {
        using var dir = new TempFolder();
        var run = InProcessRun.Of("--replay", dir.Sub("gone.skrp"), "--headless", "--data-dir", dir.Sub("d"));
        // Code 2 is for a command line that cannot be carried out, while a replay that is read and
        // refused gives 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("there is no file", run.Stderr);
        Assert.False(Directory.Exists(dir.Sub("d")));
    }

    [Fact]
    public void A_battle_whose_replay_cannot_be_written_goes_on_unrecorded_and_says_so_once()
    {
        using var dir = new TempFolder();
        // A file where the replays folder should be.
        File.WriteAllText(dir.Sub(BattleRecorder.FolderName), "in the way");
        var run = InProcessRun.Of("--headless", "--scene", "zhandou", "--autoplay", "--seconds", "20", "--seed", "2", "--data-dir", dir.Path);
        Assert.Equal(0, run.ExitCode);
        using var doc = JsonDocument.Parse(run.StdoutLines[^1]);
        Assert.Equal(20, doc.RootElement.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Single(run.StderrLines, l => l.Contains("replay: this battle is not recorded"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("SKRP")]
    [InlineData("not a replay at all")]
    public void Something_that_is_not_a_replay_is_refused(string contents)
    {
        using var dir = new TempFolder();
        var path = dir.Sub("bad.skrp");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(contents));
        var (code, _, stderr) = Play(dir, path);
        // An empty file, one with only four characters and plain text all end with code 1 and a
        // message, not with an unhandled exception.
        Assert.Equal(1, code);
        Assert.Contains("cannot be read", stderr);
    }

    [Fact]
    public void The_menu_lists_the_replays_with_their_figures_and_asks_to_watch_the_one_chosen()
    {
        using var dir = new TempFolder();
        var recorded = Record(dir);
        var folder = Path.GetDirectoryName(recorded.File)!;
        File.WriteAllText(Path.Combine(folder, "battle-20200101-000000.skrp"), "spoiled");
        // The old write time places the spoiled file behind the recorded one, so it is expected in
        // row 1.
        File.SetLastWriteTimeUtc(Path.Combine(folder, "battle-20200101-000000.skrp"), new DateTime(2020, 1, 1));
        var data = ReplayData.TryLoad(recorded.File, out _)!;

        var game = new GameTestHost(launch: () => ReplayMenu.Folder = folder);
        game.Enter(SceneNames.Start);
        Assert.False(game.Scene.FindIncludingInactive(ReplayList.PanelName)!.ActiveSelf);
        game.Host.Tap(ReplayList.ButtonName);
        Assert.True(game.Scene.Find(ReplayList.PanelName) != null, "the list opens");
        // Looks the row up anew on each call, so it reads what the scene shows at that moment.
        string Text(string row, string label) => game.Scene.Find(row)!.Child(label)!.GetBehaviour<Label>()!.Text;
        Assert.Equal("2026-12-24 20:30", Text("ReplayRow0", "When"));
        Assert.Equal(string.Format(GameTexts.Replay.EntryFormat, ReplayMenu.MinutesSeconds(data.Seconds), data.Hangmu), Text("ReplayRow0", "Detail"));
        Assert.Equal(GameTexts.Replay.Unreadable, Text("ReplayRow1", "Why"));
        // The unreadable replay is listed with a reason but has no button to watch it.
        Assert.Null(game.Scene.Find("guankanbrt1"));

        game.Host.Tap("guankanbrt0");
        // Choosing a replay only stores its path as a request; no playback is started within this
        // scene.
        Assert.Equal(recorded.File, ReplayMenu.WatchRequested);
        game.Host.Tap("luxiangfhbrt");
        Assert.Null(game.Scene.Find(ReplayList.PanelName));
        // The replay folder and the request are statics, and a test that expects no replay button
        // would otherwise find them set.
        GameStatics.ResetAll();
    }

    [Fact]
    public void A_run_without_a_replay_folder_shows_no_replay_button()
    {
        var game = new GameTestHost();
        game.Enter(SceneNames.Start);
        Assert.Null(game.Scene.FindIncludingInactive(ReplayList.ButtonName));
    }

    [Fact]
    public void Only_the_newest_twenty_replays_are_kept_and_a_crashed_one_gets_its_name_back()
    {
        using var dir = new TempFolder();
        var folder = dir.Sub("replays");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 25; i++)
        {
            var p = Path.Combine(folder, $"battle-{i:00}.skrp");
            File.WriteAllText(p, "x");
            // The files lie a minute apart, so their age follows their number and it is clear
            // which ones are oldest.
            File.SetLastWriteTimeUtc(p, new DateTime(2026, 1, 1).AddMinutes(i));
        }
        File.WriteAllText(Path.Combine(folder, "battle-99.skrp.part"), "x");
        // Recovery runs before pruning, so the recovered file counts towards the limit. That makes
        // 26 files, of which 20 stay: 00 to 05 are deleted and 06 is the oldest one left.
        ReplayLibrary.RecoverCutShort(folder, Log.Null());
        ReplayLibrary.Prune(folder, BattleRecorder.Keep, Log.Null());
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(20, left.Count);
        Assert.Contains("battle-99.skrp", left);
        Assert.DoesNotContain("battle-05.skrp", left);
        Assert.Contains("battle-06.skrp", left);
    }

    [Fact]
    public void Recording_a_frame_and_its_checkpoint_allocate_nothing_once_warm()
    {
        var game = new GameTestHost(seed: 3);
        game.EnterBattle();
        game.Host.Tap("StartButton");
        game.Step(120);
        var enc = new ReplayFrameEncoder();
        var loop = game.Loop;
        void Frame(int f)
        {
            // The pointer is down for 20 frames of each 30 and keeps moving, so presses, drags and
            // releases are all encoded.
            loop.Input.SetPointer(2, new Vector2(300 + f % 50, 1500), f % 30 < 20);
            // The frame time cycles through three slightly different values, so the encoder does
            // not see the same one throughout.
            enc.Frame(1f / 60f + (f % 3) * 1e-4f, loop.Input, f % 100 == 0 ? HostActions.TogglePause : HostActions.None);
            if (f % 60 == 0) enc.Checkpoint(new Checkpoint(f, StateHash.Of(loop), loop.Clock.Time, 0));
            // The loop is not stepped here, so the input frame has to be closed by hand, and only
            // after the encoder has read it.
            loop.Input.EndFrame();
        }
        // The warm-up encodes as many frames as one measured batch, so the byte buffer has already
        // grown to the size needed.
        for (var f = 0; f < 600; f++) Frame(f);
        enc.Bytes.Clear();
        var next = 600;
        Assert.Equal(0, Skerryfall.Tests.AllocationMeter.Least(() =>
        {
            // Clearing before each batch keeps the buffer from outgrowing its warmed-up size.
            enc.Bytes.Clear();
            // The counter lives outside the lambda, so repeated calls go on with new frames, 600
            // to 1199 and then 1200 to 1799. The input pattern repeats each 300 frames, so each
            // batch does the same work.
            for (var end = next + 600; next < end; next++) Frame(next);
        }));
    }
}
