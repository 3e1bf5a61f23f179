using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Platform;

/// <summary>
/// How the offline services answer "later, on the main loop": work is queued with a delay in real (unscaled)
/// seconds and runs at the end of the first frame whose unscaled time reaches it, after every behaviour of that
/// frame. A screen that acts on what a callback set does so in its next frame step. Tickers run at the end of
/// every frame while they say so. Nothing is allocated in a frame with nothing due.
/// </summary>
public sealed class MainLoopDispatcher
{
    private readonly List<(double Due, long Order, Action Work)> _queue = new();
    private readonly List<Action> _ready = new();
    private readonly List<Func<bool>> _tickers = new();
    private GameLoop? _loop;
    private long _order;

    /// <summary>The loop this dispatcher answers on, once attached.</summary>
    public GameLoop? Loop => _loop;

    /// <summary>Real seconds since the loop began.</summary>
    public double Now => _loop?.Clock.UnscaledTime ?? 0;

    /// <summary>Work queued and not yet run.</summary>
    public int Pending => _queue.Count;

    public void Attach(GameLoop loop)
    {
        if (_loop == loop) return;
        Detach();
        _loop = loop;
        loop.FrameEnded += Tick;
    }

    public void Detach()
    {
        if (_loop != null) _loop.FrameEnded -= Tick;
        _loop = null;
    }

    /// <summary>Runs the work at the end of the first frame at least <paramref name="seconds"/> of real time from now.</summary>
    public void After(double seconds, Action work)
    {
        var due = Now + Math.Max(0, seconds);
        var item = (due, _order++, work);
        var i = _queue.Count;
        while (i > 0 && _queue[i - 1].Due > due) i--;
        _queue.Insert(i, item);
    }

    /// <summary>Runs the work at the end of this frame.</summary>
    public void Post(Action work) => After(0, work);

    /// <summary>Calls the ticker at the end of every frame until it returns false.</summary>
    public void AddTicker(Func<bool> ticker)
    {
        if (!_tickers.Contains(ticker)) _tickers.Add(ticker);
    }

    /// <summary>Runs what is due now (the loop calls it at the end of each frame; tests may call it too).</summary>
    public void Tick()
    {
        var now = Now;
        var n = 0;
        while (n < _queue.Count && _queue[n].Due <= now + 1e-9) n++;
        if (n > 0)
        {
            // Work queued by work runs in a later frame.
            for (var i = 0; i < n; i++) _ready.Add(_queue[i].Work);
            _queue.RemoveRange(0, n);
            for (var i = 0; i < _ready.Count; i++) Run(_ready[i]);
            _ready.Clear();
        }
        for (var i = _tickers.Count - 1; i >= 0; i--)
        {
            bool keep;
            try { keep = _tickers[i](); }
            catch (Exception e)
            {
                _loop?.ReportException(e, "platform ticker");
                keep = false;
            }
            if (!keep && i < _tickers.Count) _tickers.RemoveAt(i);
        }
    }

    private void Run(Action work)
    {
        try { work(); }
        catch (Exception e)
        {
            if (_loop != null) _loop.ReportException(e, "platform callback");
            else throw;
        }
    }

    /// <summary>Forgets everything queued (a fresh process).</summary>
    public void Clear()
    {
        _queue.Clear();
        _ready.Clear();
        _tickers.Clear();
        _order = 0;
    }
}
