using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Limits;

namespace PairMint.Cloud.Server.Http;

/// <summary>Runs before every endpoint of a feature group: resolves the caller and takes one permit of the rate limit.</summary>
public sealed class CallerFilter(Callers callers, RequestLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var policy = context.GetEndpoint()?.Metadata.GetMetadata<CallerPolicy>();
        string address = Callers.AddressOf(context);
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
                // A wrong token or operator key still costs its address a permit, so guessing is limited too.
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
}
