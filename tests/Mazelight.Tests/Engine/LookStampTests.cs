/*
 * Checks that LookStamp rises with a change to an object's look and stays put otherwise. One scene
 * holds a target with a hidden child and an unrelated object; a table of named changes is run on
 * the target in order, comparing its stamp before and after each, and then come the changes that
 * must not count.
 */
using System.Numerics;
using Mazelight.Engine;
using Xunit;

namespace Mazelight.Tests.Engine;

/// <summary>The host bakes a board's tap targets and looks again only at objects whose look stamp moved.</summary>
public class LookStampTests
{
    [Fact]
    public void Every_change_a_baked_target_shows_moves_its_stamp_and_nothing_else_does()
    {
        var world = new World();
        SceneObject target = null!, hint = null!, other = null!;
        Image image = null!;
        RectTransform rect = null!;
        world.RegisterScene("Board", _ =>
        {
            target = new SceneObject("Button");
            target.AddComponent(new Canvas { Mode = CanvasMode.World });
            rect = target.AddComponent<RectTransform>().Stretch(7, 7, 7, 7);
            image = target.AddComponent(new Image());
            hint = new SceneObject("TapImage", target);
            hint.SetActive(false);
            other = new SceneObject("Elsewhere");
            other.AddComponent(new Image());
        });
        world.LoadSceneNow("Board");

        // The changes build on one another and are not undone: hiding the child only counts as a
        // change because the entry before it showed it, so the order matters.
        var changes = new (string What, Action Change)[]
        {
            ("colour", () => image.Color = Color.Hex("#FF0000")),
            ("state tint", () => image.StateTint = Color.Hex("#808080")),
            ("picture", () => image.Picture = new Texture("p", 2, 2)),
            ("enabled", () => image.Enabled = false),
            ("rect", () => rect.SizeDelta = new Vector2(-20, -20)),
            ("anchors", () => rect.AnchorMax = new Vector2(0.5f, 1)),
            ("child shown", () => hint.SetActive(true)),
            ("child hidden", () => hint.SetActive(false)),
            ("child added", () => _ = new SceneObject("Extra", target)),
            ("component added", () => target.AddComponent(new Button())),
        };
        foreach (var (what, change) in changes)
        {
            var before = target.LookStamp;
            change();
            // The stamp must grow, not merely differ; the name of the change is the message when
            // it does not.
            Assert.True(target.LookStamp > before, what);
        }

        // Setting what is already there, or changing another object, leaves the target's stamp alone.
        var stamp = target.LookStamp;
        image.Color = image.Color;
        image.Picture = image.Picture;
        rect.SizeDelta = rect.SizeDelta;
        other.GetComponent<Image>()!.Color = Color.Hex("#00FF00");
        Assert.Equal(stamp, target.LookStamp);
        // LookVersion is static, shared by all objects, so it can run ahead of the stamp of an
        // object that did not change.
        Assert.True(SceneObject.LookVersion > stamp);
    }
}
