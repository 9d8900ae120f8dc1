using PairMint.Cloud.Books;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Server.Http;

/// <summary>Where an HTTP call comes from, for the books: the app and device the client names, its session and its address.</summary>
public static class Origins
{
    public static WriteOrigin OriginOf(this HttpContext context) => new(
        WriteOrigin.Clean(context.Request.Headers[ClientOrigin.AppHeader].ToString()),
        context.Caller().SessionId,
        WriteOrigin.Clean(context.Request.Headers[ClientOrigin.DeviceHeader].ToString()),
        Callers.AddressOf(context));
}
