/*
 * Tells a refusal from a success in a reply: TryReadError hands the error back so that callers can
 * act on its code, and ThrowIfError turns it into an exception the caller builds.
 */
using System.Text.Json;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>Reads the cloud's answers on the live channel.</summary>
internal static class LiveReplies
{
    public static bool TryReadError(JsonElement message, out WireError error)
    {
        // Either sign is enough: the error type, or an object in the error field under another
        // type; a null there is no error.
        if (LiveProtocol.TypeOf(message) != LiveProtocol.Types.Error
            && !(message.TryGetProperty(LiveProtocol.Fields.Error, out var inner) && inner.ValueKind == JsonValueKind.Object))
        {
            error = default;
            return false;
        }
        var (code, text) = Http.CloudHttp.ReadError(message);
        string? path = null;
        if (message.TryGetProperty(LiveProtocol.Fields.Error, out var body) && body.ValueKind == JsonValueKind.Object)
        {
            path = LiveProtocol.Text(body, LiveProtocol.Fields.Path);
        }
        // A missing code becomes Internal, so callers can compare it without a null check.
        error = new WireError(code ?? CloudErrorCodes.Internal, text ?? "The cloud refused the request.", path);
        return true;
    }

    public static void ThrowIfError(JsonElement answer, Func<WireError, Exception> toException)
    {
        if (TryReadError(answer, out var error))
        {
            throw toException(error);
        }
    }
}
