using Pool.Engine;

namespace Pool.Game.Tween;

/// <summary>
/// Fades the widgets (or the renderer) on its own object by tweening their alpha.
/// A UI group takes precedence over the images, whose alpha it already multiplies.
/// </summary>
public class TweenAlpha : TweenValue
{
    public Image? imageAlpha;
    public RawImage? rawImageAlpha;
    /// <summary>Fades every widget below it.</summary>
    public CanvasGroup? canvasAlpha;
    public Text? textAlpha;
    /// <summary>Only used when the object has no image, group or text.</summary>
    public Renderer? renderAlpha;

    protected override void Awake()
    {
        base.Awake();
        isPlaying = false;
        imageAlpha = GetComponent<Image>();
        rawImageAlpha = GetComponent<RawImage>();
        canvasAlpha = GetComponent<CanvasGroup>();
        textAlpha = GetComponent<Text>();
        if (imageAlpha is null && canvasAlpha is null && textAlpha is null)
            renderAlpha = GetComponent<Renderer>();
    }

    public override void Completed()
    {
        base.Completed();
        ApplyAlpha(value);
    }

    protected override void Update()
    {
        base.Update();
        if (isPlaying && delayOver) ApplyAlpha(value);
    }

    void ApplyAlpha(float a)
    {
        if (canvasAlpha is not null) canvasAlpha.alpha = a;
        else
        {
            if (imageAlpha is not null) imageAlpha.color = imageAlpha.color.WithAlpha(a);
            if (rawImageAlpha is not null) rawImageAlpha.color = rawImageAlpha.color.WithAlpha(a);
        }
        if (textAlpha is not null) textAlpha.color = textAlpha.color.WithAlpha(a);
        if (renderAlpha is not null) renderAlpha.material.color = renderAlpha.material.color.WithAlpha(a);
    }
}
