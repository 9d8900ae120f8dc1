using System.Text.Json;

namespace PairMint.Cloud.Client.Auth;

/// <summary>A signed-in session as the cloud hands it out: a short-lived ID token and a refresh token.</summary>
internal sealed record Session(string UserId, string Email, string IdToken, string RefreshToken, DateTimeOffset ExpiresAt)
{
    /// <summary>Reads <c>{"userId","email","idToken","refreshToken","expiresIn"}</c>.</summary>
    public static Session Read(JsonElement root, DateTimeOffset now)
    {
        static string Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
                ? text
                : throw new CloudException(CloudErrorCodes.Internal, $"The cloud's session answer lacks \"{name}\".");

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new CloudException(CloudErrorCodes.Internal, "The cloud's session answer is not an object.");
        }
        var expiresIn = root.TryGetProperty("expiresIn", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetDouble() : 3600;
        var email = root.TryGetProperty("email", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
        return new Session(Text(root, "userId"), email, Text(root, "idToken"), Text(root, "refreshToken"), now.AddSeconds(expiresIn));
    }

    // Tokens stay out of logs, also when a session is printed by accident.
    public override string ToString() => $"Session({UserId}, expires {ExpiresAt:O})";
}
