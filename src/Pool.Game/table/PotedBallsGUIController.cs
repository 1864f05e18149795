using System.Numerics;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Table;

/// <summary>
/// The two rows of group icons of the head-to-head rules (solids 1–7 and stripes 9–15; the 8 ball has no icon)
/// and the message that tells the player which group is theirs. A potted ball's icon plays its removal
/// animation; when that ends the icon asks for the rest of its row to close up by half a step.
/// <para>
/// Slot s stands for ball s + 1. Positions are in the row holder's own units (the holder is scaled on
/// its canvas): a step between icons is 0.5, and each row starts <see cref="addPos"/> from the group centre.
/// </para>
/// </summary>
public sealed class PotedBallsGUIController : Behaviour
{
    public const string HolderName = "PotedBallsGUI";
    public const string RemoveState = "PotedBallsGUIAnimation";
    public const string MessageState = "BallsMessageAnimation";
    public const int SlotCount = 15;
    public const int EightBallSlot = 7;

    /// <summary>One ball icon: a UI image with an animator and a <see cref="BallUIController"/>.</summary>
    public GameObject? ballTemplate;
    public GameObject? parent;
    /// <summary>Icon pictures by slot.</summary>
    public Sprite[] sprite = Array.Empty<Sprite>();
    public float addPos = 2.3f;
    public GameObject?[]? balls;
    public bool ownSolid;
    public int potedBallNumber;
    public GameObject? ballsTypeMessage;
    public List<int> removedBallsSolid = new();
    public List<int> removedBallsStriped = new();
    public int cc;

    static GameManager GM => GameManager.Instance;

    protected override void Start()
    {
        parent = GameObject.Find(HolderName);
    }

    public void setOwnSolid(bool solid) => ownSolid = solid;

    /// <summary>Builds both rows (balls potted so far stay hidden) and shows the group message.</summary>
    public void showPotedBalls(bool ownSolid)
    {
        var gm = GM;
        this.ownSolid = ownSolid;
        if (!gm.offlineMode) gm.ownSolids = ownSolid;

        balls = new GameObject?[SlotCount];
        ballsTypeMessage?.SetActive(true);
        bool solidsMessage = gm.offlineMode
            ? (gm.offlinePlayerTurn == 1 ? gm.offlinePlayer1OwnSolid : !gm.offlinePlayer1OwnSolid)
            : ownSolid;
        if (solidsMessage) ballsTypeMessage?.GetComponent<ChangeBallsMessageText>()?.changeSprite();
        ballsTypeMessage?.GetComponent<Animator>()?.Play(MessageState);

        cc = removedBallsSolid.Count;
        for (int i = 0; i < 7; i++) addBall(false, i);
        cc = 0;
        for (int i = 0; i < 7; i++) addBall(true, i);
    }

    /// <summary>Creates the icon for position <paramref name="i"/> (0–6) of the left (solids) or right (stripes) row.</summary>
    public void addBall(bool isRight, int i)
    {
        if (ballTemplate is null || balls is null) return;
        var icon = Instantiate(ballTemplate);
        int slot = isRight ? 14 - i : i;
        balls[slot] = icon;
        var holder = parent?.transform;
        icon.transform.SetParent(holder, false);
        if (removedBallsSolid.Contains(slot) || removedBallsStriped.Contains(slot))
        {
            icon.SetActive(false);
            return;
        }
        int pictureIndex = isRight ? sprite.Length - 1 - i : i;
        if (icon.GetComponent<Image>() is { } image && pictureIndex >= 0 && pictureIndex < sprite.Length) image.sprite = sprite[pictureIndex];

        // The holder's own origin is the group centre.
        var p = Vector3.Zero;
        float c = cc;
        float x = (ownSolid, isRight) switch
        {
            (true, true) => p.X + addPos + 0.5f * c,
            (true, false) => p.X - 3f - addPos + 0.5f * c,
            (false, true) => p.X - addPos - 0.5f * c,
            (false, false) => p.X + 3f + addPos - 0.5f * c,
        };
        // A fresh clone's box is laid out once first, so the position written here is the one it keeps.
        icon.GetComponent<RectTransform>()?.GetScreenRect();
        icon.transform.localPosition = new Vector3(x, p.Y, p.Z);
        cc++;
    }

    /// <summary>Removes the icon of slot <paramref name="i"/>, or remembers the ball when the rows do not exist yet.</summary>
    public void hidePotedBall(int i)
    {
        potedBallNumber = i;
        Debug.Log("REMOVE_REMOVE: " + i);
        if (balls is null)
        {
            Debug.Log("REMOVE: " + i);
            if (i >= 0 && i <= 6) removedBallsSolid.Add(i);
            else if (i >= 8) removedBallsStriped.Add(i);
            return;
        }
        Debug.Log("REMOVE_REMOVE: " + i);
        // The 8 ball (and any number outside the rows) has no icon to animate.
        if (i < 0 || i >= balls.Length || balls[i] is not { } icon) return;
        icon.GetComponent<Animator>()?.Play(RemoveState);
    }

    /// <summary>Closes the gap the last removed icon left: the icons outside it move one half step towards the centre.</summary>
    public void moveOtherBalls()
    {
        if (balls is null) return;
        int n = potedBallNumber;
        if (n <= 6)
        {
            float dx = ownSolid ? 0.5f : -0.5f;
            for (int s = n - 1; s >= 0; s--) Shift(s, dx);
        }
        else if (n >= 9)
        {
            float dx = ownSolid ? -0.5f : 0.5f;
            for (int s = n - 1; s >= 8; s--) Shift(s, dx);
        }
    }

    void Shift(int slot, float dx)
    {
        if (slot >= balls!.Length || balls[slot] is not { } icon) return;
        var at = icon.transform.localPosition;
        icon.transform.localPosition = new Vector3(at.X + dx, at.Y, at.Z);
    }
}
