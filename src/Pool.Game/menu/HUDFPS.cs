using System.Globalization;
using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>A frame-rate readout: the mean real frame rate over each interval, coloured by how smooth it is.</summary>
public sealed class HUDFPS : Behaviour
{
    /// <summary>Seconds of game time per readout.</summary>
    public float updateInterval = 0.5f;

    float accum;
    int frames;
    float timeleft;
    Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text is null)
        {
            Debug.Log("UtilityFramesPerSecond needs a Text component!");
            enabled = false;
            return;
        }
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        // Paused, game time stands still and so does the readout.
        if (text is null || Time.deltaTime <= 0f || Time.frameDuration <= 0f) return;
        timeleft -= Time.deltaTime;
        // The frame's real rate; measured before long frames are clipped, so a slow machine reads true.
        accum += 1f / Time.frameDuration;
        frames++;
        if (timeleft > 0f) return;
        float fps = accum / frames;
        text.text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
        text.color = fps < 10f ? Color.Hex("#FF4A3D") : fps < 30f ? Color.Hex("#FFD23F") : Color.Hex("#5BE37A");
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }
}
