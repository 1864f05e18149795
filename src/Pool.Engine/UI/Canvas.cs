namespace Pool.Engine;

/// <summary>
/// Root of a UI tree, drawn over the world in screen space. Canvases draw in ascending
/// <see cref="sortingOrder"/> (equal orders in the order they were enabled); a canvas below another
/// canvas is drawn as part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    internal int enableSerial;

    /// <summary>Screen pixels per reference pixel: the scaler's factor, or 1 without a scaler.</summary>
    public float scaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            return s is { enabled: true } ? s.scaleFactor : 1f;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parentT?.gameObject.GetComponentInParent<Canvas>() is null;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
        UiSystem.EnsureRegistered();
    }

    protected internal override void OnEnable() => UiSystem.AddCanvas(this);
    protected internal override void OnDisable() => UiSystem.RemoveCanvas(this);

    /// <summary>Keeps the transforms of the tree in step with the layout, so scripts reading positions next frame see fresh values.</summary>
    protected internal override void LateUpdate()
    {
        if (isRootCanvas) UiTree.Sync(this);
    }
}
