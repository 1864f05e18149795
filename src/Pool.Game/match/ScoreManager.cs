using System.Collections;
using System.Globalization;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Tween;

namespace Pool.Game.Match;

/// <summary>
/// Scoring of a match scene: pockets carry point values by their tags; a pocketed ball earns its pocket's
/// value (50 on the break), flies to the score board and is recorded per ball; after every shot but the
/// break the values move one pocket further, and their labels glide after them.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public static ScoreManager? Instance { get; private set; }

    static ScoreManager() => Runtime.Resetting += () => Instance = null;

    public GameObject? FlyingScoreTemplate;
    public GameObject[] pots = Array.Empty<GameObject>();
    public Transform? ScoreBoard;
    public Text? scoreText;
    public WorldText[] pots_points = Array.Empty<WorldText>();
    public int scoreCount;
    public GameObject? TrickShotTemplate;
    public bool FirstShot = true;

    /// <summary>The points each point tag is worth.</summary>
    public static int PointsOf(string potTag) => potTag switch
    {
        "Pot1" => 10,
        "Pot2" => 50,
        "Pot3" => 75,
        "Pot4" => 100,
        "Pot5" => 150,
        "Pot6" => 250,
        _ => 0,
    };

    static bool InTutorial => SceneManager.GetActiveScene().name is "TutorialScene" or "TutorialScene_2";

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (scoreText is not null) scoreText.text = scoreCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Awards a pocketed ball the value of the pocket it entered.</summary>
    public void CheckPotedPoints(string _pot_tag, string _ball_tag)
    {
        if (InTutorial) return;
        int v;
        if (FirstShot) v = 50;
        else
        {
            v = PointsOf(_pot_tag);
            if (v == 0) return;
        }
        scoreCount += v;
        FlyScore(v, _pot_tag);
        GameManager.Instance.score_dict.TryAdd(_ball_tag, v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A flying score for <paramref name="_score"/> points, starting at the pocket that carries the tag.</summary>
    public void FlyScore(int _score, string _pocket)
    {
        if (FlyingScoreTemplate is null) return;
        var pocket = GameObject.FindWithTag(_pocket);
        if (pocket is null) return;
        var p = pocket.transform.position;
        var clone = Instantiate(FlyingScoreTemplate, new System.Numerics.Vector3(p.X, p.Y, -9f), System.Numerics.Quaternion.Identity);
        var label = clone.GetComponentInChildren<WorldText>(true);
        if (label is not null) label.text = _score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>End of a shot: on the break the labels show their values; afterwards every value moves one pocket on.</summary>
    public void RotateTagsAndPoints()
    {
        int n = pots.Length;
        if (n == 0) return;
        if (FirstShot)
        {
            StartCoroutine(MoveOutPointsOnFirstShot());
            return;
        }
        string kept = pots[n - 1].tag;
        StartCoroutine(AnimatePointsUIInALoop());
        for (int i = n - 1; i >= 1; i--) pots[i].tag = pots[i - 1].tag;
        pots[0].tag = kept;
    }

    public IEnumerator MoveOutPointsOnFirstShot()
    {
        foreach (var label in pots_points)
        {
            if (label.GetComponent<TweenTransforms>() is not { } tween) continue;
            tween.myTweenType = playStyles.PingPongOnce;
            tween.Begin();
        }
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < pots_points.Length && i < pots.Length; i++)
            pots_points[i].text = PointsOf(pots[i].tag).ToString(CultureInfo.InvariantCulture);
    }

    public IEnumerator AnimatePointsUIInALoop()
    {
        int n = pots_points.Length;
        // Take every target before any label moves: each glides to where the next one stands now.
        var targets = new System.Numerics.Vector3[n];
        for (int i = 0; i < n; i++) targets[i] = pots_points[(i + 1) % n].transform.localPosition;
        for (int i = 0; i < n; i++)
        {
            if (pots_points[i].GetComponent<TweenTransforms>() is not { } tween) continue;
            tween.myTweenType = playStyles.Single;
            tween.startingVector = pots_points[i].transform.localPosition;
            tween.endVector = targets[i];
            tween.Begin();
        }
        yield return new WaitForSeconds(0.9f);
    }

    /// <summary>Shows the trick-shot message unless one is already on screen; it removes itself after 15 s.</summary>
    public void ShowTrickShotObj()
    {
        if (TrickShotTemplate is null || GameObject.Find("TrickShotMessage(Clone)") is not null) return;
        var clone = Instantiate(TrickShotTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Destroy(clone, 15f);
    }
}
