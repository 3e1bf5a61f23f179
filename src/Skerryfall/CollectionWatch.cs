using Skerryfall.Engine.Core;

namespace Skerryfall;

/// <summary>
/// Counts a run's garbage collections frame by frame, in two tallies: those of play (in frames whose game clock
/// ran), and those that held no play up: frames whose clock stood still behind a panel, and the collections the
/// loop made at the moment a panel stopped the clock (an unattended run takes the panel's choice later in that same
/// frame, so the frame's clock has run in part). Every collection counts in generation 0 too; a frame's pause is all
/// the time the collector stopped it.
/// </summary>
public sealed class CollectionWatch
{
    private int _collections0;
    private TimeSpan _paused0;
    private int _quiet0;
    private TimeSpan _quietPaused0;
    private double _gameTime0;

    public Tally Play { get; } = new();

    public Tally Stopped { get; } = new();

    /// <summary>Notes where the loop stands before a frame.</summary>
    public void BeginFrame(GameLoop loop)
    {
        _collections0 = GC.CollectionCount(0);
        _paused0 = GC.GetTotalPauseDuration();
        _quiet0 = loop.Collector.StoppedCollections;
        _quietPaused0 = loop.Collector.StoppedPause;
        _gameTime0 = loop.Clock.Time;
    }

    /// <summary>Counts the collections since <see cref="BeginFrame"/>.</summary>
    public void EndFrame(GameLoop loop)
    {
        var collections = GC.CollectionCount(0) - _collections0;
        if (collections <= 0) return;
        var paused = GC.GetTotalPauseDuration() - _paused0;
        if (loop.Clock.Time == _gameTime0)
        {
            Stopped.Add(collections, paused);
            return;
        }
        var quiet = loop.Collector.StoppedCollections - _quiet0;
        var quietPaused = loop.Collector.StoppedPause - _quietPaused0;
        if (quiet > 0) Stopped.Add(quiet, quietPaused);
        if (collections > quiet) Play.Add(collections - quiet, paused - quietPaused);
    }

    public sealed class Tally
    {
        public int Count { get; private set; }

        public TimeSpan Longest { get; private set; }

        internal void Add(int collections, TimeSpan paused)
        {
            Count += collections;
            if (paused > Longest) Longest = paused;
        }
    }
}
