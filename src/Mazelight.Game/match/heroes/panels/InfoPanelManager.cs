using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Presentation.Audio;

namespace Mazelight.Match.Heroes.Panels;

/// <summary>
/// The close button of a tutorial panel (the panel is the button's parent). Each time the panel
/// opens, the button waits a second before it can be pressed, so a tap meant for the board does not
/// close what the player has not read.
/// </summary>
public sealed class InfoPanelManager : Component
{
    public const float BlockSeconds = 1f;

    /// <summary>How long the close button of the panel that comes to the front waits, so a double press does not skip it.</summary>
    public const float FrontBlockSeconds = 0.5f;

    /// <summary>Scene: the next page of a menu tutorial, or none.</summary>
    public SceneObject? nextInfoPanel;

    /// <summary>Scene: shown when a menu tutorial closes, or none.</summary>
    public SceneObject? blockPanel;

    public SceneObject? secondBlockPanel;

    Button? button;
    Routine? unblock;

    protected override void OnEnable() => Block(BlockSeconds);

    void Block(float seconds)
    {
        button ??= GetComponent<Button>();
        if (button == null) return;
        button.Interactable = false;
        StopRoutine(unblock);
        unblock = Invoke(Unblock, seconds);
    }

    void Unblock()
    {
        if (button != null) button.Interactable = true;
    }

    /// <summary>The match form: closes this panel, and the shared background once no tutorial panel is left.</summary>
    public void CloseInfoPanel()
    {
        AudioManager.Instance?.PlayButtonClick();
        Owner.Parent?.SetActive(false);
        var sc = SceneController.Instance;
        if (sc == null) return;
        if (!sc.AnyTutorialPanelShown()) sc.backgroundInfoPanel?.SetActive(false);
        // The next panel was open behind this one: it is read now, so its button waits a moment as a new one would.
        else if (sc.FrontTutorialPanel()?.GetComponentInChildren<InfoPanelManager>() is { } next && next.button is not { Interactable: false })
            next.Block(FrontBlockSeconds);
    }

    /// <summary>The menus' form: the next page, or closes the page group and shows the block panels.</summary>
    public void CloseInfoPanelInMenu()
    {
        AudioManager.Instance?.PlayButtonClick();
        var panel = Owner.Parent;
        if (nextInfoPanel != null)
        {
            panel?.SetActive(false);
            nextInfoPanel.SetActive(true);
            return;
        }
        panel?.SetActive(false);
        panel?.Parent?.SetActive(false);
        if (blockPanel == null) return;
        blockPanel.SetActive(true);
        secondBlockPanel?.SetActive(true);
    }
}
