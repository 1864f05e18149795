using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// An orthographic camera looking along +z: x to the right, y up, centred on its transform's x and y.
/// It shows <see cref="orthographicSize"/> world units above and below its centre. Screen points are
/// pixels with the origin at the top left.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Colour the world is cleared to before drawing.</summary>
    public Color backgroundColor = new(0.08f, 0.09f, 0.1f, 1f);

    static readonly List<Camera> enabledCameras = new();

    static Camera() => Runtime.Resetting += enabledCameras.Clear;

    public bool orthographic => true;

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.aspect;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in enabledCameras) if (c.CompareTag(MainCameraTag)) return c;
            return enabledCameras.Count > 0 ? enabledCameras[0] : null;
        }
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => enabledCameras;

    protected internal override void OnEnable()
    {
        enabledCameras.Add(this);
        WorldPicker.EnsureInstalled();
    }
    protected internal override void OnDisable() => enabledCameras.Remove(this);

    /// <summary>World units per screen pixel.</summary>
    public float unitsPerPixel => Screen.height > 0 ? 2f * orthographicSize / Screen.height : 0f;

    /// <summary>Pixels (x, y from the top left) to world x, y; z is the camera's z plus <c>screen.Z</c>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float k = unitsPerPixel;
        return new Vector3(
            c.X + (screen.X - Screen.width * 0.5f) * k,
            c.Y + (Screen.height * 0.5f - screen.Y) * k,
            c.Z + screen.Z);
    }

    /// <summary>World point to pixels (x, y from the top left); z is the world z minus the camera's z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float k = orthographicSize > 0 ? Screen.height / (2f * orthographicSize) : 0f;
        return new Vector3(
            Screen.width * 0.5f + (world.X - c.X) * k,
            Screen.height * 0.5f - (world.Y - c.Y) * k,
            world.Z - c.Z);
    }

    /// <summary>The rectangle this camera shows right now.</summary>
    internal WorldView View
    {
        get
        {
            var c = transform.position;
            return new WorldView(c.X, c.Y, c.Z, orthographicSize * aspect, orthographicSize);
        }
    }
}
