using System.Drawing;

namespace Pool.Engine;

/// <summary>Base of every UI widget that draws something with a colour (image, raw image, text).</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes pointer presses (the topmost such widget under the pointer gets them).</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplied into <see cref="color"/> when drawn; buttons drive it for their hover, press and disabled looks.</summary>
    public Color tint = Color.white;

    /// <summary>The layout box of this widget (every UI object has one).</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The widget's box in screen pixels (origin top left, y down).</summary>
    public RectangleF GetScreenRect() => rectTransform.GetScreenRect();
}

/// <summary>Fades (and optionally blocks) a UI subtree: its alpha multiplies every widget below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The product of the alphas of every enabled group on this object and above it.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.parentT)
            foreach (var c in x.gameObject.components)
                if (c is CanvasGroup { enabled: true } g) a *= Math.Clamp(g.alpha, 0f, 1f);
        return a;
    }

    /// <summary>False when any enabled group on this object or above it is not interactable.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var x = t; x is not null; x = x.parentT)
            foreach (var c in x.gameObject.components)
                if (c is CanvasGroup { enabled: true, interactable: false }) return false;
        return true;
    }
}
