namespace Mazelight.Engine;

/// <summary>Something drawn in an interface rect. A touch-catching graphic stops presses reaching what lies behind.</summary>
public abstract class Graphic : Component
{
    Color color = Color.White, stateTint = Color.White;
    float stateLight;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            OwnerOrNull?.TouchLook();
        }
    }

    /// <summary>Catches presses (and hides what is behind it from them).</summary>
    public bool CatchesTouches { get; set; } = true;

    /// <summary>Multiplied in by the selectable that owns this graphic (hover, pressed, disabled).</summary>
    public Color StateTint
    {
        get => stateTint;
        set
        {
            if (stateTint == value) return;
            stateTint = value;
            OwnerOrNull?.TouchLook();
        }
    }

    /// <summary>How far the selectable's state lifts the colour toward white, 0 to 1 (hover).</summary>
    public float StateLight
    {
        get => stateLight;
        set
        {
            if (stateLight == value) return;
            stateLight = value;
            OwnerOrNull?.TouchLook();
        }
    }

    /// <summary>The selectable is held down: the graphic and what lies on it are drawn pushed in.</summary>
    public bool StatePressed { get; set; }

    /// <summary>Pixels at 720p a pressed graphic is drawn lower.</summary>
    public const float PressedDrop = 2f;

    /// <summary>A colour of this graphic as its state shows it: tinted, then lifted toward white, alpha kept.</summary>
    public Color InState(Color c)
    {
        var tinted = c * StateTint;
        return StateLight > 0 ? Color.Lerp(tinted, Color.White with { A = tinted.A }, StateLight) : tinted;
    }

    public RectTransform? RectTransform => Owner.GetComponent<RectTransform>();
}

public enum ImageFill { None, Horizontal, Vertical, Radial }

/// <summary>A picture or a plain rounded panel.</summary>
public sealed class Image : Graphic
{
    Texture? picture;

    public Texture? Picture
    {
        get => picture;
        set
        {
            if (ReferenceEquals(picture, value)) return;
            picture = value;
            OwnerOrNull?.TouchLook();
        }
    }

    /// <summary>Corner radius in reference units (panels are 8 at 720p).</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageFill Fill { get; set; }

    /// <summary>Part shown for a filled image, 0 to 1 (countdowns, bars).</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>A font the host loads from a file; only the glyphs that shown texts need are made.</summary>
public sealed class Font
{
    public Font(string name, string? filePath, string? language = null)
    {
        Name = name;
        FilePath = filePath;
        Language = language;
    }

    public string Name { get; }

    /// <summary>A TTF/OTF file, or a collection; none means the host's default font.</summary>
    public string? FilePath { get; }

    /// <summary>The language ("zh-Hans", "ja", "ko") whose face of a collection to use; none, or none marked for it, uses the first face.</summary>
    public string? Language { get; }

    internal object? HostHandle { get; set; }
    public override string ToString() => Name;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public Text() => CatchesTouches = false;

    public string Value { get; set; } = "";
    public Font? Font { get; set; }

    /// <summary>Size in reference units (body text 22, headings 36, counters 28).</summary>
    public float FontSize { get; set; } = 22f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the size down to this to fit the rect; 0 keeps the size.</summary>
    public float MinFontSize { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
}
