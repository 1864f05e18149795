using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Shot;
using Pool.Game.Sound;
using Pool.Game.Table;

namespace Pool.Game.Scenes;

/// <summary>
/// The shot controls of the match scene: the cue stick on the cue ball with the point that gives the aim,
/// the aim guides, the power bar left of the table, the spin button right of it with the spin selector
/// over a dimming backdrop, the (hidden) call-pocket buttons, and the sounds of the turn cycle.
/// </summary>
public static class ShotRig
{
    /// <summary>Layer of the world controls that take presses; neither balls nor the aim cast see it.</summary>
    public const int ControlLayer = 5;

    public const float CueZ = -4f;
    public const float ControlZ = -5f;
    public const float BackdropZ = -9.2f;
    public const float SelectorZ = -9.4f;

    public static readonly Vector2 PowerBarAt = new(-7.6f, -0.4f);
    public static readonly Vector2 SpinButtonAt = new(7.6f, -2.75f);
    public static readonly Vector2 SelectorAt = new(0f, -0.5f);

    /// <summary>Rest height of the power bar's handle above the bar's centre, and the lowest it can be pulled to.</summary>
    public const float HandleRest = 2.4f;
    public const float HandleEnd = -2.2f;

    /// <summary>How far behind the ball the table cue is drawn back at most.</summary>
    public const float DrawBack = 0.9f;

    /// <summary>Scale of the spin button's indicator frame: the button's ball against the selector's.</summary>
    public const float IndicatorScale = SpinArt.SmallRadius / SpinArt.BigRadius;

    public sealed class Parts
    {
        public required GameObject Cue;
        public required GameObject PosDetector;
        public required GameObject TargetLine;
        public required GameObject PowerBar;
        public required ShotPowerScript Power;
        public required GameObject Handle;
        public required GameObject PosEnd;
        public required GameObject SpinButton;
        public required GameObject Selector;
        public required SpinController Spin;
        public required GameObject Marker;
        public required GameObject Indicator;
        public required GameObject Backdrop;
        public required GameObject AudioController;
    }

    /// <summary>Builds the controls and hands them to the cue ball's controller, before the scene starts.</summary>
    public static Parts Build(GameObject cueBall, GameObject gameController)
    {
        // The cue ball stays out of its own aim cast; on its way to a predicted contact it passes through balls.
        cueBall.layer = CueController.CueBallLayer;
        Physics.IgnoreLayerCollision(CueController.ApproachLayer, TableBuilder.BallLayer);
        cueBall.AddComponent<AudioSource>(s => { s.clip = SoundBank.CueStrike; s.volume = 0.8f; });

        float r = TableGeometry.BallRadius;
        var cueTextures = Enumerable.Range(0, CueArt.Count).Select(i => CueArt.Stick(i, r)).ToArray();
        var cue = new GameObject("Cue");
        cue.transform.position = new Vector3(cueBall.transform.position.X, cueBall.transform.position.Y, CueZ);
        cue.AddComponent<SpriteRenderer>(s => { s.sprite = cueTextures[0]; s.sortingOrder = 5; });
        // The stored cue choice draws the stick. Its manager starts after the cue ball's controller (made first), and the
        // controller's pictures are the same list, so the choice is what shows.
        cue.AddComponent<Dev_CueManager>(m => m.listOfCues = cueTextures.ToList());
        // The aim point lies on the stick's axis behind the ball, in the balls' own plane.
        var posDetector = Child(cue, "posDetector", new Vector3(-1f, 0f, TableGeometry.BallZ - CueZ));
        var moveTo = Child(cue, "CueMoveTo", new Vector3(-DrawBack, 0f, 0f));

        var guides = BuildGuides();
        var (bar, power, handle, posEnd) = BuildPowerBar(cue, moveTo);
        var (button, selector, spin, marker, indicator, backdrop) = BuildSpin();
        var (callButtons, called) = BuildCallPockets();

        var audio = new GameObject("AudioController");
        AudioSource Sound(AudioClip clip, float volume) => audio.AddComponent<AudioSource>(s => { s.clip = clip; s.volume = volume; });
        Sound(SoundBank.Tick, 0.5f);      // 0: a turn begins
        Sound(SoundBank.Whoosh, 0.45f);   // 1: the controls come up
        Sound(SoundBank.Coins, 0.6f);     // 2: spare
        Sound(SoundBank.Aww, 0.7f);       // 3: the match is lost

        var cc = cueBall.GetComponent<CueController>()!;
        cc.cue = cue;
        cc.posDetector = posDetector;
        cc.ShotPowerInd = bar;
        cc.cueSpinObject = selector;
        cc.gameControllerObject = gameController;
        cc.callPocketsButtons = callButtons;
        cc.calledPockets = called;
        cc.audioController = audio;
        cc.wrongBall = guides.transform.Find("WrongBall")!.gameObject;
        cc.cueTextures = cueTextures;
        cc.layerMask = (1 << 0) | (1 << TableBuilder.BallLayer);

        return new Parts
        {
            Cue = cue, PosDetector = posDetector, TargetLine = guides, PowerBar = bar, Power = power, Handle = handle, PosEnd = posEnd,
            SpinButton = button, Selector = selector, Spin = spin, Marker = marker, Indicator = indicator, Backdrop = backdrop, AudioController = audio,
        };
    }

    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>Widths of the guides in world units (they scale with the window) and the least they are drawn, in pixels.</summary>
    public const float AimWidth = 0.055f;
    public const float PathWidth = 0.05f;
    public const float DeflectionWidth = 0.045f;
    public const float RingWidth = 0.04f;
    public const float LeastGuidePixels = 2.5f;

