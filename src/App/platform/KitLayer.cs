using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Platform;

/// <summary>How a kit's screen (a house video, the offerwall, a survey) is put into the game's window: once at a time.</summary>
public static class KitLayer
{
    /// <summary>
    /// Adds the layer <paramref name="build"/> makes, kept through scene loads when <paramref name="acrossLoads"/>; false,
    /// and nothing built, where no game runs or a layer of that name is showing already.
    /// </summary>
    public static bool Show(EngineHost? host, string name, Func<Theme, SceneObject> build, bool acrossLoads)
    {
        if (host is null || host.Find(name) is { IsDestroyed: false })
            return false;
        var layer = build(host.Theme);
        host.Add(layer);
        if (acrossLoads)
            host.KeepAcrossLoads(layer);
        return true;
    }
}
