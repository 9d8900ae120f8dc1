/*
 * Ties a set's name, colours and face names to the delegate that draws one face; CardArt lays down
 * the halo and frame before it calls Paint.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Game;

/// <summary>A themed set of twelve card faces.</summary>
public sealed class CardSet(string name, Color frame, Color halo, string[] faceNames, Action<Painter, int, Vector2> paint)
{
    public const int FacesPerSet = 12;

    /// <summary>
    /// Part of CardArt's cache key, so two sets sharing a name would get each other's pictures.
    /// </summary>
    public string Name { get; } = name;
    public Color Frame { get; } = frame;
    public Color Halo { get; } = halo;
    public IReadOnlyList<string> FaceNames { get; } = faceNames;

    /// <summary>Paints face <c>face</c> centred on <c>center</c> of a card.</summary>
    public void Paint(Painter painter, int face, Vector2 center) => paint(painter, face, center);

    public static IReadOnlyList<CardSet> All { get; } =
    [
        CardSets.Fruits(),
        CardSets.Animals(),
        CardSets.Gems(),
        CardSets.Symbols(),
    ];
}
