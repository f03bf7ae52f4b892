/*
 * Creates the run-wide sound and text objects from three templates, each of which runs its own
 * build method when instantiated. Build makes the audio manager, the localization manager and the
 * save-problem banner in that order, then applies the stored interface size. For the audio
 * manager, BuildAudio walks the names of the shared sound library and Assign puts each new source
 * in the manager field of the same name, so the library and the manager have to agree on names.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Presentation;
using Mazelight.Platform.Fonts;
using Mazelight.Presentation.Audio;
using Mazelight.Presentation.Audio.Synth;
using Mazelight.Presentation.Localization;

namespace Mazelight.Scenes;

/// <summary>The game-wide sound and text objects: the audio manager with its sources, and the localization manager.</summary>
public static class PresentationObjects
{
    /// <summary>
    /// Holds only the recipe: the objects are built at Instantiate, so loading this class creates
    /// nothing in a world.
    /// </summary>
    static readonly Template AudioTemplate = new("AudioManager", _ => BuildAudio());
    static readonly Template LocalizationTemplate = new("LocalizationManager", _ => BuildLocalization());
    static readonly Template SaveBannerTemplate = new("SaveProblemBanner", _ => BuildSaveBanner());

    // Above every panel and dialog of the game, below a full-screen ad.
    const int SaveBannerSortOrder = 1000;

    /// <summary>Makes both objects; each keeps itself across scenes (a later copy removes itself).</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Made as templates so each manager wakes with its sources already in place, in or out of a scene build.
        world.Instantiate(AudioTemplate);
        world.Instantiate(LocalizationTemplate);
        world.Instantiate(SaveBannerTemplate);
        InterfaceSizeOption.ApplyStored();
    }

    static SceneObject BuildAudio()
    {
        var root = new SceneObject("AudioManager");
        var manager = root.AddComponent<AudioManager>();
        var library = SoundLibrary.Shared;
        // One child and one source per sound, with looping decided by the library. A sound named
        // "webTrap" gives a child "webTrap" whose source ends up in manager.webTrap.
        foreach (var name in library.AllNames)
        {
            var child = new SceneObject(name, root);
            var source = child.AddComponent(new AudioSource { Loop = library.Loops(name) });
            Assign(manager, name, source);
        }
        return root;
    }

    static void Assign(AudioManager m, string name, AudioSource s)
    {
        // The match is exact and case-sensitive, so a field's spelling, as in dragonAtack, must
        // equal the library's name. Renaming a field changes its case label through nameof but not
        // the library's string, so rename both together. A new sound needs a field and a case
        // here.
        switch (name)
        {
            case nameof(m.playerMove): m.playerMove = s; break;
            case nameof(m.playerHitTheWall): m.playerHitTheWall = s; break;
            case nameof(m.dragonWokeUp): m.dragonWokeUp = s; break;
            case nameof(m.dragonMove): m.dragonMove = s; break;
            case nameof(m.dragonAtack): m.dragonAtack = s; break;
            case nameof(m.playerDie): m.playerDie = s; break;
            case nameof(m.playerLose): m.playerLose = s; break;
            case nameof(m.playerWin): m.playerWin = s; break;
            case nameof(m.allLose): m.allLose = s; break;
            case nameof(m.playersFight): m.playersFight = s; break;
            case nameof(m.pickUpTreasure): m.pickUpTreasure = s; break;
            case nameof(m.webTrap): m.webTrap = s; break;
            case nameof(m.pikeTrap): m.pikeTrap = s; break;
            case nameof(m.teleportTrap): m.teleportTrap = s; break;
            case nameof(m.poisonTrap): m.poisonTrap = s; break;
            case nameof(m.poisonDamage): m.poisonDamage = s; break;
            case nameof(m.usePotionBonus): m.usePotionBonus = s; break;
            case nameof(m.useTorch): m.useTorch = s; break;
            case nameof(m.useScroll): m.useScroll = s; break;
            case nameof(m.buttonClick): m.buttonClick = s; break;
            case nameof(m.playButtonClick): m.playButtonClick = s; break;
            case nameof(m.barbarianAbility): m.barbarianAbility = s; break;
            case nameof(m.knightAbility): m.knightAbility = s; break;
            case nameof(m.mageAbility): m.mageAbility = s; break;
            case nameof(m.rangerAbility): m.rangerAbility = s; break;
            case nameof(m.thiefAbility): m.thiefAbility = s; break;
            case nameof(m.menuBackground): m.menuBackground = s; break;
            case nameof(m.gameBackground): m.gameBackground = s; break;
            // A library name without a case stops the build, rather than leaving a source that no
            // manager field reaches.
            default: throw new InvalidOperationException($"The sound \"{name}\" has no source on the audio manager.");
        }
    }

    static SceneObject BuildSaveBanner()
    {
        var root = UiFactory.ScreenCanvas("SaveProblemBanner", SaveBannerSortOrder);
        // Sits at the bottom centre, raised 6 units. The 730 by 38 label leaves 15 units free at
        // each side of the 760 by 44 panel and 3 above and below.
        var panel = UiFactory.Node("Banner", root, new Vector2(0.5f, 0f), new Vector2(760, 44), new Vector2(0, 6));
        panel.AddComponent(new Image { Color = UiFactory.PanelColor, CornerRadius = 8, OutlineColor = UiFactory.Danger, OutlineWidth = 2 });
        var label = UiFactory.Label("Text", panel, "", new Vector2(0.5f, 0.5f), new Vector2(730, 38), UiFactory.BodySize);
        // Placed on the root, not on the panel, so the panel can be switched off without
        // deactivating the component.
        root.AddComponent(new SaveProblemBanner { panel = panel, label = label });
        return root;
    }

    static SceneObject BuildLocalization()
    {
        var root = new SceneObject("LocalizationManager");
        // The font is set in the initializer, so the manager already has it when it is attached.
        root.AddComponent(new LocalizationManager { europeanFont = GameFonts.European });
        return root;
    }
}
