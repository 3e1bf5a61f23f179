using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Monkey;

/// <summary>The first rule a monkey run found broken: which, in which frame, and what was seen.</summary>
public sealed record BrokenInvariant(string Name, long Frame, string Detail);

/// <summary>
/// What must hold after every frame whatever the player presses: no exception was thrown; the supplies are never
/// negative (the battle's, the profile's, the stored ones); the hit points shown are within 0 and the maximum;
/// and the settings file, each time it is written, reads back.
/// </summary>
public sealed class Invariants : ILogSink
{
    public const string NoException = "noException";
    public const string SuppliesNotNegative = "suppliesNotNegative";
    public const string HpShownInRange = "hpShownInRange";
    public const string SettingsFileReads = "settingsFileReads";

    private readonly GameLoop _loop;
    private readonly JsonFileSettingsStore? _file;
    private string? _exceptionLine;
    private int _exceptionsLogged;
    private volatile BrokenInvariant? _fileBroken;
    private long _frame;
    private long _filesChecked;

    /// <param name="file">The game's settings file store, whose every write is read back (none: the store is in memory).</param>
    public Invariants(GameLoop loop, JsonFileSettingsStore? file)
    {
        _loop = loop;
        _file = file;
        loop.Log.AddSink(this);
        if (file != null)
            file.WriteWatch += (_, done) =>
            {
                if (done) CheckFile(file.FilePath);
            };
    }

    /// <summary>Settings files read back after their writes.</summary>
    public long FilesChecked => Interlocked.Read(ref _filesChecked);

    /// <summary>Checks everything after a frame; null while all holds.</summary>
    public BrokenInvariant? Check(long frame)
    {
        Volatile.Write(ref _frame, frame);
        if (_fileBroken is { } file) return file;

        if (_loop.ExceptionCount > 0)
            return new BrokenInvariant(NoException, frame, _exceptionLine ?? _loop.ExceptionCount + " exceptions");

        var scene = _loop.Scene;
        var pm = PlayerManager.Instance;
        var inBattle = scene != null && scene.Name == SceneNames.Battle && pm != null && ReferenceEquals(pm.Scene, scene);
        if (inBattle && pm!.wuzinum < 0)
            return new BrokenInvariant(SuppliesNotNegative, frame, "the battle's supplies are " + pm.wuzinum);
        if (HangMuGaiZhuang.Instance is { } profile && profile.wuzinum < 0)
            return new BrokenInvariant(SuppliesNotNegative, frame, "the profile's supplies are " + profile.wuzinum);
        var stored = _loop.Settings.GetInt(HangMuGaiZhuang.WuZiKey, 0);
        if (stored < 0)
            return new BrokenInvariant(SuppliesNotNegative, frame, "the stored supplies are " + stored);

        if (inBattle && pm!.HPtext is { } hpText && hpText.Text.Length > 0)
        {
            if (!int.TryParse(hpText.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var shown))
                return new BrokenInvariant(HpShownInRange, frame, "the hit points read \"" + hpText.Text + "\"");
            if (shown < 0 || shown > pm.maxhealth)
                return new BrokenInvariant(HpShownInRange, frame, "the hit points shown are " + shown + " of a maximum of " + pm.maxhealth);
        }
        return null;
    }

    /// <summary>On the settings writer's thread, just after a write: the file must read back.</summary>
    private void CheckFile(string path)
    {
        Interlocked.Increment(ref _filesChecked);
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            problem = JsonFileSettingsStore.IsReadable(bytes, out var why) ? null : why;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem != null && _fileBroken == null)
            _fileBroken = new BrokenInvariant(SettingsFileReads, Volatile.Read(ref _frame) + 1,
                Path.GetFileName(path) + " does not read back after a save: " + problem);
    }

    /// <summary>Keeps the line the loop logged for the first exception, to name it.</summary>
    void ILogSink.Write(string line)
    {
        // The loop counts an exception, then logs it: the line written while the count rises is its line.
        var count = _loop.ExceptionCount;
        if (count > _exceptionsLogged && _exceptionLine == null) _exceptionLine = line;
        _exceptionsLogged = count;
    }
}
