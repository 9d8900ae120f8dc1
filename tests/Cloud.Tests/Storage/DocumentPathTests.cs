/*
 * Fixes the grammar of document paths: identifiers joined by slashes that alternate between
 * collections and documents. Parse throws on a bad path while TryParse returns the same message,
 * and Child and Parent move between levels under the same rules.
 */
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

public sealed class DocumentPathTests
{
    /// <summary>
    /// The number of segments decides the kind: users/abc/cashouts has three and is a collection,
    /// users/abc has two and is a document.
    /// </summary>
    [Theory]
    [InlineData("users", false)]
    [InlineData("users/abc", true)]
    [InlineData("users/abc/cashouts", false)]
    [InlineData("users/Abc-09_x/cashouts/K3jd8s9QmZ0aB1cD2eF3", true)]
    [InlineData("settings/-", true)]
    [InlineData("games/_", true)]
    public void Good_paths_parse(string text, bool isDocument)
    {
        var path = DocumentPath.Parse(text);

        Assert.Equal(text, path.ToString());
        Assert.Equal(isDocument, path.IsDocument);
        Assert.Equal(!isDocument, path.IsCollection);
        Assert.Equal(text.Split('/')[^1], path.Id);
    }

    /// <summary>
    /// The message names the first offending character by code. A symbol outside the 16-bit range
    /// is reported by its first UTF-16 unit, here U+D83C. Percent signs are refused outright rather
    /// than decoded, so an encoded slash cannot pass as part of an id.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    [InlineData("users//x", "Empty segment")]
    [InlineData("/users/x", "Empty segment")]
    [InlineData("users/x/", "Empty segment")]
    [InlineData("users/../x", "\"..\"")]
    [InlineData("users/./x", "\".\"")]
    [InlineData("users/..", "\"..\"")]
    [InlineData("users/a%2Fb", "Percent-encoded")]
    [InlineData("users/a%2e%2e", "Percent-encoded")]
    [InlineData("users/a\\b", "U+005C")]
    [InlineData("users/a b", "U+0020")]
    [InlineData("users/a.b", "U+002E")]
    [InlineData("users/a\u0000b", "U+0000")]
    [InlineData("users/ab\n", "U+000A")]
    [InlineData("users/ünal", "U+00FC")]
    [InlineData("users/ı", "U+0131")]
    [InlineData("users/🎴", "U+D83C")]
    [InlineData("users/a\u2215b", "U+2215")]
    [InlineData("users/a\uFF0Fb", "U+FF0F")]
    [InlineData("users/a?b=1", "U+003F")]
    [InlineData("users/a#b", "U+0023")]
    [InlineData("users/a:b", "U+003A")]
    public void Bad_paths_are_refused_with_a_specific_message(string? text, string message)
    {
        Assert.False(DocumentPath.TryParse(text, out _, out string? error));

        var thrown = Assert.Throws<DocumentValidationException>(() => DocumentPath.Parse(text));
        Assert.Contains(message, error);
        // Both entry points must give the same text, so callers may use either.
        Assert.Equal(error, thrown.Message);
    }

    [Fact]
    public void An_identifier_is_at_most_1500_bytes()
    {
        // An 'a' is one byte, so these two lengths sit exactly on the limit and one past it.
        Assert.True(DocumentPath.TryParse("users/" + new string('a', 1500), out _, out _));

        Assert.False(DocumentPath.TryParse("users/" + new string('a', 1501), out _, out string? error));
        Assert.Contains("1500 bytes", error);
    }

    [Fact]
    public void Parent_child_and_kind_checks()
    {
        var doc = DocumentPath.Parse("users/u1");

        var cashouts = doc.Child("cashouts");
        var cashout = cashouts.Child("c1");

        Assert.Equal("users/u1/cashouts/c1", cashout.ToString());
        Assert.Equal(cashouts, cashout.Parent);
        Assert.Equal(doc, cashouts.Parent);
        Assert.Equal("users", doc.Parent!.ToString());
        // A top-level collection has nothing above it, so code that climbs the parents must expect
        // null there.
        Assert.Null(doc.Parent.Parent);
        // Child checks its argument like Parse does, and takes one segment at a time: a slash in
        // it is refused.
        Assert.Throws<DocumentValidationException>(() => doc.Child(".."));
        Assert.Throws<DocumentValidationException>(() => doc.Child("a/b"));
        Assert.Throws<DocumentValidationException>(() => DocumentPath.ParseDocument("users"));
        Assert.Throws<DocumentValidationException>(() => DocumentPath.ParseCollection("users/u1"));
    }
}
