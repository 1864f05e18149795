using System.Numerics;
using Pool.Engine;
using Pool.Game.Screens;

namespace Pool.Game.Scenes;

/// <summary>
/// The chat phrase dialog both the winner screen and the match screen use: a dimmed card with the
/// phrase grid (the list the chat component fills from its template), paging and a close control. It
/// opens with "showMessageDialog" and hides itself when "hideMessageDialog" has played.
/// </summary>
public sealed record PhraseDialog(GameObject Root, GameObject List, GameObject Template, PagedGrid Grid)
{
    public const string ShowState = "showMessageDialog";

    /// <summary>Opens the dialog (it was hidden) and tells <paramref name="chat"/> it shows.</summary>
    public void Open(WinnerControllerScript chat)
    {
        Root.SetActive(true);
        Root.GetComponent<Animator>()!.Play(ShowState);
        chat.messageDialogVisible = true;
    }

    /// <summary>Closes it as sending a phrase does, without sending anything.</summary>
    public void Close(WinnerControllerScript chat)
    {
        if (!Root.activeSelf) return;
        Root.GetComponent<Animator>()!.Play(WinnerControllerScript.HideDialogState);
        chat.messageDialogVisible = false;
    }

    public static PhraseDialog Build(Canvas canvas, Func<WinnerControllerScript> chat)
    {
        var dim = Ui.Panel(canvas, "ChatMessagesObject", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#050A09B0"), 0);
        dim.raycastTarget = true;
        Ui.Group(dim);
        var card = Ui.Panel(dim, "Card", Anchor.Center, Vector2.Zero, new Vector2(1100, 530), UiTheme.panel.WithAlpha(1f));
        Ui.Panel(card, "Band", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 6), UiTheme.accent, 3f).raycastTarget = false;
        Ui.Label(card, "Title", "Quick chat", 40, Anchor.StretchTop, new Vector2(0, -22), new Vector2(-200, 50), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Label(card, "Hint", "Pick a phrase to send", 20, Anchor.StretchTop, new Vector2(0, -68), new Vector2(-200, 26), TextAnchor.MiddleCenter, UiTheme.textDim);
        var close = Ui.Button(card, "Close", "×", null, Anchor.TopRight, new Vector2(-16, -16), new Vector2(52, 52), ButtonStyle.Secondary, 34);

        var list = Ui.Rect(card, "ChatMessagesList", Anchor.Center, new Vector2(0, -22), new Vector2(1028, 350));
        var grid = list.gameObject.AddComponent<PagedGrid>();
        var prev = Ui.Button(card, "PreviousPage", "←", grid.PreviousPage, Anchor.Bottom, new Vector2(-110, 14), new Vector2(64, 44), ButtonStyle.Secondary, 26);
        var next = Ui.Button(card, "NextPage", "→", grid.NextPage, Anchor.Bottom, new Vector2(110, 14), new Vector2(64, 44), ButtonStyle.Secondary, 26);
        var pageText = Ui.Label(card, "Page", "1 / 1", 22, Anchor.Bottom, new Vector2(0, 14), new Vector2(140, 44), TextAnchor.MiddleCenter, UiTheme.textDim, FontStyle.Bold);
        grid.previous = prev;
        grid.next = next;
        grid.pageText = pageText;

        var anim = dim.gameObject.AddComponent<Animator>();
        anim.AddState(ShowState, new AnimationClip(ShowState, 0.22f)
            .Alpha(0f, 0f).Alpha(0.18f, 1f)
            .Scale(0f, new Vector3(0.94f), "Card").Scale(0.22f, Vector3.One, "Card", KeyInterpolation.Smooth));
        anim.AddState(WinnerControllerScript.HideDialogState, new AnimationClip(WinnerControllerScript.HideDialogState, 0.18f)
            .Alpha(0f, 1f).Alpha(0.18f, 0f)
            .Scale(0f, Vector3.One, "Card").Scale(0.18f, new Vector3(0.94f), "Card", KeyInterpolation.Smooth));
        anim.defaultState = ShowState;
        dim.gameObject.AddComponent<AnimationEndCall>(e =>
        {
            e.animator = anim;
            e.state = WinnerControllerScript.HideDialogState;
            e.onEnd.AddListener(() => dim.gameObject.SetActive(false));
        });
        var dialog = new PhraseDialog(dim.gameObject, list.gameObject, PhraseTemplate(), grid);
        close.onClick.AddListener(() => dialog.Close(chat()));
        // Enter dismisses the dialog rather than reaching the screen's own default control below it.
        close.isDefault = true;
        dim.gameObject.AddComponent<BackAction>().onBack.AddListener(() => dialog.Close(chat()));
        dim.gameObject.SetActive(false);
        return dialog;
    }

    /// <summary>A phrase button: a quiet rounded button whose first child is its text.</summary>
    static GameObject PhraseTemplate()
    {
        var t = GameObject.CreateTemplate("ChatPhrase");
        var rt = t.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(196, 50));
        var bg = t.AddComponent<Image>(i => { i.color = Color.white; i.cornerRadius = 25f; });
        var label = Ui.Label(rt, "Label", "", 22, Anchor.Stretch, Vector2.Zero, new Vector2(-20, -8), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold, bestFit: true);
        label.bestFitMinSize = 13f;
        t.AddComponent<Button>(b => { b.targetGraphic = bg; b.colors = ColorBlock.Secondary; });
        return t;
    }
}
