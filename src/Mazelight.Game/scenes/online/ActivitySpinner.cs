using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Online;

/// <summary>A ring of dots that light up one after another while something is on its way.</summary>
public sealed class ActivitySpinner : Component
{
    const int Dots = 8;
    const float TurnsPerSecond = 1.1f;

    readonly List<Image> dots = new();

    /// <summary>Makes a spinner of <paramref name="size"/> reference units at an anchor of the parent.</summary>
    public static SceneObject Build(string name, SceneObject parent, Vector2 anchor, float size)
    {
        var o = UiFactory.Node(name, parent, anchor, new Vector2(size, size));
        var spinner = o.AddComponent<ActivitySpinner>();
        var dot = size * 0.2f;
        for (var i = 0; i < Dots; i++)
        {
            var angle = i * MathF.Tau / Dots;
            var offset = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * (size - dot) / 2;
            var d = UiFactory.Node("Dot" + i, o, new Vector2(0.5f, 0.5f), new Vector2(dot, dot), offset);
            spinner.dots.Add(d.AddComponent(new Image { Color = UiFactory.Gold, CornerRadius = dot / 2, CatchesTouches = false }));
        }
        return o;
    }

    protected override void Update()
    {
        // Unscaled, so it turns while a pause freezes game time.
        var head = (float)(World.Clock.UnscaledTime * TurnsPerSecond % 1.0) * Dots;
        for (var i = 0; i < dots.Count; i++)
        {
            var behind = (head - i + Dots) % Dots;
            dots[i].Color = UiFactory.Gold.WithAlpha(0.2f + 0.8f * MathF.Max(0, 1 - behind / (Dots * 0.75f)));
        }
    }
}
