namespace Mazelight.Match.Heroes;

// What a cell's routine does with this hero's own hands. The routine may outlive the hero's turn, so it
// must not reach for the active hero's hands instead.
public sealed partial class PlayerManager
{
    /// <summary>Puts this hero's weapons away (true) or back in its hands (false).</summary>
    public void HideOwnWeapons(bool hide)
    {
        leftHandWeapon?.SetActive(!hide);
        rightHandWeapon?.SetActive(!hide);
    }

    /// <summary>Weapons away and the torch up in the left hand, or the other way round.</summary>
    public void HoldTorch(bool hold)
    {
        HideOwnWeapons(hold);
        leftHandTorch?.SetActive(hold);
    }
}
