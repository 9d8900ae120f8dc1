/*
 * Decides whether a text may be opened as a web address, testing cheap text rules first and the
 * parsed parts after; SystemUrlLauncher.StartInfo throws with the reason given here.
 */
namespace PairMint.Engine.Device;

/// <summary>Which addresses may be handed to the system: absolute http or https with a host, nothing else.</summary>
public static class UrlCheck
{
    /// <summary>
    /// On success uri is set and reason is empty; on failure uri stays null.
    /// </summary>
    public static bool TryValidate(string? address, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "The address is empty.";
            return false;
        }
        foreach (var ch in address)
            if (char.IsControl(ch) || ch == ' ')
            {
                reason = "The address contains spaces or control characters.";
                return false;
            }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed))
        {
            reason = "The address is not an absolute address.";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"Only http and https addresses are opened, not '{parsed.Scheme}'.";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "The address has no host.";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }
}
