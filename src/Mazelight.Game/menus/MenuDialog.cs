using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Menus;

/// <summary>The main menu's message dialog; while a menu is loaded, the game's dialogs open here.</summary>
public sealed class MenuDialog : Component, IMessageDialog
{
    /// <summary>The dialog panel: hidden until a message comes.</summary>
    public SceneObject? dialogPanel;

    protected override void Awake() => MessageDialogs.Menu = this;

    protected override void OnDestroy() => MessageDialogs.Leave(this);

    public void ShowDialogPanel(string dialogText, string buttonText)
    {
        if (dialogPanel == null) return;
        dialogPanel.SetActive(true);
        dialogPanel.GetComponent<IDialog>()?.SetDialog(dialogText, buttonText);
    }
}
