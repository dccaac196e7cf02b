using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.Rules.Wallets;

namespace Riffmarch.Economy;

/// <summary>The player's level and queued experience, read from the save at every call; earning only queues.</summary>
public static class ControlaLevel
{
    public const string XpToAddTag = MainTags.XpToAdd;

    /// <summary>The saved level; a damaged negative one reads as 0.</summary>
    public static int CurrentLevel
    {
        get
        {
            var level = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Level, 0);
            if (level >= 0) return level;
            Log.Warning($"The saved level {level} is below 0; 0 is used");
            return 0;
        }
    }

    public static int CurrentXP => VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.LevelQuantidade, 0);

    /// <summary>Experience won and not yet taken by the level bar; 0 when missing.</summary>
    public static int XpToAdd => VariaveisDeJogo.ReadInt(SaveFiles.Main, XpToAddTag, 0);

    private static readonly int[] BuiltInNeeds = new GameBalance().levelPreciso;

    /// <summary>The XP each level needs; its length is the maximum level.</summary>
    public static IReadOnlyList<int> Needs => VariaveisDeJogo.Instance?.Balance.levelPreciso ?? BuiltInNeeds;

    public static bool IsMaxLevel => LevelRules.IsMaxLevel(CurrentLevel, Needs.Count);

    /// <summary>Queues experience; a negative amount takes it back, never below 0.</summary>
    public static void AddXP(int xp) => Save(XpToAddTag, WalletRules.Apply(XpToAdd, xp));

    public static void ResetXpToAdd() => Save(XpToAddTag, 0);

    public static bool WillIncreaseLevel() => LevelRules.WillIncreaseLevel(CurrentLevel, CurrentXP, XpToAdd, Needs);

    internal static void Save(string tag, int value)
    {
        try { SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag)); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" could not be saved ({e.Message})"); }
    }
}
