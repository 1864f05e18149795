using System.Numerics;
using Pool.Engine;
using Pool.Game.Screens;

namespace Pool.Game.Scenes;

/// <summary>
/// The match screen's chat: the phrase dialog run by the chat component in match mode, the round control
/// that opens it (the cue control hides it in offline play: hand it <see cref="OpenButton"/>) and the
/// player's speech bubble.
/// </summary>
public sealed record ChatPanel(WinnerControllerScript Chat, GameObject OpenButton, PhraseDialog Dialog, GameObject MyBubble)
{
    public static ChatPanel Build(Canvas hud)
    {
        var go = new GameObject("ChatController");
        WinnerControllerScript chat = null!;
        var dialog = PhraseDialog.Build(hud, () => chat);
        var open = WinnerScene.ChatButton(hud, "ChatButton", Anchor.TopRight, new Vector2(-30, -112));
        open.onClick.AddListener(() => dialog.Open(chat));
        var bubble = WinnerScene.Bubble(hud, "MyMessageBubble", new Vector2(-118, -100), tailRight: true, Anchor.TopRight);
        chat = go.AddComponent<WinnerControllerScript>(w =>
        {
            w.isGameScene = true;
            w.myMessageBubble = bubble;
            w.ChatMessagesList = dialog.List;
            w.chatMessageButton = dialog.Template;
            w.ChatMessagesObject = dialog.Root;
        });
        // The dialog sits above the bubble and the open control.
        dialog.Root.transform.SetAsLastSibling();
        return new ChatPanel(chat, open.gameObject, dialog, bubble);
    }
}
