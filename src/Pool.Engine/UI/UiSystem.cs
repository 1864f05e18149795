using System.Numerics;
using System.Reflection;

namespace Pool.Engine;

/// <summary>
/// The UI's side of the runtime: the list of live canvases, the pointer picker (asked before the
/// world) and the UI draw pass. Registers itself when the first canvas of a fresh runtime wakes.
/// </summary>
public static class UiSystem
{
    static readonly List<Canvas> canvases = new();
    static readonly PickerSlot picker = new(0, PickAt);
    static int serial;
    static int hoverFrame = -1;
    static Vector2 hoverPoint;
    static GameObject? hovered;

    static UiSystem()
    {
        Runtime.Resetting += () =>
        {
            canvases.Clear();
            hovered = null;
            hoverFrame = -1;
        };
    }

    /// <summary>Live canvases, sorted by sorting order (then enable order) on every draw and pick.</summary>
    internal static List<Canvas> Canvases => canvases;

    internal static void EnsureRegistered()
    {
        DrawPasses.Register(UiDrawPass.Instance); // ignored when already there
        picker.Ensure();
    }

    internal static void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSerial = ++serial;
        canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Sorts the canvases in place (insertion sort: the list is short and nearly always sorted already).</summary>
    internal static void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSerial < b.enableSerial);
    }

    /// <summary>
    /// The object that receives a press at this screen point: the topmost raycast-target widget under
    /// it, or the nearest object above that widget with a behaviour handling pointer events (so a
    /// press on a button's label reaches the button). Null when no widget is there.
    /// </summary>
    public static GameObject? PickAt(Vector2 screen)
    {
        var hit = UiTree.Raycast(screen);
        if (hit is null) return null;
        for (var t = hit.transform; t is not null; t = t.parentT)
        {
            var go = t.gameObject;
            if (HandlesPointer(go)) return go;
            if (go.GetComponent<Canvas>() is not null) break;
        }
        return hit;
    }

    /// <summary>The object the pointer is over this frame (see <see cref="PickAt"/>), worked out once per frame.</summary>
    public static GameObject? hoveredObject
    {
        get
        {
            var p = Input.mousePosition;
            if (hoverFrame != Time.frameCount || p != hoverPoint)
            {
                hovered = PickAt(p);
                hoverFrame = Time.frameCount;
                hoverPoint = p;
            }
            return hovered is { destroyed: false } ? hovered : null;
        }
    }

    /// <summary>True when the pointer is over a widget that takes presses (the world should not react then).</summary>
    public static bool IsPointerOverUi => hoveredObject is not null;

    static readonly Dictionary<Type, bool> handlerTypes = new();

    static bool HandlesPointer(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && b.isActiveAndEnabled && OverridesPointer(b.GetType())) return true;
        return false;
    }

    static bool OverridesPointer(Type t)
    {
        if (handlerTypes.TryGetValue(t, out var yes)) return yes;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        yes = false;
        foreach (var name in new[] { "OnPointerDown", "OnPointerDrag", "OnPointerUp" })
            if (t.GetMethod(name, f, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) yes = true;
        handlerTypes[t] = yes;
        return yes;
    }
}
