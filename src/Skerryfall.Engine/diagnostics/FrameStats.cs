namespace Skerryfall.Engine.Diagnostics;

/// <summary>
/// The frame rate and what a frame costs, smoothed over about half a second, for an on-screen counter. The host
/// adds every frame's figures after the frame (the window: real frame length, simulation and drawing time; a
/// headless run: its fixed frame length and the simulation time, drawing 0). Nothing in the game's simulation
/// reads it.
/// </summary>
public sealed class FrameStats
{
    /// <summary>How much of the old figure a new frame's figure replaces (about 30 frames' memory at 60 fps).</summary>
    public const double Smoothing = 1.0 / 30.0;

    /// <summary>Frames counted so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames per second from the smoothed frame length (0 before the first frame).</summary>
    public double Fps => FrameMs > 0 ? 1000.0 / FrameMs : 0;

    /// <summary>Real length of a frame, ms.</summary>
    public double FrameMs { get; private set; }

    /// <summary>The game's own work in a frame (updates, physics, routines), ms.</summary>
    public double SimMs { get; private set; }

    /// <summary>Collecting, submitting and presenting the picture, ms.</summary>
    public double DrawMs { get; private set; }

    /// <summary>Adds one frame; the first one sets the figures outright.</summary>
    public void Add(double frameMs, double simMs, double drawMs)
    {
        if (!double.IsFinite(frameMs) || !double.IsFinite(simMs) || !double.IsFinite(drawMs)) return;
        if (Frames == 0)
        {
            FrameMs = frameMs;
            SimMs = simMs;
            DrawMs = drawMs;
        }
        else
        {
            FrameMs += (frameMs - FrameMs) * Smoothing;
            SimMs += (simMs - SimMs) * Smoothing;
            DrawMs += (drawMs - DrawMs) * Smoothing;
        }
        Frames++;
    }

    /// <summary>Forgets the figures (a new run).</summary>
    public void Reset()
    {
        Frames = 0;
        FrameMs = SimMs = DrawMs = 0;
    }
}
