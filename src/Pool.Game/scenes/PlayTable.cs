using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Art;
using Pool.Game.Match;
using Pool.Game.Shot;
using Pool.Game.Sound;
using Pool.Game.Table;
using Pool.Game.Tween;

namespace Pool.Game.Scenes;

/// <summary>What a play scene puts on its table and shows around it.</summary>
public sealed class PlayTableSetup
{
    /// <summary>Where the cue ball starts.</summary>
    public Vector2 CueBallAt = TableGeometry.BreakSpot;

    /// <summary>The object balls by number with their starting spots; the full ideal rack by default.</summary>
    public IReadOnlyList<(int number, Vector2 at)> ObjectBalls = TableGeometry.RackOrder.Zip(TableGeometry.RackPositions).ToArray();

    /// <summary>The full rack as the match's <paramref name="seed"/> shapes it.</summary>
    public static PlayTableSetup Racked(int seed) => new() { ObjectBalls = TableGeometry.RackOrder.Zip(TableGeometry.Rack(seed)).ToArray() };

    /// <summary>The timed match screen (score, clock, misses, count-in, result rows); off for the lessons, which bring their own screen.</summary>
    public bool MatchScreen = true;

    /// <summary>The pocket value labels by the rails.</summary>
    public bool PointLabels = true;
}

/// <summary>
/// The common build of every scene that is played on the table: the camera, the dressed table with its
/// cushions and pockets, the chosen balls with their shadows, the match controller with scoring, the shot
/// controls and (for the match) the match screen. Each scene adds what is its own.
/// </summary>
public sealed class PlayTable
{
    public static readonly Color Background = Color.Hex("#0B1512");

    /// <summary>How far outside the rails the pocket value labels stand.</summary>
    const float LabelReach = 0.62f;

    public required Camera Camera;
    public required GameObject Table;
    public required GameObject CueBall;
    /// <summary>Every ball, the cue ball first, then the object balls in the order they were asked for.</summary>
    public required List<GameObject> Balls;
    public required GameObject ShadowTemplate;
    public required GameObject ControllerObject;
    public required GameControllerScript Controller;
    public required ShotRig.Parts Rig;
    public required ScoreManager Scoring;
    /// <summary>The match screen, when the setup asked for it.</summary>
    public MatchHud? Hud;

