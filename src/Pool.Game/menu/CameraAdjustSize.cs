using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// Fits the table camera to the screen's shape: very wide screens (aspect 2 and above) are framed a
/// little closer, with the score canvas scaled by height and the power stick moved towards the left edge;
/// screens between 3:2 and 1.7 get a framing of their own. Runs when the camera is created and again
/// whenever the window changes shape, each time starting from the scene's own framing.
/// The framing never comes closer than <see cref="closestSize"/> nor narrower than <see cref="playAreaHalfWidth"/>,
/// so the table, the match screen's top bar, the power stick and the spin button stay in view on any window.
/// </summary>
public sealed class CameraAdjustSize : Behaviour
{
    public Canvas? ScoreUICanvas;
    public GameObject? ShotStick;

    /// <summary>Half the width, in world units, that must stay on screen: the table with the power stick and spin button.</summary>
    public float playAreaHalfWidth;

    /// <summary>The closest framing (half the view height) that still holds the table below the top bar.</summary>
    public float closestSize;

    Camera? cam;
    float sceneSize;
    float? sceneMatch;
    Vector3? sceneStick;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        sceneSize = cam?.orthographicSize ?? 5f;
        sceneMatch = ScoreUICanvas?.GetComponent<CanvasScaler>()?.matchWidthOrHeight;
        sceneStick = ShotStick?.transform.position;
        SetRes();
    }

    protected override void OnEnable() => Screen.Resized += SetRes;

    protected override void OnDisable() => Screen.Resized -= SetRes;

    /// <summary>Frames the camera for the current screen, from the scene's framing.</summary>
    public void SetRes()
    {
        if (cam is null) return;
        Restore();

        float a = (float)Screen.width / Math.Max(1, Screen.height);
        Debug.Log(a.ToString(CultureInfo.InvariantCulture) + " ------- 1");
        if (a == 2f) Wide(-7.67f);
        if (a > 2f) Wide(-7.853f);
        if (a > 1.5f && (double)a < 1.7)
        {
            Debug.Log(a.ToString(CultureInfo.InvariantCulture) + " ------- 2");
            cam.orthographicSize = 4.45f;
        }

        cam.orthographicSize = Math.Max(cam.orthographicSize, Math.Max(closestSize, playAreaHalfWidth / a));
    }

    /// <summary>A wide screen: closer framing, the score canvas scaled by height, the stick out to <paramref name="stickX"/> (it keeps its height and depth).</summary>
    void Wide(float stickX)
    {
        cam!.orthographicSize = 4f;
        if (ScoreUICanvas?.GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = 1f;
        if (ShotStick is not null)
        {
            var p = ShotStick.transform.position;
            ShotStick.transform.position = new Vector3(stickX, p.Y, p.Z);
        }
    }

    void Restore()
    {
        cam!.orthographicSize = sceneSize;
        if (sceneMatch is { } m && ScoreUICanvas?.GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = m;
        if (sceneStick is { } p && ShotStick is not null) ShotStick.transform.position = p;
    }
}
