using System.Collections;
using Mazelight.Match.Heroes;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Match.Board;

// The abilities that act on a cell; each class's own object does the work.
public sealed partial class TileManager
{
    /// <summary>The knight's shield stops the pikes of this cell; the block recharges over the class's turns.</summary>
    public void UseKnightAbility()
    {
        if (currentPlayer is { } h && HeroAbility.Of(PlayerClass.Knight) is KnightAbility knight) knight.Block(this, h);
    }

    /// <summary>The thief's warning on arrival next to a trap.</summary>
    public IEnumerator FindATrap() => ThiefAbility.WarnAtArrival(this);
}
