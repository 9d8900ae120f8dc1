/*
 * Two fixed instances, kept the only ones by the private constructor, serve as endpoint metadata;
 * CallerFilter resolves credentials as usual where neither is attached.
 */
namespace PairMint.Cloud.Server.Http;

/// <summary>How an endpoint's caller is resolved.</summary>
public sealed class CallerPolicy
{
    private CallerPolicy(bool operatorOnly, bool anonymous) => (IsOperatorOnly, IsAnonymous) = (operatorOnly, anonymous);

    public static CallerPolicy OperatorOnly { get; } = new(true, false);

    public static CallerPolicy Anonymous { get; } = new(false, true);

    public bool IsOperatorOnly { get; }

    public bool IsAnonymous { get; }
}
