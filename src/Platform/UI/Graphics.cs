namespace Velna.Platform.UI;

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>At the top, left.</summary>
    UpperLeft,
    /// <summary>At the top, centre.</summary>
    UpperCenter,
    /// <summary>At the top, right.</summary>
    UpperRight,
    /// <summary>At the middle, left.</summary>
    MiddleLeft,
    /// <summary>At the middle, centre.</summary>
    MiddleCenter,
    /// <summary>At the middle, right.</summary>
    MiddleRight,
    /// <summary>At the bottom, left.</summary>
    LowerLeft,
    /// <summary>At the bottom, centre.</summary>
    LowerCenter,
    /// <summary>At the bottom, right.</summary>
    LowerRight,
}

/// <summary>A text drawn in its element's rectangle with the shipped font (or another font asset).</summary>
public sealed class Text : Component
{
    /// <summary>What is shown; line breaks ("\n") start new lines.</summary>
    public string text = "";

    /// <summary>The font; null uses the shipped <see cref="FontAsset.DefaultName"/>.</summary>
    public FontAsset? font;

    /// <summary>Height of a line of text in canvas units.</summary>
    public float fontSize = 24;

    /// <summary>Colour of the letters.</summary>
    public Color color = Color.White;

    /// <summary>Placement of the lines inside the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Breaks lines that are wider than the rectangle (between words, or between Chinese characters).</summary>
    public bool wrap = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;

    /// <summary>When true the text takes pointer presses (and so blocks what lies beneath).</summary>
    public bool raycastTarget;

    /// <summary>Reads "&lt;link=ID&gt;label&lt;/link&gt;" markup: the label is shown in <see cref="linkColor"/> and a <see cref="LinkText"/> on the object reports ID when it is tapped.</summary>
    public bool links;

    /// <summary>Colour of link labels.</summary>
    public Color linkColor = new(0.36f, 0.66f, 1f);

    /// <summary>The lines of the last layout, kept while the text, its width and its size stay the same.</summary>
    [NotSceneData]
    public TextLayout Layout { get; } = new();

    /// <summary>The height the lines need, in canvas units, after the last layout.</summary>
    public float PreferredHeight { get; internal set; }
}

/// <summary>A filled rectangle, or a picture tinted by <see cref="color"/>.</summary>
public sealed class Image : Component
{
    /// <summary>Fill colour, or the tint of the picture.</summary>
    public Color color = Color.White;

    /// <summary>The picture; null draws a plain rectangle of <see cref="color"/>.</summary>
    public Sprite? sprite;

    /// <summary>
    /// When true the image takes pointer presses: a press on it goes to the button on its object
    /// or above it, or nowhere. A full-window panel with this set blocks every button beneath it.
    /// </summary>
    public bool raycastTarget = true;

    /// <summary>Rounding of the corners of a plain rectangle, 0 square to 1 fully round.</summary>
    public float roundness;

    /// <summary>Keeps the picture's width to height ratio, fitted inside the rectangle.</summary>
    public bool preserveAspect;
}