    /// <summary>The orthographic camera over the table.</summary>
    public static Camera CreateCamera()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        return cam.AddComponent<Camera>(c => { c.orthographicSize = 5f; c.backgroundColor = Background; });
    }

    /// <summary>
    /// Builds the table and its balls now, and the rest (the controller, the shot controls, the screens) with
    /// <paramref name="then"/> on the next frame when a scene is being loaded: the first build of a table in a
    /// process takes longer than a frame should, and this way neither frame under the fade is long.
    /// </summary>
    public static void Build(PlayTableSetup setup, Action<PlayTable> then)
    {
        AudioRig.Create();
        var camera = CreateCamera();

        var table = TableBuilder.Build();
        var picture = new GameObject("TablePicture");
        picture.transform.position = new Vector3(TableGeometry.CentreSpot, 1f);
        picture.AddComponent<SpriteRenderer>(r => r.sprite = TableArt.Table(0));
        picture.AddComponent<SetTableTexture>(t =>
        {
            t.doOriginal = true;
            t.sprites = new[] { TableArt.Table(0) };
            t.customTableSprites = Enumerable.Range(0, TableArt.Looks.Count).Select(TableArt.Table).ToArray();
            t.listOfBackgroundMusic = Enumerable.Range(0, SoundBank.MusicTrackCount).Select(SoundBank.Music).ToList();
        });

        var shadow = GameObject.CreateTemplate("BallShadow");
        shadow.AddComponent<SpriteRenderer>(r => r.sprite = Shadows.Ball);

        var ballsRoot = new GameObject("Balls");
        var balls = new List<GameObject>();
        var cue = BallBuilder.Create(0, setup.CueBallAt, ballsRoot.transform);
        cue.AddComponent<CueController>();
        balls.Add(cue);
        foreach (var (number, at) in setup.ObjectBalls)
            balls.Add(BallBuilder.Create(number, at, ballsRoot.transform));
        foreach (var b in balls) b.AddComponent<FakeShadowController>(f => f.shadowTemplate = shadow);

        SceneManager.BuildOnNextFrame(() => then(Dress(setup, camera, table, shadow, cue, balls)));
    }

    /// <summary>The controller, scoring, shot controls and screens around a built table.</summary>
    static PlayTable Dress(PlayTableSetup setup, Camera camera, GameObject table, GameObject shadow, GameObject cue, List<GameObject> balls)
    {
        var controllerObject = new GameObject("GameController");
        controllerObject.AddComponent<AudioSource>(s => { s.clip = SoundBank.WarningBeep; s.volume = 0.7f; });
        var controller = controllerObject.AddComponent<GameControllerScript>();
        MatchHud? hud = null;
        if (setup.MatchScreen)
        {
            hud = MatchHud.Build(controller);
            controller.TopBar = hud.TopBar;
            controller.SubmitButton = hud.SubmitButton;
            controller.WatchAgainButton = hud.WatchAgainButton;
            controller.BallUI = hud.MissMarkers;
            controller.MissedBallSprite = BallIcons.MissedBall;
            controller.GameOverBallsCountTexts = hud.ResultRows;
            controller.GameOverPanel = hud.ResultPanel;
            controller.loadingCanvas = hud.Loading;
            controller.TimeTextView = hud.Clock;
            controller.StartingTimer = hud.CountInText;
            controller.StartingTimerObject = hud.CountIn;
            controller.Banner = hud.Banner;
            controller.EndReasonText = hud.EndReason;
            controller.Badge = hud.Badge;
        }
        controller.cueController = cue;
        controller.dev_listOfAllBalls = balls.ToList();
        controller.dev_listOfBalls = balls.Where(b => b.tag != "WhiteBall" && b.tag != "Ball8").ToList();

        var rig = ShotRig.Build(cue, controllerObject);
        if (hud is not null)
        {
            // Head-to-head pieces of the match screen: the group rows, the result message and the chat,
            // whose opening control the cue controller hides in offline play.
            var hudCanvas = hud.TopBar.GetComponentInParent<Canvas>()!;
            var rows = PottedBallRows.Build(hudCanvas);
            YouWinMessage.Build(hudCanvas);
            var chat = ChatPanel.Build(hudCanvas);
            cue.GetComponent<CueController>()!.chatButton = chat.OpenButton;
            HeadToHeadHud.Build(hudCanvas, chat.OpenButton, rows.Controller);
        }
        camera.gameObject.AddComponent<CameraAdjustSize>(a =>
        {
            a.ScoreUICanvas = hud?.TopBar.GetComponentInParent<Canvas>();
            a.ShotStick = rig.PowerBar;
            // The table with its top bar needs the whole scene framing; the power stick's caption and the spin button reach 8.3 units out.
            a.closestSize = 5f;
            a.playAreaHalfWidth = 8.3f;
        });

        // The ball set-up holds a slot per number; numbers that are not on this table stay empty.
        var slots = new GameObject?[9];
        slots[0] = cue;
        foreach (var b in balls.Skip(1))
        {
            int n = LockZPosition.NumberOf(b.tag);
            if (n is >= 1 and <= 8) slots[n] = b;
        }
        new GameObject("SpawnBalls").AddComponent<SpawnBallsScript>(s =>
        {
            s.whiteBall = cue;
            s.balls = slots;
            s.texturesArray = Enumerable.Range(1, 8).Select(BallFaces.Face).ToArray()!;
        });

        var pockets = Enumerable.Range(1, TableGeometry.Pockets.Count).Select(i => table.transform.Find("Pocket" + i)!.gameObject).ToArray();
        Transform? board = null;
        if (hud is not null)
        {
            var boardObject = new GameObject("ScoreBoard");
            boardObject.AddComponent<ScreenAnchor>(a => a.target = hud.ScoreText);
            board = boardObject.transform;
        }
        var scoring = new GameObject("Scoring").AddComponent<ScoreManager>(s =>
        {
            s.pots = pockets;
            s.ScoreBoard = board;
            s.scoreText = hud?.ScoreText;
            s.pots_points = setup.PointLabels ? PointLabels() : Array.Empty<WorldText>();
            s.FlyingScoreTemplate = FlyingScoreTemplate();
            s.TrickShotTemplate = TrickShotTemplate(withBonus: setup.MatchScreen);
        });

        return new PlayTable
        {
            Camera = camera, Table = table, CueBall = cue, Balls = balls, ShadowTemplate = shadow,
            ControllerObject = controllerObject, Controller = controller, Rig = rig, Scoring = scoring, Hud = hud,
        };
    }

    /// <summary>The six value labels, each standing outside the rail by its pocket; they glide as values move.</summary>
    static WorldText[] PointLabels()
    {
        var root = new GameObject("PointLabels");
        var labels = new WorldText[TableGeometry.Pockets.Count];
        for (int i = 0; i < labels.Length; i++)
        {
            var p = TableGeometry.Pockets[i];
            var outward = Vector2.Normalize(p - TableGeometry.CentreSpot);
            if (TableGeometry.IsSidePocket(i)) outward = new Vector2(0, MathF.Sign(outward.Y));
            var at = p + outward * (TableGeometry.IsSidePocket(i) ? LabelReach : LabelReach * 0.85f);
            var go = new GameObject("PointLabel" + (i + 1));
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(at, -8f);
            var outPos = new Vector3(at + outward * 0.35f, -8f);
            go.AddComponent<TweenTransforms>(t =>
            {
                t.TweenTransformProperty = TransformTypes.LocalPosition;
                t.duration = 0.8f;
                t.startingVector = go.transform.localPosition;
                t.endVector = outPos;
            });
            labels[i] = go.AddComponent<WorldText>(w =>
            {
                w.text = ScoreManager.PointsOf("Pot" + (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                w.fontSize = 0.42f;
                w.fontStyle = FontStyle.Bold;
                w.color = UiTheme.accent;
                w.outlineWidth = 0.035f;
            });
        }
        return labels;
    }

    /// <summary>A flying score: a bold number that hangs at its pocket, flies to the board and fades.</summary>
    static GameObject FlyingScoreTemplate()
    {
        var t = GameObject.CreateTemplate("FlyingScore");
        t.AddComponent<WorldText>(w =>
        {
            w.text = "50";
            w.fontSize = 0.55f;
            w.fontStyle = FontStyle.Bold;
            w.color = Color.Hex("#FFE08A");
            w.outlineWidth = 0.045f;
        });
        t.AddComponent<TweenTransforms>(tw =>
        {
            tw.TweenTransformProperty = TransformTypes.Position;
            tw.duration = 0.7f;
        });
        var anim = t.AddComponent<Animator>();
        anim.AddState("Pop", new AnimationClip("Pop", 0.35f)
            .Scale(0f, new Vector3(0.3f)).Scale(0.2f, new Vector3(1.25f), interpolation: KeyInterpolation.Smooth).Scale(0.35f, Vector3.One, interpolation: KeyInterpolation.Smooth));
        anim.AddState("FadeOut", new AnimationClip("FadeOut", 0.6f).Alpha(0f, 1f).Alpha(0.6f, 0f).Scale(0f, Vector3.One).Scale(0.6f, new Vector3(0.7f)));
        anim.AddTrigger("FadeOut", "FadeOut");
        anim.defaultState = "Pop";
        t.AddComponent<FlyingScoreHandler>();
        return t;
    }

    /// <summary>The trick-shot message: a banner that pops in over the table, then fades; the lessons award no points.</summary>
    static GameObject TrickShotTemplate(bool withBonus)
    {
        var t = GameObject.CreateTemplate("TrickShotMessage");
        t.AddComponent<RectTransform>();
        t.AddComponent<CanvasScaler>();
        t.AddComponent<Canvas>(c => c.sortingOrder = 20);
        var banner = Ui.Panel(t.GetComponent<Canvas>()!, "Banner", Anchor.Center, new Vector2(0, 150), new Vector2(520, 120), Color.Hex("#1B120BE6"), 24);
        Ui.Label(banner, "Title", "TRICK SHOT!", 56, Anchor.Stretch, new Vector2(0, 14), new Vector2(0, -40), TextAnchor.MiddleCenter, UiTheme.accent, FontStyle.Bold);
        Ui.Label(banner, "Bonus", withBonus ? "+200" : "Well played", 30, Anchor.StretchBottom, new Vector2(0, 12), new Vector2(0, 40), TextAnchor.MiddleCenter, UiTheme.text, FontStyle.Bold);
        Ui.Group(banner);
        var anim = banner.gameObject.AddComponent<Animator>();
        anim.AddState("Show", new AnimationClip("Show", 3.5f)
            .Scale(0f, new Vector3(0.2f)).Scale(0.25f, new Vector3(1.12f), interpolation: KeyInterpolation.Smooth).Scale(0.4f, Vector3.One)
            .Alpha(0f, 0f).Alpha(0.2f, 1f).Alpha(2.8f, 1f).Alpha(3.5f, 0f));
        return t;
    }
}
