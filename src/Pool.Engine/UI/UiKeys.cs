namespace Pool.Engine;

/// <summary>
/// Esc and Enter for the UI, dispatched once per frame after the pointer: Esc runs the topmost
/// showing <see cref="BackAction"/>, Enter presses the topmost showing default <see cref="Button"/>.
/// "Topmost" is the highest canvas (sorting order, then enable order); on one canvas, the one enabled last.
/// </summary>
public static class UiKeys
{
    static readonly List<BackAction> backs = new();
    static readonly List<Button> buttons = new();
    static int serial;

    static UiKeys()
    {
        Runtime.Resetting += () => { backs.Clear(); buttons.Clear(); };
    }

    internal static void Add(BackAction b) { b.enableSerial = ++serial; if (!backs.Contains(b)) backs.Add(b); }
    internal static void Remove(BackAction b) => backs.Remove(b);
    internal static void Add(Button b) { b.enableSerial = ++serial; if (!buttons.Contains(b)) buttons.Add(b); }
    internal static void Remove(Button b) => buttons.Remove(b);

    /// <summary>The back action Esc would run now, or null.</summary>
    public static BackAction? CurrentBack() => Topmost(backs, static b => b.isActiveAndEnabled && CanvasGroup.InteractableAt(b.transform), static b => b.enableSerial);

    /// <summary>The button Enter would press now, or null.</summary>
    public static Button? CurrentDefault() => Topmost(buttons, static b => b.isDefault && b.isActiveAndEnabled && b.IsInteractable(), static b => b.enableSerial);

    internal static void Dispatch()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) CurrentBack()?.onBack.Invoke();
        if (Input.GetKeyDown(KeyCode.Enter)) CurrentDefault()?.Press();
    }

    static T? Topmost<T>(List<T> list, Func<T, bool> showing, Func<T, int> serialOf) where T : Component
    {
        T? best = null;
        (int order, int canvasSerial, int serial) bestKey = default;
        foreach (var item in list)
        {
            if (item.destroyed || !showing(item)) continue;
            var canvas = RootCanvas(item.gameObject);
            var key = (canvas?.sortingOrder ?? int.MinValue, canvas?.enableSerial ?? 0, serialOf(item));
            if (best is null || key.CompareTo(bestKey) > 0) { best = item; bestKey = key; }
        }
        return best;
    }

    static Canvas? RootCanvas(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t is not null; t = t.parentT)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
