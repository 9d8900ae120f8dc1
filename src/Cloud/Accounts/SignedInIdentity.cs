namespace PairMint.Cloud.Accounts;

/// <summary>What a verified ID token says: which provider vouches for which subject, and its e-mail address.</summary>
public sealed record SignedInIdentity(string Provider, string Subject, string Email);
