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

    /// <summary>Scene: the next page of a menu tutorial, or none.</summary>
    public SceneObject? nextInfoPanel;

    /// <summary>Scene: shown when a menu tutorial closes, or none.</summary>
    public SceneObject? blockPanel;

    public SceneObject? secondBlockPanel;

    Button? button;
    Routine? unblock;

    protected internal override void OnEnable()
    {
        button ??= GetComponent<Button>();
        if (button == null) return;
        button.Interactable = false;
        StopRoutine(unblock);
        unblock = Invoke(Unblock, BlockSeconds);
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
        if (sc != null && !sc.AnyTutorialPanelShown()) sc.backgroundInfoPanel?.SetActive(false);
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
