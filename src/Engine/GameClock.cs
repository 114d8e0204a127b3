namespace Mossling.Engine;

/// <summary>
/// The two clocks. Game time is scaled (0 freezes it); real time always runs.
/// Both only move when a host runs a frame, so tests control time exactly.
/// </summary>
public static class GameClock
{
    static float _scale = 1f;

    public static float Scale
    {
        get => _scale;
        set => _scale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float Delta { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static double Time { get; private set; }
    public static float RealDelta { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public static double RealTime { get; private set; }
    public static long FrameCount { get; private set; }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        RealDelta = realDelta;
        RealTime += realDelta;
        Delta = realDelta * _scale;
        Time += Delta;
        FrameCount++;
    }

    internal static void Reset()
    {
        _scale = 1f;
        Delta = RealDelta = 0;
        Time = RealTime = 0;
        FrameCount = 0;
    }
}
