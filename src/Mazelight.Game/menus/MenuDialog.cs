using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Menus;

namespace Mazelight.Menus
{
    /// <summary>The main menu's message dialog; while a menu is loaded, the game's dialogs open here.</summary>
    public sealed class MenuDialog : Component
    {
        static MenuDialog? current;

        /// <summary>The dialog panel: hidden until a message comes.</summary>
        public SceneObject? dialogPanel;

        public static MenuDialog? Current =>
            current != null && !current.Destroyed && current.OwnerOrNull is { IsDestroyed: false } owner &&
            World.HasCurrent && owner.World == World.Current
                ? current
                : null;

        protected override void Awake() => current = this;

        protected override void OnDestroy()
        {
            if (current == this) current = null;
        }

        public void ShowDialogPanel(string dialogText, string buttonText)
        {
            if (dialogPanel == null) return;
            dialogPanel.SetActive(true);
            dialogPanel.GetComponent<IDialog>()?.SetDialog(dialogText, buttonText);
        }
    }
}

namespace Mazelight.Match.Board
{
    public static partial class GameplayHelpFunctions
    {
        static partial void ShowMenuDialog(string dialogText, string buttonText, ref bool shown)
        {
            if (MenuDialog.Current is not { } dialog) return;
            dialog.ShowDialogPanel(dialogText, buttonText);
            shown = true;
        }
    }
}
