using Mazelight.Engine;

namespace Mazelight.Menus.Shop;

/// <summary>On a tab button: marks it as the shown tab and every other tab button of its row as not.</summary>
public sealed class ButtonSpriteChanger : Component
{
    public Texture? activeTab, notActiveTab;

    /// <summary>The tab buttons of the row, this one among them.</summary>
    public SceneObject[] buttons = [];

    /// <summary>The label colours of a shown and a hidden tab, so the row reads without the picture too.</summary>
    public Color activeText = Color.White, notActiveText = Color.White;

    public bool IsActive { get; private set; }

    public void ChangeSprite()
    {
        foreach (var b in buttons) b.GetComponent<ButtonSpriteChanger>()?.Show(false);
        Show(true);
    }

    void Show(bool active)
    {
        IsActive = active;
        if (GetComponent<Image>() is { } image) image.Picture = active ? activeTab : notActiveTab;
        if (Owner.Find("Label")?.GetComponent<Text>() is { } label) label.Color = active ? activeText : notActiveText;
    }
}
