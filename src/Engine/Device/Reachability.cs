/*
 * Names three network states in one byte; NotReachable is zero and therefore the default.
 */
namespace PairMint.Engine.Device;

public enum Reachability : byte
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
