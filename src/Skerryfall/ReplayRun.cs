using System.Text.Json;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Replay;

namespace Skerryfall;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded battle. Headless it runs every frame as fast as the machine goes and
/// prints the headless line with what the playback checked; in the window it plays at the recorded pace with
/// pause, speed and a seek bar. The battle runs in a loop of its own with an
/// in-memory settings store, and the outside services keep their files in a scratch folder, so watching a replay
/// changes nothing the player owns.
/// </summary>
public static class ReplayRun
{
    /// <summary>Reads a replay and checks it can be played here; null with the line to print when not.</summary>
    public static ReplayData? Open(string file, out string error)
    {
        var data = ReplayData.TryLoad(file, out var problem);
        if (data == null)
        {
            error = $"the replay {file} cannot be read: {problem}";
            return null;
        }
        if (ReplayPlayer.Refusal(data) is { } refusal)
        {
            error = $"{file}: {refusal}";
            return null;
        }
        error = "";
        return data;
    }

    /// <summary>A scratch folder for the outside services while a replay plays (removed afterwards).</summary>
    public sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("skerryfall-replay-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static int RunHeadless(string file, GameConfig config, Log log, TextWriter stdout, TextWriter stderr, Func<bool> stop)
    {
        var data = Open(file, out var error);
        if (data == null)
        {
            log.Error("replay: " + error);
            stderr.WriteLine("skerryfall: " + error);
            return Program.ExitFailed;
        }
        using var scratch = new Scratch();
        var loop = ReplayPlayer.NewLoop(data, new GameLoopOptions { Log = log, AudioBackend = new NullAudioBackend() }, out var store);
        var player = new ReplayPlayer(data, loop, store, () => OutsideServices.Configure(config, scratch.Path));
        player.Restart();
        var meter = new HeadlessRun.FrameMeter();
        while (!player.AtEnd && !stop())
        {
            meter.Begin(loop);
            player.Step();
            meter.End(loop);
        }
        var report = meter.Report(loop, data.Start.Random.Seed, data.Start.Scene, w => WriteReplayFigures(w, player));
        loop.Scenes.UnloadCurrent();
        stdout.WriteLine(report.ToJson());
        stdout.Flush();
        if (player.FirstMismatch is { } frame)
        {
            var line = $"replay: the battle differs from the recording at frame {frame} (the first checkpoint that does not match)";
            log.Error(line);
            stderr.WriteLine("skerryfall: " + line);
            return Program.ExitFailed;
        }
        if (report.Exceptions > 0)
        {
            log.Error($"replay: {report.Exceptions} exceptions during the playback");
            return Program.ExitFailed;
        }
        return Program.ExitOk;
    }

    /// <summary>The playback's own figures: frames recorded and played, checkpoints checked, the first that differed.</summary>
    public static void WriteReplayFigures(Utf8JsonWriter w, ReplayPlayer player)
    {
        w.WriteStartObject("replay");
        w.WriteNumber("recordedFrames", player.Data.FrameCount);
        w.WriteNumber("playedFrames", player.Frame);
        w.WriteNumber("checkpoints", player.Data.Checkpoints.Count);
        w.WriteNumber("checked", player.CheckpointsChecked);
        if (player.FirstMismatch is { } f) w.WriteNumber("firstMismatchFrame", f);
        else w.WriteNull("firstMismatchFrame");
        w.WriteBoolean("cutShort", player.Data.CutShort);
        w.WriteString("recordedBy", player.Data.Version);
        w.WriteEndObject();
    }
}
