using Microsoft.Extensions.DependencyInjection;
using PairMint.App;
using PairMint.App.Account;
using PairMint.Cloud.Access;
using PairMint.Cloud.Documents;
using PairMint.Platform.Documents;

namespace PairMint.Bench.Game;

/// <summary>
/// Plays given back between rounds of a bench by the operator on the game's own cloud: the player's session may raise them
/// only by the hours since the last start, and the game shows what the cloud holds.
/// </summary>
internal static class OperatorCredits
{
    /// <summary>Stores <paramref name="credits"/> as the signed-in player's plays of this app; the document listener brings them.</summary>
    public static void Give(GameComposition game, int credits)
    {
        var documents = game.Services!.Host!.Services.GetRequiredService<DocumentService>();
        var user = UserManager.instance.currentUser!.Copy();
        user.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier)!.AdLenght = credits;
        var fields = new Dictionary<string, object?> { [nameof(User.UserAdlenght)] = user.ToDictionary()[nameof(User.UserAdlenght)] };
        documents.CommitOperatorAsync([new ClientWrite(ClientWriteOp.Update, DocumentPath.Parse("users/" + user.UserId), fields)], [])
            .GetAwaiter().GetResult();
    }
}
