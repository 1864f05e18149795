using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.State;

namespace Pool.Tests;

/// <summary>
/// Where a thing is drawn in a 1280×720 window, read from the scene itself: the scene is built headless on a
/// fresh runtime with throwaway settings, brought to the wanted state, and asked for the object's screen point.
/// A window test clicks there, so it follows the layout wherever the layout goes.
/// </summary>
public static class ScreenPoints
{
    public static Vector2 Of(string scene, string name, Action<HeadlessHost>? prepare = null)
    {
        var r = RectOf(scene, name, prepare);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>The screen rectangle of a UI object (a world object gives an empty one at its point).</summary>
    public static System.Drawing.RectangleF RectOf(string scene, string name, Action<HeadlessHost>? prepare = null)
    {
        Runtime.Reset();
        string folder = Directory.CreateTempSubdirectory("baize-points-").FullName;
        Application.persistentDataPath = folder;
        PlayerPrefs.Use(new MemoryPrefsStore());
        try
        {
            GameScenes.RegisterAll();
            var host = new HeadlessHost();
            GameScenes.PrepareEntry(scene);
            host.Load(scene);
            prepare?.Invoke(host);
            var go = FindAnywhere(name) ?? throw new InvalidOperationException($"no '{name}' in {scene}");
            for (var t = go.transform; t is not null; t = t.parent) t.gameObject.SetActive(true);
            if (go.GetComponent<RectTransform>() is { } rt) return rt.GetScreenRect();
            var p = Camera.main!.WorldToScreenPoint(go.transform.position);
            return new System.Drawing.RectangleF(p.X, p.Y, 0, 0);
        }
        finally
        {
            Runtime.Reset();
            GameManager.Instance.resetAllData();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>An object of that name: one that shows if there is one, else a hidden one; the latest-built root's first.</summary>
    public static GameObject? FindAnywhere(string name)
    {
        var roots = SceneManager.GetActiveScene().GetRootGameObjects().Reverse().ToArray();
        foreach (bool shownOnly in new[] { true, false })
            foreach (var root in roots)
                if (Search(root.transform, name, shownOnly) is { } hit) return hit;
        return null;
    }

    static GameObject? Search(Transform t, string name, bool shownOnly)
    {
        if (shownOnly && !t.gameObject.activeSelf) return null;
        if (t.gameObject.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
            if (Search(t.GetChild(i), name, shownOnly) is { } hit) return hit;
        return null;
    }
}
