namespace Skerryfall.Engine.Audio;

/// <summary>
/// The game's own mix, written into one stereo stream: a fixed set of voices, each a play of a clip with its
/// gain, pan and pitch; a cap on the plays of each clip and on all of them together (the quietest or oldest
/// play gives way, fading out in a few milliseconds rather than clicking off); then the master bus: a soft-knee
/// compressor that holds a crowded fight at a level a player keeps on, and a look-ahead limiter that keeps every
/// sample under <see cref="Ceiling"/>.
/// <para>
/// <see cref="Play"/> may be called from any thread (the game's); <see cref="Render"/> from one other (the sound
/// device's). Neither allocates once each clip has been played once.
/// </para>
/// </summary>
public sealed class SoundMixer
{
    /// <summary>Plays sounding at once over every clip.</summary>
    public const int DefaultMaxVoices = 24;

    /// <summary>The highest sample the master bus lets through (−1.5 dBFS).</summary>
    public const float Ceiling = 0.84f;

    /// <summary>The level above which the bus compressor starts to work (dBFS, the middle of its knee).</summary>
    public const float CompressorThresholdDb = -10f;

    public const float CompressorRatio = 3f;
    public const float CompressorKneeDb = 8f;

    /// <summary>Headroom before the bus: a single sound at its full level peaks this far under full scale.</summary>
    public const float BusGain = 1.4f;

    private const int FadeSamples = 256;
    private const int QueueSize = 128;
    private const int Block = 512;

    private readonly int _rate;
    private readonly Voice[] _voices;
    private readonly Voice[] _fading = new Voice[8];
    private readonly Pending[] _queue = new Pending[QueueSize];
    private int _queueCount;
    private readonly object _gate = new();
    private readonly Dictionary<int, ClipState> _clipStates = new();

    private readonly float[] _left = new float[Block];
    private readonly float[] _right = new float[Block];

    // The compressor's level follower (linear) and its attack and release per sample.
    private float _env;
    private readonly float _attack, _release;

    // The limiter: a short delay line of the bus, the gain each sample needs, their running minimum over the
    // look-ahead, and a running mean of that minimum (so the gain is already down when a peak leaves the delay).
    private readonly int _look;
    private readonly float[] _delayL, _delayR;
    private readonly float[] _need;
    private readonly long[] _minAt;
    private readonly float[] _mean;
    private long _minHead, _minTail;
    private double _meanSum;
    private long _n;
    private float _held = 1f;
    private readonly float _limitRelease;

    // Pausing fades the output to silence and then holds every voice where it is.
    private float _outGain = 1f;
    private readonly float _outStep;
    private volatile bool _paused;

