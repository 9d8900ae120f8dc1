using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Server.Http;

/// <summary>
/// How a partner kit's request is read: its body as a record, the kit's key checked by the service before anything
/// else, and, where the endpoint works for a player, a signed-in caller.
/// </summary>
public static class KitRequests
{
    public static async Task<(T Body, Caller Caller)> ReadAsync<T>(HttpContext http, Action<T> checkKey, bool requireUser,
        string signInFirst) where T : class
    {
        var caller = http.Caller();
        var body = await JsonBody.ReadAsync<T>(http.Request, http.RequestAborted);
        checkKey(body);
        if (requireUser && !caller.IsSignedIn)
            throw CloudError.Unauthenticated(signInFirst);
        return (body, caller);
    }
}
