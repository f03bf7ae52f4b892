using System.Collections;
using System.Globalization;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>
/// The close button of a tutorial panel (the button's parent). Closing the last open panel takes the
/// shared dim background away too; until then the next panel waits over it.
/// </summary>
public sealed class InfoPanelManager : Component
{
    // A panel that opens under a finger must not close from the same tap.
    const float BlockSeconds = 1f;

    Button? button;

    protected internal override void OnEnable()
    {
        button ??= GetComponent<Button>();
        if (button == null) return;
        button.Interactable = false;
        StartRoutine(Unblock());
    }

    IEnumerator Unblock()
    {
        yield return new WaitSeconds(BlockSeconds);
        if (button != null) button.Interactable = true;
    }

    public void CloseInfoPanel()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.Parent?.SetActive(false);
        var sc = SceneController.Instance;
        if (sc != null && !sc.AnyTutorialPanelShown()) sc.backgroundInfoPanel?.SetActive(false);
    }
}

/// <summary>The dialog panel: a text and one button, both given as text keys.</summary>
public sealed class DialogManager : Component, IDialog
{
    public Text? dialogText;
    public Text? buttonText;

    public void SetDialog(string dialogText, string buttonText)
    {
        MatchMessages.Show(this.dialogText, dialogText);
        MatchMessages.Show(this.buttonText, buttonText);
    }

    public void ConfirmButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(false);
    }
}

/// <summary>The hero information panel: the class's name, steps, defence and ability.</summary>
public sealed class HeroesInfoPanelManager : Component
{
    public Text? heroClassText;
    public Text? heroStepCountText;
    public Text? heroArmorCountText;
    public Text? heroAbilityText;
    public Image? heroImage;
    public List<Texture> heroSprites = new();

    protected internal override void Start()
    {
        var game = GameController.Instance;
        if (game == null) return;
        var c = game.GetCharacterByPlayerClass(game.currentPlayerClass);
        MatchMessages.Show(heroClassText, c.Name);
        MatchMessages.Show(heroStepCountText, "steps_counter", c.MovementRate.ToString(CultureInfo.InvariantCulture));
        MatchMessages.Show(heroArmorCountText, "defence_counter", (Character.MaxDefence - c.DamageRatio).ToString(CultureInfo.InvariantCulture));
        MatchMessages.Show(heroAbilityText, c.SpecialDescription);
        if (heroImage != null && c.ClassIndex >= 0 && c.ClassIndex < heroSprites.Count) heroImage.Picture = heroSprites[c.ClassIndex];
    }

    public void CloseHeroInfoPanelButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.SetActive(false);
    }
}

/// <summary>
/// The end of a match, for now a plain panel: victory or defeat and the score. It fills itself when it
/// opens, from the result the turn controller gave it.
/// </summary>
public sealed class MatchResultPanel : Component, IEndScreen
{
    public bool playerWin;
    public bool playerLose;
    public Text? titleText;
    public Text? scoreLabel;
    public Text? scoreText;

    public void SetPlayerWin()
    {
        playerWin = true;
        playerLose = false;
    }

    public void SetPlayerLose()
    {
        if (!playerWin) playerLose = true;
    }

    protected internal override void OnEnable()
    {
        var sc = SceneController.Instance;
        MatchMessages.Show(titleText, playerWin ? "ui_victory" : "ui_defeat");
        if (titleText != null) titleText.Color = playerWin ? UiFactory.Gold : UiFactory.Danger;
        MatchMessages.Show(scoreLabel, "ui_score");
        if (scoreText != null) scoreText.Value = Math.Max(0, sc?.totalScore ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
