namespace PairMint.Engine.Routines;

/// <summary>
/// Short names for what a routine can yield. Anything else yielded (including null and objects
/// the engine does not know) resumes the routine on the next frame.
/// </summary>
public static class Wait
{
    public static object? NextFrame => null;

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForSecondsRealtime RealSeconds(float seconds) => new(seconds);

    public static WaitForFrames Frames(int frames) => new(frames);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);

    /// <summary>Resumes once the task has finished (whatever its outcome).</summary>
    public static Task ForTask(Task task) => task;

    public static Routine ForRoutine(Routine routine) => routine;
}
