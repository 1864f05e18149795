using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// A small number entry: a box that takes the keyboard once it is pressed. Digit keys add to the text
/// (up to <see cref="maxLength"/> digits, a lone 0 is replaced), Backspace takes the last one off; a press anywhere else lets the
/// keyboard go. While it has the keyboard the box shows its focus colour and a caret after the digits.
/// </summary>
public sealed class DigitField : Behaviour
{
    public Text? text;
    public Image? box;
    /// <summary>The text shown while the field is empty (a hint), or null.</summary>
    public GameObject? placeholder;
    public int maxLength = 3;
    public Color idleColor = UiTheme.secondary;
    public Color focusColor = UiTheme.secondaryHover;
    public Image? caret;

    public bool focused { get; private set; }

    static readonly KeyCode[] digits =
    {
        KeyCode.Alpha0, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9,
    };

    float blink;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => focused = false;

    public void Focus(bool on)
    {
        focused = on;
        blink = 0f;
        Refresh();
    }

    protected override void OnPointerDown() => Focus(true);

    protected override void Update()
    {
        if (focused && Input.GetMouseButtonDown(0) && UiSystem.hoveredObject != gameObject) Focus(false);
        if (focused && text is not null)
        {
            for (int d = 0; d < digits.Length; d++)
                if (Input.GetKeyDown(digits[d]))
                {
                    if (text.text == "0") text.text = ""; // no leading zeros
                    if (text.text.Length < maxLength) text.text += (char)('0' + d);
                }
            if (Input.GetKeyDown(KeyCode.Backspace) && text.text.Length > 0) text.text = text.text[..^1];
        }
        blink += Time.unscaledDeltaTime;
        Refresh();
    }

    void Refresh()
    {
        if (box is not null) box.color = focused ? focusColor : idleColor;
        bool empty = text is null || text.text.Length == 0;
        placeholder?.SetActive(empty && !focused);
        if (caret is not null)
        {
            caret.gameObject.SetActive(focused && blink % 1f < 0.6f);
            if (text is not null)
            {
                float w = empty ? 0f : text.preferredWidth;
                var at = caret.rectTransform.anchoredPosition;
                caret.rectTransform.anchoredPosition = new System.Numerics.Vector2(w / 2f + 4f, at.Y);
            }
        }
    }
}
