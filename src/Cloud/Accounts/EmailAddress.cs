using System.Net.Mail;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Accounts;

public static class EmailAddress
{
    /// <summary>The address trimmed and lower-cased; refuses anything that is not one plain address.</summary>
    public static string Normalize(string? email)
    {
        string text = (email ?? "").Trim();
        if (text.Length is 0 or > 254 || text.Any(char.IsWhiteSpace) || !MailAddress.TryCreate(text, out var parsed)
            || parsed.Address != text || !parsed.Host.Contains('.') || parsed.DisplayName.Length > 0)
        {
            throw CloudError.InvalidArgument("The e-mail address is malformed.");
        }
        return text.ToLowerInvariant();
    }
}
