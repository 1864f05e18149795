using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;

namespace Pool.Game.Tournament;

/// <summary>
/// The league screen's choice of the painted avatar head-to-head opponents see: the picture between a previous and a
/// next control, kept in the prefs (<see cref="HeadToHead.AvatarKey"/>).
/// </summary>
public sealed class AvatarChooser : Behaviour
{
    public Image? picture;

    public static int Current => Math.Clamp(PlayerPrefs.GetInt(HeadToHead.AvatarKey), 0, Math.Max(0, Avatars.All.Count - 1));

    public static AvatarChooser Build(Component parent, Anchor anchor, Vector2 at)
    {
        var box = Ui.Rect(parent, "AvatarChooser", anchor, at, new Vector2(200, 96));
        Ui.Label(box, "Caption", "HEAD TO HEAD", 14f, Anchor.StretchTop, Vector2.Zero, new Vector2(0, 20), TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        var image = Ui.Image(box, "Avatar", HeadToHead.AvatarOf(Current), Anchor.Bottom, new Vector2(0, 2), new Vector2(70, 70));
        image.raycastTarget = false;
        AvatarChooser chooser = null!;
        Ui.Button(box, "PreviousAvatar", "<", () => chooser.Step(-1), Anchor.BottomLeft, new Vector2(6, 14), new Vector2(46, 46), ButtonStyle.Secondary, 24f);
        Ui.Button(box, "NextAvatar", ">", () => chooser.Step(1), Anchor.BottomRight, new Vector2(-6, 14), new Vector2(46, 46), ButtonStyle.Secondary, 24f);
        chooser = box.gameObject.AddComponent<AvatarChooser>(c => c.picture = image);
        return chooser;
    }

    public void Step(int by)
    {
        int n = Math.Max(1, Avatars.All.Count);
        int next = ((Current + by) % n + n) % n;
        PlayerPrefs.SetInt(HeadToHead.AvatarKey, next);
        Menu.PlayerIdentity.AvatarChosen(next);
        if (picture is not null) picture.sprite = HeadToHead.AvatarOf(next);
    }
}
