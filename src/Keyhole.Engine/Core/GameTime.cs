namespace Keyhole.Engine;

/// <summary>
/// The frame clocks. Scaled time follows <see cref="TimeScale"/>; real time does not.
/// Sums are kept in double so thousands of 1/30 s frames do not drift.
/// </summary>
public sealed class GameTime
{
    private double _time, _realTime;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    public float RealTime => (float)_realTime;
    public double RealTimeAsDouble => _realTime;
    public float TimeScale { get; set; } = 1f;
    /// <summary>1 during the first frame, 2 during the second, ...; 0 before any frame ran.</summary>
    public int FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 30;
    public bool VSync { get; set; } = true;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        _realTime += realDelta;
        _time += (double)realDelta * TimeScale;
    }
}
