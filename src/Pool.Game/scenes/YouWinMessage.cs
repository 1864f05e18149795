using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Screens;

namespace Pool.Game.Scenes;

/// <summary>
/// The match screen's head-to-head result message (hidden): a ribbon that pops in with "YouWinMessageAnimation"
/// and, when the animation ends, hands over as <see cref="YouWinMessageChangeSprite.loadWinnerScene"/> decides.
/// Its other picture marks a game won on the opponent's foul.
/// </summary>
public static class YouWinMessage
{
    public static YouWinMessageChangeSprite Build(Canvas hud)
    {
        var message = Ui.Image(hud, "YouWinMessage", WinnerArt.WinRibbon(false), Anchor.Center, new Vector2(0, 40), new Vector2(560, 150));
        message.raycastTarget = false;
        Ui.Label(message, "Text", "YOU WIN!", 64, Anchor.Stretch, new Vector2(0, 6), new Vector2(-120, -40), TextAnchor.MiddleCenter, UiTheme.textOnAccent, FontStyle.Bold);
        Ui.Group(message);
        var swap = message.gameObject.AddComponent<YouWinMessageChangeSprite>(c => c.other = WinnerArt.WinRibbon(true));
        var anim = message.gameObject.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip("Idle", 0f).Alpha(0f, 0f));
        anim.AddState(YouWinMessageChangeSprite.MessageState, new AnimationClip(YouWinMessageChangeSprite.MessageState, 2.5f)
            .Scale(0f, new Vector3(0.2f)).Scale(0.3f, new Vector3(1.12f), interpolation: KeyInterpolation.Smooth).Scale(0.45f, Vector3.One, interpolation: KeyInterpolation.Smooth)
            .Alpha(0f, 0f).Alpha(0.2f, 1f).Alpha(2.5f, 1f));
        anim.defaultState = "Idle";
        message.gameObject.AddComponent<AnimationEndCall>(e =>
        {
            e.animator = anim;
            e.state = YouWinMessageChangeSprite.MessageState;
            e.target = swap;
            e.method = nameof(YouWinMessageChangeSprite.loadWinnerScene);
        });
        return swap;
    }
}
