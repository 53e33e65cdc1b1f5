namespace Vantorelle.Engine;

/// <summary>Frame clock of one world. <c>time</c> is the running time at the start of this frame.</summary>
public sealed class TimeState
{
    public float deltaTime { get; internal set; }
    public double timeAsDouble { get; internal set; }
    public float time => (float)timeAsDouble;
    public int frameCount { get; internal set; }
    public float realtimeSinceStartup => (float)Stopwatch.Elapsed.TotalSeconds;
    internal System.Diagnostics.Stopwatch Stopwatch { get; } = System.Diagnostics.Stopwatch.StartNew();
}

/// <summary>Static access to the current world's clock.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Time.deltaTime;
    public static float time => World.Current.Time.time;
    public static double timeAsDouble => World.Current.Time.timeAsDouble;
    public static int frameCount => World.Current.Time.frameCount;
    public static float realtimeSinceStartup => World.Current.Time.realtimeSinceStartup;
}
