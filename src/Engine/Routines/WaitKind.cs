/*
 * Tells RoutineRunner.Ready which field of a Routine decides its resumption: ResumeFrame, Until or
 * Target.
 */
namespace PairMint.Engine.Routines;

internal enum WaitKind : byte
{
    Frame,
    GameTime,
    RealTime,
    Until,
    While,
    Task,
    Routine,
    Custom,
}
