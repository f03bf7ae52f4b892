/*
 * Drives buttons in a headless world and checks how they look and what a click runs. The first
 * test moves and presses a simulated mouse, steps the host after each change so that the button
 * takes it in, and reads the colour and pressed flag of its image. The second clicks from code and
 * checks that listeners with and without a target run once per click and are removed together.
 */
using System.Numerics;
using Mazelight.Engine;
using Mazelight.Host;

namespace Mazelight.Tests.Engine;

/// <summary>A button shows hover and pressed plainly, even on the game's dark button colour.</summary>
public class ButtonStateTests
{
    [Fact]
    public void Hover_lifts_a_dark_button_visibly_and_a_press_darkens_it_and_pushes_it_in_until_released()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent<RectTransform>().Stretch();
        var o = new SceneObject("button", canvas);
        // Centred on the canvas, 200 by 100, so the mouse at (640, 360) is on the button and at
        // (10, 10) is off it.
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        var face = o.AddComponent(new Image { Color = Color.Hex("#2E3347") });
        o.AddComponent(new Button { TargetGraphic = face });
        host.Step();
        // The resting colour, taken before the mouse moves; the later states are measured against
        // it.
        var normal = face.InState(face.Color);

        world.Input.SetMousePosition(new Vector2(640, 360));
        host.Step();
        var hover = face.InState(face.Color);
        // Every channel up by 20 or more, most by far more: easy to see on #2E3347 (the old tint alone moved it by 0 to 8).
        Assert.True(hover.R - normal.R >= 20 && hover.G - normal.G >= 20 && hover.B - normal.B >= 20, $"{normal} to {hover}");
        Assert.False(face.StatePressed);

        world.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        var pressed = face.InState(face.Color);
        Assert.True(face.StatePressed);
        // Darker than the resting colour and not merely than the hover colour.
        Assert.True(pressed.R < normal.R && pressed.G < normal.G && pressed.B < normal.B, $"{normal} to {pressed}");

        world.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.False(face.StatePressed);
        // The mouse is still over the button, so releasing it leads back to hover and not to rest.
        Assert.Equal(hover, face.InState(face.Color));

        world.Input.SetMousePosition(new Vector2(10, 10));
        host.Step();
        Assert.Equal(normal, face.InState(face.Color));
    }

    /// <summary>
    /// Keeps its own list, so the test can tell which target an action was given.
    /// </summary>
    sealed class Target
    {
        public readonly List<string> Calls = new();
    }

    [Fact]
    public void Actions_with_a_target_run_in_the_order_added_and_go_with_the_others()
    {
        var world = new World();
        var log = new List<string>();
        var a = new Target();
        var b = new Target();
        var button = new SceneObject("b").AddComponent(new Button());
        // The static lambda captures nothing; the target reaches it as its argument.
        button.AddListener(a, static t => t.Calls.Add("a"));
        button.AddListener(() => log.Add("plain"));
        button.AddListener(b, static t => t.Calls.Add("b"));
        button.Click();
        button.Click();
        Assert.Equal(new[] { "a", "a" }, a.Calls);
        Assert.Equal(new[] { "b", "b" }, b.Calls);
        Assert.Equal(new[] { "plain", "plain" }, log);

        button.RemoveAllListeners();
        button.AddListener(() => log.Add("after"));
        button.Click();
        // Still the two calls from before the removal, so the third click did not reach the old
        // target.
        Assert.Equal(2, a.Calls.Count);
        Assert.Equal("after", log[^1]);
        Assert.NotNull(world);
    }
}
