/*
 * Drives ListenerPresence by hand, with no database: the tests play the listener going up or down,
 * the looks for other servers and their answers. The callback given to the presence appends to the
 * sent list, so that list shows what was let go and an empty one shows that everything is still
 * held. A look is a pair of calls, BeginLook and then Looked with its token, and most cases turn
 * on what happens between the two.
 */
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

public sealed class ListenerPresenceTests
{
    private static readonly DocumentPath A = DocumentPath.Parse("users/a");
    private static readonly DocumentPath B = DocumentPath.Parse("users/b");
    private static readonly DocumentPath C = DocumentPath.Parse("users/c");

    private readonly List<(DocumentPath Path, long Version)> sent = [];

    /// <summary>
    /// Gives a presence that already holds back. The order matters: the listener must be up before
    /// the look begins, or the answer that nobody else listens would not count.
    /// </summary>
    private ListenerPresence Alone(int maxHeld = ListenerPresence.DefaultMaxHeld)
    {
        var presence = new ListenerPresence((path, version) => sent.Add((path, version)), maxHeld);
        presence.ListenerUp();
        presence.Looked(presence.BeginLook(), othersListening: false);
        Assert.True(presence.Alone);
        return presence;
    }

    [Fact]
    public void Nothing_is_held_back_until_a_look_finds_nobody()
    {
        var presence = new ListenerPresence((path, version) => sent.Add((path, version)));
        Assert.False(presence.TryHoldBack(A, 1));

        // A look begun before the listener was up says nothing about who could have announced themselves.
        var early = presence.BeginLook();
        presence.ListenerUp();
        presence.Looked(early, othersListening: false);
        Assert.False(presence.TryHoldBack(A, 2));

        presence.Looked(presence.BeginLook(), othersListening: true);
        Assert.False(presence.TryHoldBack(A, 3));
        Assert.Empty(sent);
    }

    public static TheoryData<string> Endings => ["announced or a look failed", "listener lost", "look finds another"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_ending_sends_the_latest_held_version_of_each_path_and_holds_nothing_after(string ending)
    {
        var presence = Alone();
        Assert.True(presence.TryHoldBack(A, 1));
        Assert.True(presence.TryHoldBack(B, 7));
        Assert.True(presence.TryHoldBack(A, 3));
        Assert.Empty(sent);

        switch (ending)
        {
            case "listener lost": presence.ListenerDown(); break;
            case "look finds another": presence.Looked(presence.BeginLook(), othersListening: true); break;
            default: presence.Stop(); break;
        }

        // A was held at 1 and then at 3, and only 3 is sent. Sorting by path keeps the order of
        // sending out of the comparison.
        Assert.Equal([(A, 3L), (B, 7L)], sent.OrderBy(s => s.Path.ToString()));
        Assert.False(presence.Alone);
        Assert.False(presence.TryHoldBack(C, 1));
        presence.Stop();
        Assert.Equal(2, sent.Count);
    }

    [Fact]
    public void A_look_answered_after_an_announcement_or_a_reconnect_does_not_make_the_server_alone_again()
    {
        var presence = Alone();
        var look = presence.BeginLook();
        presence.Stop();
        presence.Looked(look, othersListening: false);
        Assert.False(presence.Alone);

        // The listener goes down and up again inside this look, so it is up when the answer comes,
        // yet the token is out of date and the answer is ignored.
        look = presence.BeginLook();
        presence.ListenerDown();
        presence.ListenerUp();
        presence.Looked(look, othersListening: false);
        Assert.False(presence.Alone);

        presence.Looked(presence.BeginLook(), othersListening: false);
        Assert.True(presence.Alone);
    }

    [Fact]
    public void A_look_that_finds_nobody_forgets_what_was_held_before_it_began_and_keeps_the_rest()
    {
        var presence = Alone();
        presence.TryHoldBack(A, 1);
        var look = presence.BeginLook();
        // B is held after the look began, so the answer cannot cover it and it must survive.
        presence.TryHoldBack(B, 2);
        presence.Looked(look, othersListening: false);

        // Whoever listens now joined after that look read the list: A's old version was no news to them.
        presence.TryHoldBack(C, 3);
        presence.Stop();
        Assert.Equal([(B, 2L), (C, 3L)], sent.OrderBy(s => s.Path.ToString()));
    }

    [Fact]
    public void Holding_back_stops_and_sends_everything_when_the_looks_stop_answering()
    {
        var presence = Alone(maxHeld: 3);
        // This look never gets an answer, so nothing held can be forgotten and the limit of 3 is
        // what ends the holding.
        presence.BeginLook();
        Assert.True(presence.TryHoldBack(A, 1));
        Assert.True(presence.TryHoldBack(A, 2));
        Assert.True(presence.TryHoldBack(B, 1));
        Assert.Empty(sent);
        // The fourth hold, on a third path, still returns true: C at 1 is sent along with the
        // others, so the caller must not send it again. Only the next call returns false.
        Assert.True(presence.TryHoldBack(C, 1));

        Assert.False(presence.Alone);
        Assert.Equal([(A, 2L), (B, 1L), (C, 1L)], sent.OrderBy(s => s.Path.ToString()));
        Assert.False(presence.TryHoldBack(C, 2));
    }
}
