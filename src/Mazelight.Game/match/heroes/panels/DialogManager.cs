using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>A text and one button, both given as text keys; in the match and in the main menu.</summary>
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
