using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>The hero information panel: the class of the match, its steps, defence and ability.</summary>
public sealed class HeroesInfoPanelManager : Component
{
    public Text? heroClassText;
    public Text? heroStepCountText;
    public Text? heroArmorCountText;
    public Text? heroAbilityText;
    public Image? heroImage;

    /// <summary>Scene: one picture per class, by class index.</summary>
    public List<Texture> heroSprites = new();

    // Filled at each opening: the texts follow a language chosen since.
    protected override void OnEnable() => Fill();

    public void Fill()
    {
        var game = GameController.Instance;
        if (game == null) return;
        var character = game.GetCharacterByPlayerClass(game.currentPlayerClass);
        MatchMessages.Show(heroClassText, character.Name);
        MatchMessages.Show(heroStepCountText, "steps_counter", character.MovementRate.ToString(CultureInfo.InvariantCulture));
        // A higher defence is a smaller loss from pikes and the ghost.
        MatchMessages.Show(heroArmorCountText, "defence_counter", (4 - character.DamageRatio).ToString(CultureInfo.InvariantCulture));
        MatchMessages.Show(heroAbilityText, character.SpecialDescription);
        var index = character.ClassIndex;
        if (heroImage != null && index >= 0 && index < heroSprites.Count) heroImage.Picture = heroSprites[index];
    }

    public void CloseHeroInfoPanelButton() => Owner.SetActive(false);
}
