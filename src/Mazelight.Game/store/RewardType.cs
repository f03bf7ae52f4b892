namespace Mazelight.Store;

/// <summary>What a rewarded video pays. The member names are also the stored text of a pending reward.</summary>
public enum RewardType
{
    energy = 0,
    resurrect = 1,
    coins = 2,
    bonusWinReward = 3,
    bonusLoseReward = 4,
}
