using Pool.Engine;

namespace Pool.Game.Tween;

/// <summary>Tweens a colour, alpha included, and paints it on the image, material and text of its object.</summary>
public class TweenColor : TweenBase
{
    // Channels are 0..1 like every Color, but the alpha default is 255; widgets clamp it when drawn.
    public Color startingColor = new(0f, 0f, 0f, 255f);
    public Color endColor = new(0f, 0f, 0f, 255f);
    public Color colorResults = new(0f, 0f, 0f, 255f);
    public Image? imageColor;
    public Text? textColor;
    /// <summary>The material of the object's renderer, if it has one.</summary>
    public Material? materialColor;

    protected override void Awake()
    {
        base.Awake();
        isPlaying = false;
        imageColor = GetComponent<Image>();
        textColor = GetComponent<Text>();
        materialColor = GetComponent<Renderer>()?.material;
    }

    /// <summary>Starts; begun again while playing, a <see cref="playStyles.SingleAndSwitch"/> tween turns round where it is.</summary>
    public override void Begin()
    {
        if (isPlaying && myTweenType == playStyles.SingleAndSwitch) Reverse();
        isPlaying = true;
    }

    /// <summary>Sets both colours and plays on from the current timer.</summary>
    public void Begin(Color c1, Color c2)
    {
        startingColor = c1;
        endColor = c2;
        isPlaying = true;
    }

    public override void SwitchTargets() => (startingColor, endColor) = (endColor, startingColor);

    /// <summary>The result lands on the end colour; the targets keep what the last frame painted.</summary>
    public override void Completed()
    {
        base.Completed();
        colorResults = endColor;
    }

    public Color getColorResults() => colorResults;

    protected override void Update()
    {
        base.Update();
        if (Moving) colorResults = Color.Lerp(startingColor, endColor, Weight());
        if (!isPlaying || !(delayOver || delay == 0f)) return;
        if (imageColor is not null) imageColor.color = colorResults;
        if (materialColor is not null) materialColor.color = colorResults;
        if (textColor is not null) textColor.color = colorResults;
    }
}
