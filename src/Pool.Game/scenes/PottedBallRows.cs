using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Table;

namespace Pool.Game.Scenes;

/// <summary>
/// The group rows of the head-to-head rules on the match screen: the row holder "PotedBallsGUI" with its
/// controller, the icon template (picture, removal animation, close-up hook) and the group message.
/// Nothing shows until <see cref="PotedBallsGUIController.showPotedBalls"/> is called.
/// </summary>
public sealed record PottedBallRows(PotedBallsGUIController Controller, GameObject Holder, GameObject Message)
{
    /// <summary>Reference pixels per unit of the row holder: a half-unit icon step is 35 pixels.</summary>
    public const float PixelsPerUnit = 70f;

    /// <summary>Icon size in holder units (a little under one step, so neighbours nearly touch).</summary>
    public const float IconSize = 0.46f;

    public static PottedBallRows Build(Canvas hud)
    {
        var holder = Ui.Rect(hud, PotedBallsGUIController.HolderName, Anchor.Bottom, new Vector2(0, 24), new Vector2(12f, 1f));
        holder.pivot = new Vector2(0.5f, 0.5f);
        holder.transform.localScale = new Vector3(PixelsPerUnit, PixelsPerUnit, 1f);

        var message = GroupMessage(hud);
        var controller = holder.gameObject.AddComponent<PotedBallsGUIController>(c =>
        {
            c.ballTemplate = IconTemplate();
            c.sprite = Enumerable.Range(1, PotedBallsGUIController.SlotCount).Select(BallIcons.Icon).ToArray();
            c.ballsTypeMessage = message;
        });
        return new PottedBallRows(controller, holder.gameObject, message);
    }

    static GameObject IconTemplate()
    {
        var t = GameObject.CreateTemplate("PotedBall");
        t.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(IconSize, IconSize));
        t.AddComponent<Image>(i => i.raycastTarget = false);
        var anim = t.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip("Idle", 0f).Scale(0f, Vector3.One).Alpha(0f, 1f));
        anim.AddState(PotedBallsGUIController.RemoveState, new AnimationClip(PotedBallsGUIController.RemoveState, 0.45f)
            .Scale(0f, Vector3.One).Scale(0.12f, new Vector3(1.35f), interpolation: KeyInterpolation.Smooth).Scale(0.45f, Vector3.Zero, interpolation: KeyInterpolation.Smooth)
            .Alpha(0f, 1f).Alpha(0.12f, 1f).Alpha(0.45f, 0f));
        anim.defaultState = "Idle";
        var relay = t.AddComponent<BallUIController>();
        t.AddComponent<AnimationEndCall>(e =>
        {
            e.animator = anim;
            e.state = PotedBallsGUIController.RemoveState;
            e.target = relay;
            e.method = nameof(BallUIController.moveOthersAfterPot);
        });
        return t;
    }

    /// <summary>"Your group" over three balls of the group; it pops in over the table, holds, and fades.</summary>
    static GameObject GroupMessage(Canvas hud)
    {
        var message = Ui.Image(hud, "BallsTypeMessage", BallGroupArt.Stripes, Anchor.Center, new Vector2(0, 90), new Vector2(300, 100));
        message.raycastTarget = false;
        message.gameObject.AddComponent<ChangeBallsMessageText>(c => c.other = BallGroupArt.Solids);
        var caption = Ui.Panel(message, "Caption", Anchor.Top, new Vector2(0, 40), new Vector2(200, 40), UiTheme.accent, 20);
        caption.raycastTarget = false;
        Ui.Label(caption, "Text", "YOUR GROUP", 22, Anchor.Stretch, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, UiTheme.textOnAccent, FontStyle.Bold);
        Ui.Group(message);
        var anim = message.gameObject.AddComponent<Animator>();
        anim.AddState(PotedBallsGUIController.MessageState, new AnimationClip(PotedBallsGUIController.MessageState, 5f)
            .Scale(0f, new Vector3(0.3f)).Scale(0.25f, new Vector3(1.1f), interpolation: KeyInterpolation.Smooth).Scale(0.4f, Vector3.One, interpolation: KeyInterpolation.Smooth)
            .Alpha(0f, 0f).Alpha(0.2f, 1f).Alpha(4.3f, 1f).Alpha(5f, 0f));
        message.gameObject.AddComponent<AnimationEndCall>(e =>
        {
            e.animator = anim;
            e.state = PotedBallsGUIController.MessageState;
            e.onEnd.AddListener(() => message.gameObject.SetActive(false));
        });
        message.gameObject.SetActive(false);
        return message.gameObject;
    }
}
