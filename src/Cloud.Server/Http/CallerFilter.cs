using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Limits;

namespace PairMint.Cloud.Server.Http;

/// <summary>
/// Runs before every endpoint of a feature group: resolves the caller and takes one permit of the rate limit.
/// A refused credential (a wrong session token or operator key, a failed sign-in or refresh) also counts against
/// the address's budget of failures; once that is spent, the address gets "resource-exhausted" instead.
/// </summary>
public sealed class CallerFilter(Callers callers, RequestLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var policy = context.GetEndpoint()?.Metadata.GetMetadata<CallerPolicy>();
        string address = Callers.AddressOf(context);
        try
        {
            Caller caller;
            if (policy?.IsAnonymous == true)
            {
                caller = Caller.Anonymous;
            }
            else
            {
                try
                {
                    caller = await callers.ResolveAsync(context);
                }
                catch (CloudError)
                {
                    // A wrong credential still costs its address a permit.
                    limiter.Acquire(Caller.Anonymous, address, 1);
                    throw;
                }
            }
            limiter.Acquire(caller, address, 1);
            if (policy?.IsOperatorOnly == true && !caller.IsOperator)
            {
                throw CloudError.PermissionDenied($"This call needs the operator key ({Callers.OperatorHeader}).");
            }
            CloudPipeline.SetCaller(context, caller);
            return await next(invocation);
        }
        catch (CloudError e) when (e.Status == StatusCodes.Status401Unauthorized && !limiter.TryCountFailure(address))
        {
            throw CloudError.ResourceExhausted("Too many refused sign-ins or keys from this address; wait a minute and retry.");
        }
    }
}
