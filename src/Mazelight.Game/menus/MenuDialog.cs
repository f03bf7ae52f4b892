using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Menus;

/// <summary>The main menu's message dialog; while a menu is loaded, the game's dialogs open here.</summary>
public sealed class MenuDialog : Component, IMessageDialog
{
    static MenuDialog? current;

    /// <summary>The dialog panel: hidden until a message comes.</summary>
    public SceneObject? dialogPanel;

    public static MenuDialog? Current =>
        current != null && !current.Destroyed && current.OwnerOrNull is { IsDestroyed: false } owner &&
        World.HasCurrent && owner.World == World.Current
            ? current
            : null;

    protected override void Awake()
    {
        current = this;
        MessageDialogs.Menu = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        MessageDialogs.Leave(this);
    }

    public void ShowDialogPanel(string dialogText, string buttonText)
    {
        if (dialogPanel == null) return;
        dialogPanel.SetActive(true);
        dialogPanel.GetComponent<IDialog>()?.SetDialog(dialogText, buttonText);
    }
}