    private long _clock;
    private uint _serial;

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position;
        public double Step;
        public float Gain, Left, Right;
        public int Fade; // samples left of a fade-out; 0 for a voice that plays on
        public uint Serial;
    }

    private struct Pending
    {
        public AudioClip Clip;
        public SoundPlay Play;
    }

    private sealed class ClipState
    {
        public long LastStart = long.MinValue / 2;
        public int LastVoice = -1;
        public uint LastSerial;
    }

    public SoundMixer(int sampleRate = 44100, int maxVoices = DefaultMaxVoices)
    {
        _rate = sampleRate;
        _voices = new Voice[Math.Max(1, maxVoices)];
        _attack = 1f - MathF.Exp(-1f / (0.004f * sampleRate));
        _release = 1f - MathF.Exp(-1f / (0.200f * sampleRate));
        _look = Math.Max(1, (int)(0.003f * sampleRate));
        _delayL = new float[_look + 1];
        _delayR = new float[_look + 1];
        _need = new float[_look + 1];
        _minAt = new long[_look + 1];
        _mean = new float[_look + 1];
        _limitRelease = 1f / (0.08f * sampleRate);
        _outStep = 1f / (0.015f * sampleRate);
        for (var i = 0; i <= _look; i++)
        {
            _need[i] = 1f;
            _mean[i] = 1f;
        }
        _meanSum = _look + 1;
    }

    public int SampleRate => _rate;

    public int MaxVoices => _voices.Length;

    /// <summary>While true the output fades to silence, every voice waits where it is and new plays are dropped.</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>Voices sounding now (on the rendering thread's side).</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.Clip != null) n++;
            return n;
        }
    }

    /// <summary>Voices of one clip sounding now.</summary>
    public int VoicesOf(AudioClip clip)
    {
        var n = 0;
        foreach (ref readonly var v in _voices.AsSpan()) if (v.Clip == clip) n++;
        return n;
    }

    /// <summary>How much the limiter holds the bus down now (1: not at all).</summary>
    public float LimiterGain => _held;

    /// <summary>Asks for a play; it starts at the next rendered block. Dropped while paused or when too many wait.</summary>
    public void Play(AudioClip clip, in SoundPlay play)
    {
        if (_paused || clip.Samples.Length == 0 || play.Gain <= 0f) return;
        lock (_gate)
        {
            if (_queueCount >= QueueSize) return;
            _queue[_queueCount++] = new Pending { Clip = clip, Play = play };
        }
    }

    /// <summary>Writes the next frames of the mix, interleaved left and right, into <paramref name="output"/>.</summary>
    public void Render(Span<float> output)
    {
        var frames = output.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(Block, frames - done);
            RenderBlock(output.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    private void RenderBlock(Span<float> output, int n)
    {
        if (_paused && _outGain <= 0f)
        {
            output.Clear();
            return;
        }
        StartPending();
        var left = _left.AsSpan(0, n);
        var right = _right.AsSpan(0, n);
        left.Clear();
        right.Clear();
        for (var i = 0; i < _voices.Length; i++) MixVoice(ref _voices[i], left, right);
        for (var i = 0; i < _fading.Length; i++) MixVoice(ref _fading[i], left, right);
        for (var i = 0; i < n; i++)
        {
            var l = left[i] * BusGain;
            var r = right[i] * BusGain;
            Compress(ref l, ref r);
            Limit(ref l, ref r);
            if (_paused) _outGain = MathF.Max(0f, _outGain - _outStep);
            else if (_outGain < 1f) _outGain = MathF.Min(1f, _outGain + _outStep);
            output[2 * i] = Math.Clamp(l * _outGain, -Ceiling, Ceiling);
            output[2 * i + 1] = Math.Clamp(r * _outGain, -Ceiling, Ceiling);
        }
        _clock += n;
    }

    private void StartPending()
    {
        lock (_gate)
        {
            for (var i = 0; i < _queueCount; i++)
            {
                Start(_queue[i].Clip, _queue[i].Play);
                _queue[i].Clip = null!;
            }
            _queueCount = 0;
        }
    }

    private void Start(AudioClip clip, in SoundPlay play)
    {
        if (!_clipStates.TryGetValue(clip.Id, out var state))
        {
            state = new ClipState();
            _clipStates[clip.Id] = state;
        }
        // A start close behind the last one of the same clip joins it: the louder of the two is heard.
        if (clip.MinGap > 0f && _clock - state.LastStart < (long)(clip.MinGap * _rate) && state.LastVoice >= 0)
        {
            ref var last = ref _voices[state.LastVoice];
            if (last.Clip == clip && last.Serial == state.LastSerial)
            {
                if (play.Gain > last.Gain) SetLevel(ref last, play);
                return;
            }
        }
        var score = play.Gain;
        var slot = -1;
        var sameCount = 0;
        var weakestSame = -1;
        var weakestSameScore = float.MaxValue;
        var weakest = -1;
        var weakestScore = float.MaxValue;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref readonly var v = ref _voices[i];
            if (v.Clip == null)
            {
                if (slot < 0) slot = i;
                continue;
            }
            var s = Loudness(v);
            if (v.Clip == clip)
            {
                sameCount++;
                if (s < weakestSameScore) { weakestSameScore = s; weakestSame = i; }
            }
            if (s < weakestScore) { weakestScore = s; weakest = i; }
        }
        if (sameCount >= Math.Max(1, clip.MaxVoices)) slot = weakestSame;
        else if (slot < 0)
        {
            // Every voice is busy: the new play takes the quietest one, unless it would be quieter still.
            if (weakestScore > score) return;
            slot = weakest;
        }
        ref var voice = ref _voices[slot];
        if (voice.Clip != null) FadeOut(voice);
        voice.Clip = clip;
        voice.Position = 0;
        voice.Step = play.Pitch * clip.SampleRate / (double)_rate;
        voice.Fade = 0;
        voice.Serial = ++_serial;
        SetLevel(ref voice, play);
        state.LastStart = _clock;
        state.LastVoice = slot;
        state.LastSerial = voice.Serial;
    }

    /// <summary>How loud a voice still is: its gain times how much of its clip is left (a fading tail counts for little).</summary>
    private static float Loudness(in Voice v)
    {
        var len = v.Clip!.Samples.Length;
        var left = 1f - (float)(v.Position / len);
        return v.Gain * MathF.Max(0f, left);
    }

    private static void SetLevel(ref Voice v, in SoundPlay play)
    {
        // Equal power across the speakers: the sound keeps its loudness wherever it sits.
        var angle = (Math.Clamp(play.Pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        v.Gain = play.Gain;
        v.Left = play.Gain * MathF.Cos(angle);
        v.Right = play.Gain * MathF.Sin(angle);
    }

    /// <summary>A voice given up to another play finishes in a short fade instead of stopping dead.</summary>
    private void FadeOut(in Voice v)
    {
        var slot = 0;
        for (var i = 0; i < _fading.Length; i++)
        {
            if (_fading[i].Clip == null) { slot = i; break; }
            if (_fading[i].Fade < _fading[slot].Fade) slot = i;
        }
        _fading[slot] = v;
        _fading[slot].Fade = FadeSamples;
    }

    private static void MixVoice(ref Voice v, Span<float> left, Span<float> right)
    {
        var clip = v.Clip;
        if (clip == null) return;
        var samples = clip.Samples;
        var len = samples.Length;
        var pos = v.Position;
        var step = v.Step;
        var gl = v.Left;
        var gr = v.Right;
        var fade = v.Fade;
        for (var i = 0; i < left.Length; i++)
        {
            var k = (int)pos;
            if (k >= len) { v.Clip = null; break; }
            var frac = (float)(pos - k);
            var a = samples[k];
            var b = k + 1 < len ? samples[k + 1] : 0f;
            var x = a + (b - a) * frac;
            if (fade > 0)
            {
                x *= fade / (float)FadeSamples;
                if (--fade == 0) { v.Clip = null; break; }
            }
            left[i] += x * gl;
            right[i] += x * gr;
            pos += step;
        }
        v.Position = pos;
        v.Fade = fade;
    }

    /// <summary>The bus compressor: a fast level follower and a soft knee, the gain shared by both sides.</summary>
    private void Compress(ref float l, ref float r)
    {
        var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
        _env += (peak > _env ? _attack : _release) * (peak - _env);
        if (_env < 1e-5f) return;
        var level = 20f * MathF.Log10(_env);
        var over = level - CompressorThresholdDb;
        float cut;
        if (2f * over < -CompressorKneeDb) return;
        if (2f * MathF.Abs(over) <= CompressorKneeDb)
        {
            var k = over + CompressorKneeDb / 2f;
            cut = (1f / CompressorRatio - 1f) * k * k / (2f * CompressorKneeDb);
        }
        else cut = (1f / CompressorRatio - 1f) * over;
        var g = MathF.Pow(10f, cut / 20f);
        l *= g;
        r *= g;
    }

    /// <summary>
    /// The look-ahead limiter: each sample waits a few milliseconds in the delay line while the gain it will need
    /// is known; the gain put on the sample leaving is the mean, over the look-ahead, of the running minimum of
    /// what the samples need, which is never more than what the leaving one needs, so nothing passes the ceiling.
    /// </summary>
    private void Limit(ref float l, ref float r)
    {
        var size = _look + 1;
        var at = (int)(_n % size);
        var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
        var need = peak > Ceiling ? Ceiling / peak : 1f;
        // The running minimum over the last size samples: a queue of sample numbers whose needs only rise.
        if (_minTail > _minHead && _minAt[_minHead % size] <= _n - size) _minHead++;
        while (_minTail > _minHead && _need[(int)(_minAt[(_minTail - 1) % size] % size)] >= need) _minTail--;
        _need[at] = need;
        _minAt[_minTail % size] = _n;
        _minTail++;
        var min = _need[(int)(_minAt[_minHead % size] % size)];
        // Recover slowly, never above what the window needs.
        _held = MathF.Min(min, _held + _limitRelease);
        _meanSum += _held - _mean[at];
        _mean[at] = _held;
        if ((_n & 0xFFFFF) == 0)
        {
            _meanSum = 0;
            foreach (var m in _mean) _meanSum += m;
        }
        var gain = MathF.Min(1f, (float)(_meanSum / size));
        var leaving = (int)((_n + 1) % size);
        var outL = _delayL[leaving];
        var outR = _delayR[leaving];
        _delayL[at] = l;
        _delayR[at] = r;
        _n++;
        l = outL * gain;
        r = outR * gain;
    }
}
