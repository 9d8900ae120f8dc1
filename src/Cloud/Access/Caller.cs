namespace PairMint.Cloud.Access;

/// <summary>Who makes a call: nobody, a signed-in user, or the operator (who may also be signed in).</summary>
public sealed record Caller(string? UserId, bool IsOperator)
{
    public static Caller Anonymous { get; } = new(null, false);

    public static Caller Operator { get; } = new(null, true);

    public static Caller User(string userId, string? email = null) => new(userId, false) { Email = email };

    /// <summary>The signed-in account's e-mail address, as its session token carries it (null when not known).</summary>
    public string? Email { get; init; }

    /// <summary>The sign-in whose session token the caller presented (its "sid"); null for tokens that carry none.</summary>
    public string? SessionId { get; init; }

    /// <summary>The app of the family this caller's session was signed in with (its "app"), checked against the family's apps at sign-in; null for none.</summary>
    public string? AppId { get; init; }

    public bool IsSignedIn => UserId != null;

    /// <summary>The scope of this caller's idempotency keys, so two callers' keys never collide.</summary>
    public string KeyScope => IsOperator ? "op" : UserId ?? "anon";

    public override string ToString() => IsOperator ? "operator" : UserId ?? "anonymous";
}
