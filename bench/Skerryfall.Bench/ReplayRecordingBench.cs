using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Storage;
using Skerryfall.Game;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Replay;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Bench;

/// <summary>
/// What recording costs a frame, on the seeded battle (seed 7, autoplay) two minutes in: a finger dragged in a
/// circle and a frame length that wobbles as a desktop's does, written as a frame record; every 60th frame the
/// state hash and its checkpoint; every 300th the block compressed and flushed to a file. One operation is one
/// frame's recording (the battle itself stands still, so every operation hashes the same scene).
/// </summary>
[MemoryDiagnoser]
public class ReplayRecording
{
    private GameLoop _loop = null!;
    private ReplayFrameEncoder _encoder = null!;
    private ReplayFileWriter _file = null!;
    private string _folder = "";
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        LaunchOptions.Autoplay = LaunchOptions.Autostart = true;
        var store = new MemorySettingsStore();
        _loop = new GameLoop(new GameLoopOptions { Seed = 7, Settings = store, Log = Log.Null() });
        GameModule.RegisterScenes(_loop);
        HangMuGaiZhuang.LoadProfile(store);
        var host = new HeadlessHost(_loop);
        host.Load(SceneNames.Battle);
        host.RunUntilGameTime(120, 20_000);
        _encoder = new ReplayFrameEncoder();
        _folder = Directory.CreateTempSubdirectory("skerryfall-bench-").FullName;
        _file = new ReplayFileWriter(Path.Combine(_folder, "bench" + ReplayFormat.PartExtension), "bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _file.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int RecordFrame()
    {
        var f = ++_frame;
        var input = _loop.Input;
        var at = new Vector2(540 + 200 * MathF.Cos(f * 0.05f), 1500 + 200 * MathF.Sin(f * 0.05f));
        input.HoverPosition = at;
        input.SetPointer(0, at, true);
        _encoder.Frame(1f / 60f + (f % 7) * 3e-5f, input, HostActions.None);
        if (f % BattleRecorder.CheckpointEvery == 0)
            _encoder.Checkpoint(new Checkpoint(f, StateHash.Of(_loop), _loop.Clock.Time, 0));
        if (f % BattleRecorder.FramesPerBlock == 0)
        {
            _file.WriteBlock(ReplayFormat.FramesBlock, _encoder.Bytes.Written);
            _encoder.Bytes.Clear();
        }
        input.EndFrame();
        return _encoder.Bytes.Length;
    }
}
