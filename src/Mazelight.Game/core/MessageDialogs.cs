using Mazelight.Engine;

namespace Mazelight.Core;

/// <summary>A panel that shows a text and one button, each given as a text key.</summary>
public interface IDialog
{
    void SetDialog(string dialogText, string buttonText);
}

/// <summary>The end-of-match panel's result, set by the turn controller and the win.</summary>
public interface IEndScreen
{
    void SetPlayerWin();
    void SetPlayerLose();
}

/// <summary>A scene's message dialog: opens its panel with the translations of two keys.</summary>
public interface IMessageDialog
{
    void ShowDialogPanel(string dialogText, string buttonText);
}

/// <summary>
/// Where the game's message dialog opens: the main menu's while a menu is loaded, else the match's. Each
/// scene's dialog signs itself in here, so the parts that show a message (the ads, the daily bonus, a
/// level card, the ghost) need not know which scene they are in.
/// </summary>
public static class MessageDialogs
{
    static IMessageDialog? menu;
    static IMessageDialog? match;

    /// <summary>The main menu's dialog while it is in the running world.</summary>
    public static IMessageDialog? Menu
    {
        get => Live(menu);
        set => menu = value;
    }

    /// <summary>The match's dialog while it is in the running world.</summary>
    public static IMessageDialog? Match
    {
        get => Live(match);
        set => match = value;
    }

    /// <summary>Signs a dialog out, if it is the one signed in.</summary>
    public static void Leave(IMessageDialog dialog)
    {
        if (ReferenceEquals(menu, dialog)) menu = null;
        if (ReferenceEquals(match, dialog)) match = null;
    }

    /// <summary>Opens the menu's dialog when there is one, else the match's; with neither, says so in the log.</summary>
    public static void Show(string dialogText, string buttonText)
    {
        if ((Menu ?? Match) is { } dialog) dialog.ShowDialogPanel(dialogText, buttonText);
        else Log.Warning($"No dialog in this scene to show \"{dialogText}\".");
    }

    // One left behind by a dropped world or a destroyed scene never answers.
    static IMessageDialog? Live(IMessageDialog? dialog) =>
        dialog is not Component c ||
        (!c.Destroyed && c.OwnerOrNull is { IsDestroyed: false } owner && World.HasCurrent && owner.World == World.Current)
            ? dialog
            : null;
}
