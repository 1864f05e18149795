using System.Numerics;

namespace Pool.Engine;

public enum ButtonStyle { Primary, Secondary, Danger }

/// <summary>
/// Builds UI trees in code. Every helper takes the parent (a canvas, a widget or a transform),
/// a name, an anchor preset, a position and a size in reference pixels (y up). Along a stretched
/// axis the size is added to the parent's span: 0 fills it, -40 leaves 20 on each side.
/// <code>
/// var canvas = Ui.Canvas("Menu");
/// var panel = Ui.Panel(canvas, "Card", Anchor.Center, Vector2.Zero, new(520, 420));
/// Ui.Label(panel, "Title", "Pool", UiTheme.titleFontSize, Anchor.StretchTop, new(0, -24), new(0, 70));
/// Ui.Button(panel, "Play", "Play", () => SceneManager.LoadScene("Game"), Anchor.Center, new(0, -20));
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas with a scaler for 1280×720 layouts (or <paramref name="referenceResolution"/>).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float match = 0.5f, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>(s =>
        {
            s.matchWidthOrHeight = match;
            if (referenceResolution is { } r) s.referenceResolution = r;
        });
        var canvas = go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        go.GetComponent<RectTransform>()!.Sync();
        return canvas;
    }

    /// <summary>An empty box (a container or a layout group of its own) placed by anchor, position and size.</summary>
    public static RectTransform Rect(Component parent, string name, Anchor anchor = Anchor.Stretch, Vector2 position = default, Vector2 size = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>(r => Place(r, anchor, position, size));
        rt.Sync();
        return rt;
    }

    /// <summary>Places a box: anchors and pivot from the preset, then position and size.</summary>
    public static RectTransform Place(RectTransform rt, Anchor anchor, Vector2 position, Vector2 size)
    {
        rt.SetAnchor(anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A plain rounded panel in the panel colour (or <paramref name="color"/>).</summary>
    public static Image Panel(Component parent, string name, Anchor anchor = Anchor.Center, Vector2 position = default, Vector2 size = default,
        Color? color = null, float? cornerRadius = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.color = color ?? UiTheme.panel;
            i.cornerRadius = cornerRadius ?? UiTheme.cornerRadius;
        });
    }

    /// <summary>A sprite image (or a plain block of colour without a sprite). Sprites with borders are sliced.</summary>
    public static Image Image(Component parent, string name, Sprite? sprite, Anchor anchor = Anchor.Center, Vector2 position = default,
        Vector2 size = default, Color? color = null, bool preserveAspect = false)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = color ?? Color.white;
            i.preserveAspect = preserveAspect;
            if (sprite is not null && sprite.border != Vector4.Zero) i.type = ImageType.Sliced;
        });
    }

    /// <summary>A filled image: a bar (horizontal, vertical) or a ring or pie (radial), showing <paramref name="amount"/> of itself.</summary>
    public static Image Fill(Component parent, string name, FillMethod method, float amount, Anchor anchor = Anchor.Center, Vector2 position = default,
        Vector2 size = default, Color? color = null, Sprite? sprite = null, float? cornerRadius = null)
    {
        var img = Image(parent, name, sprite, anchor, position, size, color ?? UiTheme.accent);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillAmount = amount;
        img.cornerRadius = cornerRadius ?? 0f;
        if (method == FillMethod.Radial360) img.fillOrigin = 2; // from the top, clockwise: a clock
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A picture of a whole texture (or the part <paramref name="uvRect"/> of it).</summary>
    public static RawImage RawImage(Component parent, string name, Texture2D texture, Anchor anchor = Anchor.Center, Vector2 position = default,
        Vector2 size = default, System.Drawing.RectangleF? uvRect = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        return rt.gameObject.AddComponent<RawImage>(r =>
        {
            r.texture = texture;
            if (uvRect is { } uv) r.uvRect = uv;
        });
    }

    /// <summary>
    /// A text. By default it fills its parent and is centred. Labels do not take presses (they
    /// would hide the button or panel below them); set <c>raycastTarget</c> to change that.
    /// </summary>
    public static Text Label(Component parent, string name, string text, float size = 28f, Anchor anchor = Anchor.Stretch,
        Vector2 position = default, Vector2 boxSize = default, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null,
        FontStyle style = FontStyle.Normal, bool bestFit = false)
    {
        var rt = Rect(parent, name, anchor, position, boxSize);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = align;
            t.color = color ?? UiTheme.text;
            t.fontStyle = style;
            t.bestFit = bestFit;
            t.raycastTarget = false;
        });
    }

    /// <summary>
    /// A themed button with a centred bold label; <paramref name="onClick"/> runs on each click. It is bound as part
    /// of the button's data (a persistent listener), so a component's <c>RemoveAllListeners</c> keeps it.
    /// </summary>
    public static Button Button(Component parent, string name, string label, Action? onClick, Anchor anchor = Anchor.Center,
        Vector2 position = default, Vector2? size = null, ButtonStyle style = ButtonStyle.Primary, float? fontSize = null)
    {
        var bg = Panel(parent, name, anchor, position, size ?? new Vector2(UiTheme.buttonWidth, UiTheme.buttonHeight), Color.white, UiTheme.cornerRadius);
        var colors = style switch
        {
            ButtonStyle.Secondary => ColorBlock.Secondary,
            ButtonStyle.Danger => new ColorBlock
            {
                normalColor = UiTheme.danger, highlightedColor = Color.Lerp(UiTheme.danger, Color.white, 0.18f),
                pressedColor = Color.Lerp(UiTheme.danger, Color.black, 0.2f), disabledColor = UiTheme.disabled, fadeDuration = 0.08f,
            },
            _ => ColorBlock.Accent,
        };
        var text = Label(bg, "Label", label, fontSize ?? UiTheme.fontSize, Anchor.Stretch, Vector2.Zero, new Vector2(-16f, 0f),
            TextAnchor.MiddleCenter, style == ButtonStyle.Primary ? UiTheme.textOnAccent : UiTheme.text, FontStyle.Bold, bestFit: true);
        text.bestFitMinSize = 12f;
        text.wordWrap = false; // a long label shrinks onto one line
        var button = bg.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = colors;
        });
        if (onClick is not null) button.onClick.AddPersistentListener(onClick);
        return button;
    }

    /// <summary>
    /// A one-line text entry (<see cref="TextField"/>): a box with the text left-aligned inside it, a hint while it
    /// is empty, and a caret while it has the keyboard.
    /// </summary>
    public static TextField TextField(Component parent, string name, string value, string hint, Anchor anchor, Vector2 position, Vector2 size,
        int maxLength, float fontSize = 26f)
    {
        const float pad = 14f;
        var box = Panel(parent, name, anchor, position, size, UiTheme.secondary, 10);
        var text = Label(box, "Text", value, fontSize, Anchor.Stretch, Vector2.Zero, new Vector2(-2 * pad, 0), TextAnchor.MiddleLeft, UiTheme.text);
        text.wordWrap = false;
        var placeholder = Label(box, "Hint", hint, fontSize - 4, Anchor.Stretch, Vector2.Zero, new Vector2(-2 * pad, 0), TextAnchor.MiddleLeft, UiTheme.textDim);
        var caret = Panel(box, "Caret", Anchor.Left, new Vector2(pad, 0), new Vector2(3, size.Y * 0.6f), UiTheme.accent, 1);
        caret.raycastTarget = false;
        return box.gameObject.AddComponent<TextField>(f =>
        {
            f.text = text;
            f.box = box;
            f.placeholder = placeholder.gameObject;
            f.caret = caret;
            f.caretStart = pad;
            f.maxLength = maxLength;
        });
    }

    /// <summary>Adds (or returns) the fade group of a widget's object.</summary>
    public static CanvasGroup Group(Component widget, float alpha = 1f)
    {
        var g = widget.GetComponent<CanvasGroup>() ?? widget.gameObject.AddComponent<CanvasGroup>();
        g.alpha = alpha;
        return g;
    }

    /// <summary>The label text of a button built with <see cref="Button"/>.</summary>
    public static Text? LabelOf(Button button) => button.GetComponentInChildren<Text>(true);
}
