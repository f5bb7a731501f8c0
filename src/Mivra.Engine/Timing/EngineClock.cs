namespace Mivra.Engine;

/// <summary>
/// The engine's clock, advanced only by the host's frame steps, so tests drive time exactly.
/// Scaled time follows <see cref="timeScale"/>; unscaled and real time follow the steps as given.
/// </summary>
public sealed class EngineClock
{
    private float _fixedAccumulator;
    private bool _inFixedStep;

    public float timeScale { get; set; } = 1f;
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest scaled step one frame may take, so a stall does not fire a burst of fixed steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float deltaTime => _inFixedStep ? fixedDeltaTime : frameDeltaTime;
    public float frameDeltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public double realtimeSinceStartup { get; private set; }
    public float fixedTime { get; private set; }
    public long fixedStepCount { get; private set; }
    public int frameCount { get; private set; }
    public bool inFixedTimeStep => _inFixedStep;

    /// <summary>Advances one frame; returns how many fixed steps fall into it.</summary>
    internal int Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        unscaledDeltaTime = realSeconds;
        unscaledTime += realSeconds;
        realtimeSinceStartup += realSeconds;
        frameDeltaTime = MathF.Min(realSeconds, maximumDeltaTime) * timeScale;
        time += frameDeltaTime;
        frameCount++;
        _fixedAccumulator += frameDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDeltaTime - 1e-6f && fixedDeltaTime > 0)
        {
            _fixedAccumulator -= fixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal void BeginFixedStep() { _inFixedStep = true; fixedTime += fixedDeltaTime; fixedStepCount++; }
    internal void EndFixedStep() => _inFixedStep = false;
}

/// <summary>The current engine's clock under the names component code uses.</summary>
public static class Time
{
    private static EngineClock? Clock => Engine.Current?.Clock;
    public static float deltaTime => Clock?.deltaTime ?? 0;
    public static float unscaledDeltaTime => Clock?.unscaledDeltaTime ?? 0;
    public static float time => Clock?.time ?? 0;
    public static float unscaledTime => Clock?.unscaledTime ?? 0;
    public static float realtimeSinceStartup => (float)(Clock?.realtimeSinceStartup ?? 0);
    public static double realtimeSinceStartupAsDouble => Clock?.realtimeSinceStartup ?? 0;
    public static float fixedDeltaTime => Clock?.fixedDeltaTime ?? 0.02f;
    public static float fixedTime => Clock?.fixedTime ?? 0;
    public static int frameCount => Clock?.frameCount ?? 0;
    public static float timeScale
    {
        get => Clock?.timeScale ?? 1;
        set { if (Clock != null) Clock.timeScale = value; }
    }
}
