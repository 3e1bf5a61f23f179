using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The desktop's sound: raylib's audio device. Each clip becomes one sound (its float PCM handed over as a
/// wave) plus a few aliases sharing its data, so plays of the same clip overlap. Without a device (or when it
/// fails to start) <see cref="Available"/> is false and every play is silently dropped; the engine's audio
/// system logs that once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>How many plays of one clip can sound at once.</summary>
    public const int VoicesPerClip = 6;

    private readonly Dictionary<int, Voices> _clips = new();
    private bool _open;

    private sealed class Voices
    {
        public Sound Source;
        public readonly Sound[] Aliases = new Sound[VoicesPerClip];
        public int Next;
    }

    private RaylibAudio(bool open) { _open = open; }

    /// <summary>
    /// Opens the default audio device; never throws. raylib's own lines about a failure go to
    /// <paramref name="detailLog"/> (the log file): the engine reports the silence in one line of its own.
    /// </summary>
    public static RaylibAudio Open(Log detailLog)
    {
        QuietAlsa();
        bool ready;
        IReadOnlyList<string> lines;
        using (var capture = RaylibLog.Capture())
        {
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                ready = false;
            }
            lines = capture.Lines;
        }
        if (!ready)
        {
            foreach (var l in lines) detailLog.Info("raylib: " + l);
        }
        return new RaylibAudio(ready);
    }

    public bool Available => _open;

    // ALSA prints its own complaints straight to standard error when there is no sound card; the game says
    // it runs silent in one line instead. Its handler is variadic; a handler that ignores every argument is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    private static bool _alsaQuiet;

    private static void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    /// <summary>Sounds made from clips so far.</summary>
    public int LoadedClips => _clips.Count;

    public void Play(AudioClip clip, float gain)
    {
        if (!_open || clip.Samples.Length == 0) return;
        if (!_clips.TryGetValue(clip.Id, out var v))
        {
            v = Load(clip);
            _clips[clip.Id] = v;
        }
        // Take a free voice, or else the one that started longest ago.
        var pick = -1;
        for (var k = 0; k < VoicesPerClip; k++)
        {
            var i = (v.Next + k) % VoicesPerClip;
            if (!Raylib.IsSoundPlaying(v.Aliases[i])) { pick = i; break; }
        }
        if (pick < 0) pick = v.Next;
        v.Next = (pick + 1) % VoicesPerClip;
        var s = v.Aliases[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(gain, 0f, 4f));
        Raylib.PlaySound(s);
    }

    private static Voices Load(AudioClip clip)
    {
        var v = new Voices();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into the device's format, so the array may move afterwards.
            v.Source = Raylib.LoadSoundFromWave(wave);
        }
        for (var i = 0; i < VoicesPerClip; i++) v.Aliases[i] = Raylib.LoadSoundAlias(v.Source);
        return v;
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var v in _clips.Values)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
