namespace Pool.Engine;

/// <summary>Base of every UI widget that draws something with a colour (image, raw image, text).</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes pointer presses (the topmost such widget under the pointer gets them).</summary>
    public bool raycastTarget = true;
}

/// <summary>Fades (and optionally blocks) a UI subtree: its alpha multiplies every widget below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
