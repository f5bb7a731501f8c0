namespace Mivra.Engine;

/// <summary>Base of the values a step routine may yield besides null (next frame) and nested routines.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes at the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes on the first frame the condition holds (checked once per frame after Update).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A wait whose end the subclass decides, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// Resumes on the first frame after the task ended (in any way). The task's end, on whatever thread, also ends the
/// host's idle sleep, so a routine waiting on a request goes on at once rather than up to
/// <see cref="FrameWake.IdleSeconds"/> later.
/// </summary>
public sealed class WaitForTask : CustomYieldInstruction
{
    private readonly Task _task;

    public WaitForTask(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _task = task;
        if (!task.IsCompleted)
            task.ContinueWith(static _ => FrameWake.Request(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override bool keepWaiting => !_task.IsCompleted;
}
