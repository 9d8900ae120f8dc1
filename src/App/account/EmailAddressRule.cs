namespace PairMint.App.Account;

/// <summary>The form an e-mail address must have before the game asks for a token for it.</summary>
public static class EmailAddressRule
{
    private const string LocalPartSymbols = ".!#$%&'*+/=?^_`{|}~-";

    /// <summary>Null when <paramref name="address"/> is well formed, otherwise the reason to show the player.</summary>
    public static string? Problem(string? address)
    {
        var text = address?.Trim() ?? "";
        if (text.Length == 0)
            return "Enter your e-mail address.";
        if (text.Length > 254)
            return "That e-mail address is too long.";
        var at = text.IndexOf('@');
        if (at < 0 || at != text.LastIndexOf('@'))
            return "An e-mail address has one @, like name@example.com.";
        var local = text[..at];
        var domain = text[(at + 1)..];
        if (local.Length is 0 or > 64 || local.StartsWith('.') || local.EndsWith('.') || local.Contains("..", StringComparison.Ordinal)
            || !local.All(c => char.IsAsciiLetterOrDigit(c) || LocalPartSymbols.Contains(c)))
            return "The part before the @ is not valid.";
        var labels = domain.Split('.');
        if (labels.Length < 2 || labels.Any(l => l.Length is 0 or > 63 || l.StartsWith('-') || l.EndsWith('-')
                                                 || !l.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            || labels[^1].Length < 2 || !labels[^1].All(char.IsAsciiLetter))
            return "The part after the @ is not a valid domain.";
        return null;
    }

    public static bool IsWellFormed(string? address) => Problem(address) is null;
}
