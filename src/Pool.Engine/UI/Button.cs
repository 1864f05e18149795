namespace Pool.Engine;

/// <summary>The tints a button gives its target graphic in each state (multiplied into the graphic's colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    /// <summary>Seconds (real time) to blend from one state's tint to the next.</summary>
    public float fadeDuration;

    /// <summary>The accent palette: the main actions.</summary>
    public static ColorBlock Accent => new()
    {
        normalColor = UiTheme.accent, highlightedColor = UiTheme.accentHover, pressedColor = UiTheme.accentPressed,
        disabledColor = UiTheme.disabled, fadeDuration = 0.08f,
    };

    /// <summary>The quiet palette: secondary actions.</summary>
    public static ColorBlock Secondary => new()
    {
        normalColor = UiTheme.secondary, highlightedColor = UiTheme.secondaryHover, pressedColor = UiTheme.secondaryPressed,
        disabledColor = UiTheme.disabled, fadeDuration = 0.08f,
    };

    /// <summary>Plain white tints that only darken or lighten the graphic's own colour.</summary>
    public static ColorBlock Neutral => new()
    {
        normalColor = Color.white, highlightedColor = new Color(1.12f, 1.12f, 1.12f), pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f), fadeDuration = 0.08f,
    };
}

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable widget. A click is a press on the button followed by a release over it; the
/// button shows its state by tinting <see cref="targetGraphic"/> (the graphic on the same object by default).
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public UiEvent onClick = new();
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Neutral;

    /// <summary>Enter presses this button while it shows on the topmost canvas that has a default button.</summary>
    public bool isDefault;

    internal int enableSerial;

    bool pressedOnMe;
    bool snapped;
    Color fadeFrom, fadeTo;
    float fadeT = 1f;

    /// <summary>Presses the button from the keyboard: its click runs when it can be pressed at all.</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    /// <summary>Interactable itself and under no group that turns interaction off.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.InteractableAt(transform);

    /// <summary>The state shown this frame.</summary>
    public ButtonState state
    {
        get
        {
            if (!IsInteractable()) return ButtonState.Disabled;
            bool over = UiSystem.hoveredObject == gameObject;
            if (pressedOnMe && Input.GetMouseButton(0)) return over ? ButtonState.Pressed : ButtonState.Normal;
            if (over && Runtime.PressedObject is null) return ButtonState.Highlighted;
            return ButtonState.Normal;
        }
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        UiKeys.Add(this);
        snapped = false;
        pressedOnMe = false;
        Refresh(0f);
    }

    protected internal override void Update() => Refresh(Time.unscaledDeltaTime);

    void Refresh(float dt)
    {
        if (targetGraphic is null) return;
        var want = state switch
        {
            ButtonState.Disabled => colors.disabledColor,
            ButtonState.Pressed => colors.pressedColor,
            ButtonState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        if (!snapped || colors.fadeDuration <= 0f)
        {
            targetGraphic.tint = fadeTo = want;
            fadeT = 1f;
            snapped = true;
            return;
        }
        if (want != fadeTo) { fadeFrom = targetGraphic.tint; fadeTo = want; fadeT = 0f; }
        if (fadeT >= 1f) { targetGraphic.tint = want; return; }
        fadeT += dt / colors.fadeDuration;
        targetGraphic.tint = fadeT >= 1f ? want : Color.Lerp(fadeFrom, fadeTo, fadeT);
    }

    protected internal override void OnPointerDown() => pressedOnMe = IsInteractable();

    protected internal override void OnPointerUp()
    {
        bool wasPressed = pressedOnMe;
        pressedOnMe = false;
        if (wasPressed && IsInteractable() && UiSystem.PickAt(Input.mousePosition) == gameObject)
            onClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        UiKeys.Remove(this);
        pressedOnMe = false;
        if (targetGraphic is not null) targetGraphic.tint = colors.normalColor;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        onClick = onClick.Copy();
        pressedOnMe = false;
        snapped = false;
    }
}
