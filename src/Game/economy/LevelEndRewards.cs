namespace Riffmarch.Economy;

/// <summary>What the last results screen won and the menu has still to pay.</summary>
public static class LevelEndRewards
{
    /// <summary>Gold won on the last results screen, paid by the menu's entry sequence.</summary>
    public static int StarsReward { get; set; }
}
