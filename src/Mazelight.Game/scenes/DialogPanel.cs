/*
 * Builds the dialog switched off under the given canvas: a stretched holder carries the dim, the
 * DialogManager and the focus scope, and the window inside it holds the label and button whose
 * texts the manager is handed. The caller gets the holder, which shows or hides the whole dialog.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Heroes.Panels;

namespace Mazelight.Scenes;

/// <summary>The message dialog of the match and of the main menu: a text and one button, both by key, over a dim.</summary>
public static class DialogPanel
{
    public static SceneObject Build(SceneObject canvas)
    {
        var holder = new SceneObject("Dialog", canvas);
        holder.AddComponent<RectTransform>().Stretch();
        UiFactory.Dim("Dim", holder, 0.5f);
        var panel = UiFactory.Window("DialogPanel", holder, new Vector2(0.5f, 0.5f), new Vector2(560, 260));
        panel.AddComponent<PopIn>();
        // Added before the button, since the button's click and the scope's Close both bind to its
        // ConfirmButton.
        var manager = holder.AddComponent(new DialogManager());
        manager.dialogText = UiFactory.Label("DialogText", panel, "", new Vector2(0.5f, 1), new Vector2(500, 140), UiFactory.BodySize,
            offset: new Vector2(0, -24));
        var button = UiFactory.Button("ConfirmButton", panel, "", new Vector2(0.5f, 0), new Vector2(220, 56), manager.ConfirmButton,
            new Vector2(0, 22));
        manager.buttonText = button.Owner.GetComponentInChildren<Text>();
        holder.AddComponent(new FocusScope { Close = manager.ConfirmButton, DefaultButton = button });
        holder.SetActive(false);
        return holder;
    }
}
