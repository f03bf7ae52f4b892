using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.Ui;

/// <summary>Lines up the shown children left to right at a fixed spacing, so hidden badges leave no gaps.</summary>
public sealed class BadgeRow : Component
{
    public float Spacing { get; set; } = 60f;
    public float Padding { get; set; } = 10f;

    protected override void LateUpdate()
    {
        var x = Padding;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchoredPosition = new Vector2(x + (Spacing - rt.SizeDelta.X) / 2, 0);
            x += Spacing;
        }
    }
}

/// <summary>Marks each step on a step slider with a thin line, following the slider's width.</summary>
public sealed class StepTicks : Component
{
    public float UnitsPerStep { get; set; } = 17f;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var steps = (int)MathF.Round(rt.SizeDelta.X / UnitsPerStep);
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var tick = children[i];
            var shown = i + 1 < steps;
            if (tick.ActiveSelf != shown) tick.SetActive(shown);
            if (shown && tick.GetComponent<RectTransform>() is { } t) t.AnchoredPosition = new Vector2((i + 1) * UnitsPerStep, 0);
        }
    }
}

/// <summary>A highlight that breathes while it is shown.</summary>
public sealed class Pulse : Component
{
    Image? image;
    Color baseColor;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image != null) baseColor = image.Color;
    }

    protected override void Update()
    {
        if (image == null) return;
        var k = 0.7f + 0.3f * MathF.Sin((float)World.Clock.Time * 4f);
        image.Color = baseColor.WithAlpha(baseColor.Alpha * k);
    }
}
