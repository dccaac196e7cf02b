using Riffmarch.Core;

namespace Riffmarch.Economy;

/// <summary>The player's level: what the menu needs of it.</summary>
public static class ControlaLevel
{
    public const string XpToAddTag = "xpToAdd";

    /// <summary>Experience won and not yet taken by the level bar; 0 when missing.</summary>
    public static int XpToAdd => VariaveisDeJogo.ReadInt(SaveFiles.Main, XpToAddTag, 0);
}
