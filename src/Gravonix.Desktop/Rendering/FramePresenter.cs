using System.Diagnostics;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Puts drawn frames on the screen and paces them. A frame is handed to the driver as soon as it is drawn, but the
/// buffers are swapped (which waits until the driver has filled every pixel) as late as costs nothing: before the wait
/// for the next frame's turn when there is time to spare, otherwise just before the next frame is drawn. A software
/// rasteriser then fills one frame while the game works out the next step, instead of the two taking turns.
/// <para>
/// Call <see cref="StartFrame"/> once at the start of every frame (before input is read), <see cref="BeforeDrawing"/>
/// before the frame's first drawing command and <see cref="Drawn"/> after its last.
/// </para>
/// </summary>
public sealed class FramePresenter
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart = double.NaN;
    private bool _waiting;

    /// <summary>Frames per second to hold to (0: as fast as the frames come).</summary>
    public int TargetFps { get; set; }

    /// <summary>Seconds from the start of the last frame to the start of this one (0 for the first).</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Milliseconds spent swapping buffers, summed (the wait for the driver to finish a frame is in it).</summary>
    public double SwapMs { get; private set; }

    /// <summary>Whether a drawn frame is still waiting to be shown.</summary>
    public bool Waiting => _waiting;

    /// <summary>Starts a frame: waits for its turn when a frame rate is held (showing the last frame first), then reads the window's input.</summary>
    public void StartFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (TargetFps > 0 && !double.IsNaN(_frameStart))
        {
            double due = _frameStart + 1.0 / TargetFps;
            if (now < due)
            {
                Show();
                now = _clock.Elapsed.TotalSeconds;
                if (now < due) Raylib.WaitTime(due - now);
                now = _clock.Elapsed.TotalSeconds;
            }
        }
        FrameSeconds = double.IsNaN(_frameStart) ? 0f : (float)(now - _frameStart);
        _frameStart = now;
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the last frame if it still waits: the new one is about to be drawn into the buffer it is in.</summary>
    public void BeforeDrawing() => Show();

    /// <summary>The frame's drawing is done: its commands go to the driver now, and it is shown later.</summary>
    public void Drawn()
    {
        Gpu.Submit();
        _waiting = true;
    }

    /// <summary>Swaps the buffers if a drawn frame waits.</summary>
    public void Show()
    {
        if (!_waiting) return;
        _waiting = false;
        double t0 = _clock.Elapsed.TotalMilliseconds;
        Raylib.SwapScreenBuffer();
        SwapMs += _clock.Elapsed.TotalMilliseconds - t0;
    }
}
