namespace PairMint.Engine.UI;

public enum ButtonStyle : byte
{
    /// <summary>Accent-filled (the theme's button colours).</summary>
    Primary,
    /// <summary>Quiet surface colour.</summary>
    Secondary,
    /// <summary>Red, for destructive actions.</summary>
    Danger,
    /// <summary>No background; text and icon only.</summary>
    Ghost,
}
