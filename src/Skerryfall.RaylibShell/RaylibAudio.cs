using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The desktop's sound: raylib's audio device playing one stereo stream that the engine's own mixer fills
/// (<see cref="SoundMixer"/>: voice caps, panning, pitch, the bus compressor and the limiter). raylib asks for the
/// stream's samples from its audio thread. Without a device (or when it fails to start) <see cref="Available"/>
/// is false and every play is silently dropped; the engine's audio system logs that once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;

    private readonly SoundMixer? _mixer;
    private AudioStream _stream;
    private bool _open;

    // The mixer raylib's audio thread fills the stream from (the callback is a plain function, so it looks here).
    private static SoundMixer? _live;

    private RaylibAudio(SoundMixer? mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
        _open = mixer != null;
    }

    /// <summary>The mix, for its figures (null without a device).</summary>
    public SoundMixer? Mixer => _mixer;

    /// <summary>
    /// Opens the default audio device and the game's stream on it; never throws. raylib's own lines about a
    /// failure go to <paramref name="detailLog"/> (the log file): the engine reports the silence in one line of its own.
    /// </summary>
    public static RaylibAudio Open(Log detailLog)
    {
        QuietAlsa();
        bool ready;
        IReadOnlyList<string> lines;
        var stream = default(AudioStream);
        SoundMixer? mixer = null;
        using (var capture = RaylibLog.Capture())
        {
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                if (ready)
                {
                    mixer = new SoundMixer(SampleRate);
                    stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
                    ready = Raylib.IsAudioStreamValid(stream);
                    if (ready)
                    {
                        _live = mixer;
                        Raylib.SetAudioStreamCallback(stream, &Fill);
                        Raylib.PlayAudioStream(stream);
                    }
                    else
                    {
                        mixer = null;
                        Raylib.CloseAudioDevice();
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                ready = false;
                mixer = null;
            }
            lines = capture.Lines;
        }
        if (!ready)
        {
            foreach (var l in lines) detailLog.Info("raylib: " + l);
        }
        return new RaylibAudio(mixer, stream);
    }

    /// <summary>raylib's audio thread asks for the next frames of the stream (32-bit float, left and right).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = _live;
            if (mixer == null) output.Clear();
            else mixer.Render(output);
        }
        catch (Exception)
        {
            // Nothing may escape into the native audio thread: this block is silence instead.
            output.Clear();
        }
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

    /// <summary>While paused the stream fades to silence and every sound waits where it is.</summary>
    public bool Paused
    {
        get => _mixer?.Paused ?? false;
        set
        {
            if (_mixer != null) _mixer.Paused = value;
        }
    }

    public void Play(AudioClip clip, in SoundPlay play)
    {
        if (!_open) return;
        _mixer!.Play(clip, play);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _live = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