    /// <summary>Sorting order of the guides, among themselves: the lines over the ghost ball's ring.</summary>
    public const int GuideOrder = 4;

    static LineRenderer Line(GameObject parent, string name, float width, Color start, Color end)
    {
        var go = Child(parent, name, Vector3.Zero);
        return go.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = 2;
            l.startWidth = l.endWidth = width;
            l.minPixelWidth = LeastGuidePixels;
            l.startColor = start;
            l.endColor = end;
            l.roundCaps = true;
            l.sortingOrder = GuideOrder;
            l.layerDepth = CueController.GuideDrawZ;
        });
    }

    /// <summary>
    /// The cloth between the cushion noses. The predicted paths stop drawing at its edge, where the ball meets
    /// the cushion or drops into a pocket's mouth, instead of running on over the cushion and the rail.
    /// </summary>
    public static (Vector2 min, Vector2 max) PlayingArea =>
        (new Vector2(TableGeometry.Left, TableGeometry.Bottom), new Vector2(TableGeometry.Right, TableGeometry.Top));

    /// <summary>
    /// The aim line, the object ball's path, the cue ball's deflection and the ghost ball. Their points lie in
    /// the guides' plane, but they are drawn on the cloth under the balls, so no guide crosses a ball. The ghost
    /// ball's ring is the size of a ball; it shows once the controller has first placed it.
    /// </summary>
    static GameObject BuildGuides()
    {
        var group = new GameObject("TargetLine");
        group.transform.position = new Vector3(0, 0, CueController.GuideZ);
        Line(group, "Line", AimWidth, new Color(1f, 1f, 1f, 0.9f), new Color(1f, 1f, 1f, 0.7f));
        Line(group, "Line2", DeflectionWidth, Color.Hex("#9FE3FFF0"), Color.Hex("#9FE3FF60")).clip = PlayingArea;
        Line(group, "Line3", PathWidth, Color.Hex("#FFE98AF8"), Color.Hex("#FFE98A70")).clip = PlayingArea;
        var circle = Child(group, "Circle", Vector3.Zero);
        circle.AddComponent<LineRenderer>(l =>
        {
            l.loop = true;
            l.startWidth = l.endWidth = RingWidth;
            l.minPixelWidth = LeastGuidePixels;
            l.startColor = l.endColor = new Color(1f, 1f, 1f, 0.9f);
            l.sortingOrder = GuideOrder - 1;
            l.layerDepth = CueController.GuideDrawZ;
            l.enabled = false;
        });
        circle.AddComponent<CircleLineRenderer>();
        circle.AddComponent<GhostRingFit>();
        var wrong = Child(group, "WrongBall", Vector3.Zero);
        wrong.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(0.4f); s.thickness = 0.04f; s.color = Color.Hex("#E0443A"); s.layerDepth = CueController.GuideDrawZ; });
        wrong.SetActive(false);
        return group;
    }

    static (GameObject bar, ShotPowerScript power, GameObject handle, GameObject posEnd) BuildPowerBar(GameObject cue, GameObject moveTo)
    {
        var bar = new GameObject("ShotPowerInd") { layer = ControlLayer };
        bar.transform.position = new Vector3(PowerBarAt, ControlZ);
        bar.AddComponent<SpriteRenderer>(s => s.sprite = PowerBarArt.Rail);
        bar.AddComponent<BoxCollider>(b => b.size = new Vector3(PowerBarArt.RailSize.X + 0.4f, PowerBarArt.RailSize.Y + 0.3f, 0.2f));
        var glow = Child(bar, "Glow", new Vector3(0, 0, -0.01f));
        glow.AddComponent<SpriteRenderer>(s => { s.sprite = PowerBarArt.Glow; s.color = new Color(80f / 255f, 80f / 255f, 80f / 255f, 1f); });
        var handle = Child(bar, "Handle", new Vector3(0, HandleRest, -0.02f));
        handle.AddComponent<SpriteRenderer>(s => s.sprite = PowerBarArt.Handle);
        var posEnd = Child(bar, "PosEnd", new Vector3(0, HandleEnd, 0));
        var label = Child(bar, "Caption", new Vector3(0, PowerBarArt.RailSize.Y / 2 + 0.28f, -0.02f));
        label.AddComponent<WorldText>(w => { w.text = "POWER"; w.fontSize = 0.26f; w.fontStyle = FontStyle.Bold; w.color = UiTheme.accent; w.outlineWidth = 0.03f; });

        var anim = bar.AddComponent<Animator>();
        anim.AddState("MakeVisible", new AnimationClip("MakeVisible", 0.3f)
            .Alpha(0f, 0.35f).Alpha(0.3f, 1f).Alpha(0f, 0.35f, "Handle").Alpha(0.3f, 1f, "Handle"));
        anim.AddState("ShotPowerAnimation", new AnimationClip("ShotPowerAnimation", 0.4f)
            .Alpha(0f, 1f).Alpha(0.4f, 0.55f).Alpha(0f, 1f, "Handle").Alpha(0.4f, 0.55f, "Handle"));
        anim.defaultState = "MakeVisible";

        var power = bar.AddComponent<ShotPowerScript>(p =>
        {
            p.shotColorIndicator = glow;
            p.posEnd = posEnd;
            p.cue = handle;
            p.cueMain = cue;
            p.cueMainMoveTo = moveTo;
            p.mainObject = bar;
        });
        return (bar, power, handle, posEnd);
    }

    static (GameObject button, GameObject selector, SpinController spin, GameObject marker, GameObject indicator, GameObject backdrop) BuildSpin()
    {
        var backdrop = new GameObject("SpinBackdrop") { layer = ControlLayer };
        backdrop.transform.position = new Vector3(0, 0, BackdropZ);
        backdrop.transform.localScale = new Vector3(40f, 24f, 1f);
        backdrop.AddComponent<SpriteRenderer>(s => { s.sprite = SpinArt.Square; s.color = Color.Hex("#020605"); });
        backdrop.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1f, 0.05f));
        backdrop.AddComponent<CueSpinBackgroundController>();
        var dim = backdrop.AddComponent<Animator>();
        dim.AddState("ChangeAlpha", new AnimationClip("ChangeAlpha", 0.2f).Alpha(0f, 0f).Alpha(0.2f, 0.6f));
        dim.AddState("ChangeAlphaBackwards", new AnimationClip("ChangeAlphaBackwards", 0.18f).Alpha(0f, 0.6f).Alpha(0.18f, 0f));
        dim.defaultState = "ChangeAlpha";

        var selector = new GameObject("cueSpinBallBig") { layer = ControlLayer };
        selector.transform.position = new Vector3(SelectorAt, SelectorZ);
        selector.AddComponent<SpriteRenderer>(s => s.sprite = SpinArt.BigBall);
        selector.AddComponent<BoxCollider>(b => b.size = new Vector3(2 * SpinArt.BigRadius + 0.2f, 2 * SpinArt.BigRadius + 0.2f, 0.05f));
        var marker = Child(selector, "Marker", new Vector3(0, 0, -0.02f));
        marker.transform.localScale = new Vector3(0.5f);
        marker.AddComponent<SpriteRenderer>(s => s.sprite = SpinArt.Dot);
        var hint = Child(selector, "Hint", new Vector3(0, -SpinArt.BigRadius - 0.45f, -0.02f));
        hint.AddComponent<WorldText>(w => { w.text = "Drag the dot to choose where the cue strikes"; w.fontSize = 0.3f; w.color = UiTheme.text; w.outlineWidth = 0.03f; });
        var anim = selector.AddComponent<Animator>();
        anim.AddState("Closed", new AnimationClip("Closed", 0f).Alpha(0f, 0f).Alpha(0f, 0f, "Marker"));
        anim.AddState("CueSpinFade", new AnimationClip("CueSpinFade", 0.22f)
            .Alpha(0f, 0f).Alpha(0.15f, 1f).Alpha(0f, 0f, "Marker").Alpha(0.15f, 1f, "Marker")
            .Scale(0f, new Vector3(0.8f)).Scale(0.15f, new Vector3(1.04f), interpolation: KeyInterpolation.Smooth).Scale(0.22f, Vector3.One, interpolation: KeyInterpolation.Smooth));
        anim.AddState("CueSpinFadeOut", new AnimationClip("CueSpinFadeOut", 0.18f)
            .Alpha(0f, 1f).Alpha(0.18f, 0f).Alpha(0f, 1f, "Marker").Alpha(0.18f, 0f, "Marker"));
        anim.defaultState = "Closed";

        var button = new GameObject("SpinButton") { layer = ControlLayer };
        button.transform.position = new Vector3(SpinButtonAt, ControlZ);
        button.AddComponent<SpriteRenderer>(s => s.sprite = SpinArt.SmallBall);
        button.AddComponent<BoxCollider>(b => b.size = new Vector3(2 * SpinArt.SmallRadius + 0.2f, 2 * SpinArt.SmallRadius + 0.2f, 0.2f));
        var frame = Child(button, "SpinDots", new Vector3(0, 0, -0.01f));
        frame.transform.localScale = new Vector3(IndicatorScale, IndicatorScale, 1f);
        var indicator = Child(frame, "SpinIndicator", Vector3.Zero);
        indicator.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        indicator.AddComponent<SpriteRenderer>(s => s.sprite = SpinArt.Dot);
        var caption = Child(button, "Caption", new Vector3(0, SpinArt.SmallRadius + 0.3f, -0.02f));
        caption.AddComponent<WorldText>(w => { w.text = "SPIN"; w.fontSize = 0.26f; w.fontStyle = FontStyle.Bold; w.color = UiTheme.accent; w.outlineWidth = 0.03f; });

        var spin = selector.AddComponent<SpinController>(s => { s.circle1 = marker; s.circle2 = indicator; s.blackRect = backdrop; });
        selector.AddComponent<HideWhenFaded>(h => { h.hidingStates = new[] { "Closed", "CueSpinFadeOut" }; h.alsoHide = new[] { backdrop }; });
        backdrop.AddComponent<SpinBackdrop>(b => b.selector = spin);
        button.AddComponent<CueSpinShow>(c => { c.bigCueSpin = selector; c.blackRect = backdrop; });
        return (button, selector, spin, marker, indicator, backdrop);
    }

    static (GameObject[] buttons, GameObject[] markers) BuildCallPockets()
    {
        var root = new GameObject("CallPockets");
        var buttons = new GameObject[TableGeometry.Pockets.Count];
        var markers = new GameObject[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var at = new Vector3(TableGeometry.Pockets[i], ControlZ);
            var marker = Child(root, "CalledPocket" + (i + 1), at);
            marker.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(0.7f); s.thickness = 0.06f; s.color = UiTheme.accent; });
            marker.SetActive(false);
            var button = Child(root, "CallPocket" + (i + 1), at);
            button.tag = "callPocket";
            button.layer = ControlLayer;
            button.AddComponent<ShapeRenderer>(s => { s.shape = ShapeKind.Ring; s.size = new Vector2(0.6f); s.thickness = 0.05f; s.color = Color.white.WithAlpha(0.8f); });
            button.AddComponent<BoxCollider>(b => b.size = new Vector3(0.7f, 0.7f, 0.2f));
            int pot = i + 1;
            button.AddComponent<CallPocketButtonController>(c => { c.potNumber = pot; c.calledPocket = marker; });
            button.SetActive(false);
            buttons[i] = button;
            markers[i] = marker;
        }
        return (buttons, markers);
    }
}
