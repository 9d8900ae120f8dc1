/*
 * Times issuing and checking a session token and two access-rule checks. BenchmarkDotNet runs
 * Setup first, which builds a TokenService on a fresh key and issues the token that
 * ValidateSessionToken then checks again and again; the rule checks use only the readonly fields.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Platform.Documents;

namespace PairMint.Bench.Cloud;

/// <summary>The per-request costs of the cloud's edge: checking a session token and the access rules.</summary>
[MemoryDiagnoser]
public class SessionTokenBenchmarks
{
    private TokenService tokens = null!;
    private string token = "";
    private readonly Caller owner = Caller.User("AAAAAAAAAAAAAAAAAAAA");
    private readonly DocumentPath own = DocumentPath.Parse("users/AAAAAAAAAAAAAAAAAAAA");
    /// <summary>
    /// UserId equals the owner's id, so this is a caller logging an activity of its own.
    /// </summary>
    private readonly ClientWrite add = new(ClientWriteOp.Add, DocumentPath.Parse("activities"),
        new Dictionary<string, object?> { ["UserId"] = "AAAAAAAAAAAAAAAAAAAA", ["Type"] = "reward" });

    [GlobalSetup]
    public void Setup()
    {
        var options = new AuthOptions();
        var key = SigningKey.FromPem(SigningKey.NewPem());
        tokens = new TokenService(options, key,
            new IssuerKeys(new HttpClient(), options.Google, TimeProvider.System, NullLogger<IssuerKeys>.Instance), TimeProvider.System);
        // Issued by the same service that checks it, so key and options match, and the cost of
        // issuing stays out of the validation time.
        token = tokens.IssueSessionToken("AAAAAAAAAAAAAAAAAAAA", "bench@example.com");
    }

    [Benchmark]
    public Task<string> ValidateSessionToken() => tokens.ValidateSessionTokenAsync(token);

    [Benchmark]
    public string IssueSessionToken() => tokens.IssueSessionToken("AAAAAAAAAAAAAAAAAAAA", "bench@example.com");

    [Benchmark]
    public ClientWrite CheckActivityAdd() => AccessRules.CheckWrite(owner, add, null);

    [Benchmark]
    public void CheckOwnRead() => AccessRules.CheckRead(owner, own);
}
