namespace Mazelight.Core;

/// <summary>
/// One hero class. <see cref="GameController"/> owns the six instances; menus and the match hold
/// references to them and never copy them, so this is a class with identity, not a value.
/// </summary>
public sealed class Character
{
    public Character(string name, int classIndex, string specialDescription, int movementRate, int damageRatio,
        GameController.PlayerClass playerClass, int specialAbilityParameter)
    {
        Name = name;
        ClassIndex = classIndex;
        SpecialDescription = specialDescription;
        MovementRate = movementRate;
        DamageRatio = damageRatio;
        PlayerClass = playerClass;
        SpecialAbilityParameter = specialAbilityParameter;
    }

    /// <summary>The class name, also the text key of the hero's displayed name.</summary>
    public string Name { get; set; }

    /// <summary>0–5, the class's value: index into the per-class portraits, icons and models.</summary>
    public int ClassIndex { get; set; }

    /// <summary>Steps per turn at the start of a match; also the hero's health.</summary>
    public int MovementRate { get; set; }

    /// <summary>Movement rate lost per hit of pikes or the ghost.</summary>
    public int DamageRatio { get; set; }

    /// <summary>Mage: uses per match. Barbarian and Knight: recharge in turns. Others: 0.</summary>
    public int SpecialAbilityParameter { get; set; }

    /// <summary>Text key of the ability's description.</summary>
    public string SpecialDescription { get; set; }

    public GameController.PlayerClass PlayerClass { get; set; }

    /// <summary>The defence count the menus show.</summary>
    public int Defence => MaxDefence - DamageRatio;

    /// <summary>Defence of a hero that loses nothing to a hit; the settings keep damage ratios within it.</summary>
    public const int MaxDefence = 4;

    public override string ToString() => Name;
}
