using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Heroes;

/// <summary>An item badge's explanation: its own panel in a match, the menu's dialog elsewhere.</summary>
public sealed class InventoryItemManager : Component
{
    /// <summary>Scene: the text key of the explanation shown in the menus' dialog.</summary>
    public string dialogText = "";

    /// <summary>Scene: the explanation panel shown in the match.</summary>
    public SceneObject? infoDialog;

    public void ShowInfoDialogButton()
    {
        AudioManager.Instance?.PlayButtonClick();
        if (SceneController.Instance != null) infoDialog?.SetActive(true);
        else GameplayHelpFunctions.ShowDialog(dialogText, "Ok");
    }

    public void CloseInfoDialogButton() => infoDialog?.SetActive(false);
}
