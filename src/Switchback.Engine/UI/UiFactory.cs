using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// Builds the common pieces of a screen in the house look (rounded panels with soft shadows, chunky buttons,
/// pill-shaped bars, the <see cref="UiTheme"/> type scale). Each call creates one scene object (bars: two)
/// under the parent it is given and returns its main component; everything stays editable afterwards.
/// Sizes and offsets are canvas units of the 1080×1920 reference.
/// </summary>
public static class UiFactory
{
    /// <summary>A canvas on a new root object.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A full-canvas screen with its own group, so it can be faded and switched off as one.</summary>
    public static CanvasGroup Screen(Transform parent, string name, bool visible = true)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Fill();
        CanvasGroup group = obj.AddComponent<CanvasGroup>();
        group.SetVisible(visible);
        return group;
    }

    /// <summary>An empty layout rectangle to group and place children.</summary>
    public static LayoutRect Group(Transform parent, string name, AnchorPreset anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<LayoutRect>().Place(anchor, size, offset);
    }

    /// <summary>A rounded panel with a soft shadow.</summary>
    public static Image Panel(Transform parent, string name, AnchorPreset anchor, Vector2 size, Vector2 offset = default, Color4? color = null)
    {
        Image image = Image(parent, name, anchor, size, offset, color ?? UiTheme.Panel);
        image.CornerRadius = UiTheme.PanelRadius;
        image.Shadow = new UiShadow(UiTheme.Shadow, new Vector2(0f, -12f), 28f);
        return image;
    }

    /// <summary>A plain rectangle of colour.</summary>
    public static Image Image(Transform parent, string name, AnchorPreset anchor, Vector2 size, Vector2 offset, Color4 color, float cornerRadius = 0f)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Place(anchor, size, offset);
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A text label; the box is the area it aligns and wraps in.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, AnchorPreset anchor, Vector2 box,
        Vector2 offset = default, Color4? color = null, UiFontStyle style = UiFontStyle.Regular, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Place(anchor, box, offset);
        Text label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiTheme.TextDark;
        label.FontStyle = style;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A big friendly button with a bold white label (a child named "Label").</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick, AnchorPreset anchor, Vector2 size,
        Vector2 offset = default, Color4? color = null, Color4? shade = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Place(anchor, size, offset);
        Button button = obj.AddComponent<Button>();
        button.OnClick = onClick;
        if (color is Color4 c) button.Color = c;
        if (shade is Color4 s) button.Shadow = button.Shadow with { Color = s };
        Text text = Label(obj.Transform, "Label", label, MathF.Min(UiTheme.Heading, size.Y * 0.42f), AnchorPreset.Stretch, Vector2.Zero,
            Vector2.Zero, UiTheme.TextLight, UiFontStyle.Bold);
        text.Wrap = false;
        text.ShadowColor = new Color4(0f, 0f, 0f, 0.18f);
        text.ShadowOffset = new Vector2(0f, -4f);
        return button;
    }

    /// <summary>A pill-shaped bar: a track with a fill image child (returned) whose fill amount is the value.</summary>
    public static Image FillBar(Transform parent, string name, AnchorPreset anchor, Vector2 size, Vector2 offset = default,
        Color4? fill = null, float value = 0f)
    {
        Image track = Image(parent, name, anchor, size, offset, UiTheme.Track, UiTheme.BarRadius);
        Image bar = Image(track.Transform, "Fill", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, fill ?? UiTheme.Primary, UiTheme.BarRadius);
        bar.LayoutRect.Fill(8f);
        bar.FillAmount = value;
        bar.PointerTarget = false;
        track.PointerTarget = false;
        return bar;
    }

    /// <summary>A scroll bar used as a gauge: the handle fills the track up to the value.</summary>
    public static ScrollBar Gauge(Transform parent, string name, AnchorPreset anchor, Vector2 size, Vector2 offset = default, Color4? fill = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Place(anchor, size, offset);
        ScrollBar bar = obj.AddComponent<ScrollBar>();
        if (fill is Color4 f) bar.HandleColor = f;
        bar.PointerTarget = false;
        return bar;
    }
}
