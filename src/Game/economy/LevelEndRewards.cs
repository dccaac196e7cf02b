namespace Riffmarch.Economy;

/// <summary>What the last results screen won and the menu has still to pay.</summary>
public static class LevelEndRewards
{
    /// <summary>Money won on the last results screen.</summary>
    public static int CashReward { get; set; }

    /// <summary>Gold won on the last results screen, paid by the menu's entry sequence.</summary>
    public static int StarsReward { get; set; }

    /// <summary>Called when an end screen is prepared, so no reward of an earlier match is paid twice.</summary>
    public static void ResetRewards()
    {
        CashReward = 0;
        StarsReward = 0;
    }
}
