using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Scenes.Match.EndScreen;

/// <summary>
/// The "+25" / "+50" of a star bonus: on its animation trigger it scales in with an ease-out, rises a
/// little and fades away; between triggers it is not seen.
/// </summary>
public sealed class CoinsPopUp : Component
{
    public string trigger = "addCoins";

    /// <summary>Another trigger that shows it as well ("removeCoins"), or none.</summary>
    public string secondTrigger = "";
    public float popSeconds = 0.2f;
    public float showSeconds = 1.1f;
    public float fadeSeconds = 0.35f;
    public float rise = 40f;

    Animator? animator;
    Text? text;
    RectTransform? rect;
    Vector2 home;
    Color baseColor, baseShadow;
    float elapsed = -1f;

    /// <summary>The pop-up is on screen.</summary>
    public bool Showing => elapsed >= 0f;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        text = GetComponent<Text>();
        rect = GetComponent<RectTransform>();
        if (rect != null) home = rect.AnchoredPosition;
        if (text != null)
        {
            baseColor = text.Color;
            baseShadow = text.ShadowColor;
            Fade(0f);
        }
    }

    protected override void Update()
    {
        if (animator != null && (animator.ConsumeTrigger(trigger) | secondTrigger.Length > 0 && animator.ConsumeTrigger(secondTrigger)))
            elapsed = 0f;
        if (elapsed < 0f) return;
        elapsed += World.Clock.DeltaTime;
        var pop = popSeconds > 0 ? Math.Min(1f, elapsed / popSeconds) : 1f;
        var inverse = 1f - pop;
        var scale = 0.6f + 0.4f * (1f - inverse * inverse * inverse);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        var along = Math.Min(1f, elapsed / showSeconds);
        if (rect != null) rect.AnchoredPosition = home + new Vector2(0, rise * (1f - (1f - along) * (1f - along)));
        var fade = Math.Clamp((showSeconds - elapsed) / fadeSeconds, 0f, 1f);
        Fade(fade);
        if (elapsed >= showSeconds) elapsed = -1f;
    }

    // The shadow goes with the text, or a dark "+25" would stay behind.
    void Fade(float k)
    {
        if (text == null) return;
        text.Color = baseColor.WithAlpha(baseColor.Alpha * k);
        text.ShadowColor = baseShadow.WithAlpha(baseShadow.Alpha * k);
    }
}
