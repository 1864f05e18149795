using System.Globalization;
using System.Text;

namespace Pool.Engine;

/// <summary>
/// A one-line text entry: a box that takes the keyboard once it is pressed. Typed characters are added (control
/// and other unprintable ones are dropped) up to <see cref="maxLength"/> text elements; Backspace takes the last
/// one off; Enter runs <see cref="onSubmit"/>; a press anywhere else lets the keyboard go. While it has the
/// keyboard the box shows its focus colour and a caret after the text.
/// </summary>
public sealed class TextField : Behaviour
{
    public Text? text;
    public Image? box;
    /// <summary>The hint shown while the field is empty and not focused, or null.</summary>
    public GameObject? placeholder;
    public Image? caret;
    public int maxLength = 24;
    public Color idleColor = UiTheme.secondary;
    public Color focusColor = UiTheme.secondaryHover;
    /// <summary>Where the caret stands with no text: the left edge of the text inside the box (the caret is anchored left).</summary>
    public float caretStart = 14f;
    /// <summary>Runs when Enter is pressed while the field has the keyboard.</summary>
    public Action? onSubmit;

    float blink;

    public bool focused { get; private set; }

    /// <summary>The text as typed.</summary>
    public string value
    {
        get => text?.text ?? "";
        set
        {
            if (text is not null) text.text = value;
            Refresh();
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => focused = false;

    public void Focus(bool on)
    {
        focused = on;
        blink = 0f;
        Refresh();
    }

    protected internal override void OnPointerDown() => Focus(true);

    protected internal override void Update()
    {
        if (focused && Input.GetMouseButtonDown(0) && UiSystem.hoveredObject != gameObject) Focus(false);
        if (focused && text is not null)
        {
            var typed = Input.inputString;
            if (typed.Length > 0) text.text = Append(text.text, typed, maxLength);
            if (Input.GetKeyDown(KeyCode.Backspace) && text.text.Length > 0)
            {
                var elements = StringInfo.ParseCombiningCharacters(text.text);
                text.text = text.text[..elements[^1]];
            }
            if (Input.GetKeyDown(KeyCode.Enter)) onSubmit?.Invoke();
        }
        blink += Time.unscaledDeltaTime;
        Refresh();
    }

    /// <summary><paramref name="current"/> with the printable characters of <paramref name="typed"/> added, at most <paramref name="max"/> text elements in all.</summary>
    public static string Append(string current, string typed, int max)
    {
        var sb = new StringBuilder(current);
        int count = new StringInfo(current).LengthInTextElements;
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext() && count < max)
        {
            var element = e.GetTextElement();
            if (!Printable(element)) continue;
            sb.Append(element);
            count++;
        }
        return sb.ToString();
    }

    static bool Printable(string element)
    {
        for (int i = 0; i < element.Length; i++)
        {
            var cat = char.GetUnicodeCategory(element, i);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned) return false;
            if (cat == UnicodeCategory.Surrogate && !(char.IsHighSurrogate(element[i]) && i + 1 < element.Length && char.IsLowSurrogate(element[i + 1]))) return false;
            if (char.IsHighSurrogate(element[i])) i++;
        }
        return true;
    }

    void Refresh()
    {
        if (box is not null) box.color = focused ? focusColor : idleColor;
        bool empty = text is null || text.text.Length == 0;
        placeholder?.SetActive(empty && !focused);
        if (caret is null) return;
        caret.gameObject.SetActive(focused && blink % 1f < 0.6f);
        if (text is null) return;
        float w = empty ? 0f : Math.Min(text.preferredWidth, text.rectTransform.rect.Width);
        var at = caret.rectTransform.anchoredPosition;
        caret.rectTransform.anchoredPosition = new System.Numerics.Vector2(caretStart + w + 3f, at.Y);
    }
}
