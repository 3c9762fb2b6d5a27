/*
 * Builds one scene by code alone: a board in world units, an interface in canvas units and looping
 * music. Launcher gives the host a start function, which defines the layers, registers Build and
 * loads the scene, and a stop function that shuts the engine down. Build places the board through
 * the small builder methods, then calls BuildInterface for the canvas. After that only two
 * components act on each frame: Orbit moves the ball and listens for Space, and Sparker fires
 * particles on a timer.
 */
using System.Globalization;
using System.Numerics;
using BrickDuel.Desktop.Host;
using BrickDuel.Engine;

namespace BrickDuel.Desktop;

/// <summary>
/// A small sample board for checking the host's drawing, input and sound without the game
/// (hidden option --demo-shapes). Space shakes, clicking the button ticks.
/// </summary>
internal static class DemoShapes
{
    public const string SceneName = "DemoShapes";

    public static Launcher Launcher() => new(context =>
    {
        // the sample's own drawing layers, back to front
        SortingLayers.Define("Background", "Board", SortingLayers.Default, "Bricks", "Balls", "Effects", "WorldText");
        var engine = new GameEngine(context);
        // Registration comes first because the load on the next line finds the scene by this name.
        engine.RegisterScene(SceneName, Build);
        engine.LoadSceneNow(SceneName);
        return engine;
    }, e => e.Shutdown());

    private static readonly Color Mint = Color.FromHex("#3DDC97"), Pink = Color.FromHex("#FF4F8B"), Gold = Color.FromHex("#FFC857");

    public static void Build(Scene scene)
    {
        // The board is 10.8 by 19.2 units, so this is its centre. The canvas below is laid out as
        // 1080 by 1920, or 100 canvas units to one world unit.
        var camObj = new GameObject("Camera", scene: scene) { LocalPosition = new Vector3(5.4f, 9.6f, -10f) };
        camObj.AddComponent<Camera>();

        // board halves, centre line, floor lines
        Sprite(scene, "OwnHalf", new Vector2(5.4f, 4.8f), ShapeKind.Rect, new Vector2(10.8f, 9.6f), Color.FromHex("#151A3A"), "Background");
        Sprite(scene, "EnemyHalf", new Vector2(5.4f, 14.4f), ShapeKind.Rect, new Vector2(10.8f, 9.6f), Color.FromHex("#1C1530"), "Background");
        Line(scene, "CentreLine", new Vector2(0, 9.6f), 0, 10.8f, ShapeKind.DashedLine, Color.White.WithAlpha(0.18f), 0.03f);
        Line(scene, "Paddle", new Vector2(0, 1.45f), 0, 10.8f, ShapeKind.Line, Mint, 0.08f, Mint.WithAlpha(0.5f));
        // Mirrors the own paddle about the centre line: 19.2 - 1.45 = 17.75.
        Line(scene, "EnemyPaddle", new Vector2(0, 17.75f), 0, 10.8f, ShapeKind.Line, Pink, 0.08f, Pink.WithAlpha(0.5f));

        var normal = Color.FromBytes(118, 99, 255);
        var addBall = Color.FromBytes(82, 255, 0);
        var doubleShot = Color.FromBytes(255, 0, 0);
        for (int c = 0; c < 7; c++)
        {
            // Column 2 is the green "+1" and column 5 the red "×2"; the other columns of this row
            // show 7, 10, 16, 19 and 25.
            var kind = c == 2 ? addBall : c == 5 ? doubleShot : normal;
            string label = c == 2 ? "+1" : c == 5 ? "×2" : (c * 3 + 7).ToString(CultureInfo.InvariantCulture);
            // Columns are 1.5 apart and bricks 1.4 wide, which leaves gaps of 0.1. Columns 0, 3
            // and 6 sit 0.9 lower, at y 7.8.
            Brick(scene, new Vector2(0.9f + 1.5f * c, 8.7f - (c % 3 == 0 ? 0.9f : 0)), kind, label);
            // The upper row leaves out column 3, whose x of 5.4 is the board's middle, and lifts
            // odd columns to y 11.4.
            if (c != 3) Brick(scene, new Vector2(0.9f + 1.5f * c, 10.5f + (c % 2) * 0.9f), normal, (c * 2 + 12).ToString(CultureInfo.InvariantCulture));
        }

        // launch point, aim line, ball with a trail, sparks
        var launch = new Vector2(5.4f, 1.6f);
        Sprite(scene, "LaunchRing", launch, ShapeKind.Ring, new Vector2(0.7f, 0.7f), Mint.WithAlpha(0.7f), "Balls").Thickness = 0.05f;
        Line(scene, "Ray1", launch, 62f, 6.5f, ShapeKind.DottedLine, Color.White.WithAlpha(0.8f), 0.09f);
        var ball = Sprite(scene, "Ball", launch, ShapeKind.Circle, new Vector2(0.3f, 0.3f), Mint, "Balls");
        ball.GlowColor = Mint.WithAlpha(0.55f);
        ball.GlowSize = 0.18f;
        // Sits on the ball's own object, so the trail follows wherever Orbit moves it.
        var trail = ball.GameObject.AddComponent<TrailRenderer>();
        trail.Color = Mint.WithAlpha(0.6f);
        trail.Width = 0.28f;
        trail.Lifetime = 0.25f;
        trail.SortingLayer = "Balls";
        trail.Emitting = true;
        ball.GameObject.AddComponent<Orbit>();
        var enemyBall = Sprite(scene, "EnemyBall", new Vector2(7.6f, 14.8f), ShapeKind.Circle, new Vector2(0.3f, 0.3f), Pink, "Balls");
        enemyBall.GlowColor = Pink.WithAlpha(0.55f);
        var sparks = new GameObject("Sparks", scene: scene);
        sparks.AddComponent<ParticleSystem>().SortingLayer = "Effects";
        // Sparker looks up the particle system on its own object, so both components must stay
        // together on this one.
        sparks.AddComponent<Sparker>();
        Sprite(scene, "MissingPicture", new Vector2(1, 1), ShapeKind.Picture, Vector2.One, Color.White, "Default").Picture = "pictures/not-there";

        var worldText = new GameObject("Hint", scene: scene) { LocalPosition = new Vector3(5.4f, 4.2f, 0) };
        var wt = worldText.AddComponent<TextRenderer>();
        wt.SortingLayer = "WorldText";
        wt.Text = "drag to aim";
        wt.FontSize = 0.34f;
        wt.Bold = false;
        wt.Color = Color.White.WithAlpha(0.55f);

        BuildInterface(scene);

        var music = new GameObject("Bgm", scene: scene).AddComponent<AudioSource>();
        music.Clip = new AudioClip("bgm", "sounds/bgm.wav");
        music.Volume = 0.1f;
        music.Play();
    }

    private static void BuildInterface(Scene scene)
    {
        var canvas = new GameObject("Canvas", scene: scene);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIEventSystem>();

        // opponent bar along the top, own bar along the bottom
        Panel(canvas, new Vector2(540, 1855), new Vector2(1040, 110), Color.FromHex("#1E2048").WithAlpha(0.92f), 28);
        Text(canvas, new Vector2(60, 1855), "Rival_42", 46, Pink, TextAlign.Left);
        Text(canvas, new Vector2(1020, 1855), "HP 12", 46, Color.White, TextAlign.Right);
        Panel(canvas, new Vector2(540, 65), new Vector2(1040, 110), Color.FromHex("#1E2048").WithAlpha(0.92f), 28);
        Text(canvas, new Vector2(60, 65), "You", 46, Mint, TextAlign.Left);
        Text(canvas, new Vector2(1020, 65), "× 14", 46, Color.White, TextAlign.Right);

        // turn gauge: dark disc, radial fill, outline
        var gaugeBack = Panel(canvas, new Vector2(540, 1855), new Vector2(92, 92), Color.FromHex("#0C0D20"), 46);
        gaugeBack.OutlineColor = Gold;
        gaugeBack.OutlineWidth = 5;
        var fill = Panel(canvas, new Vector2(540, 1855), new Vector2(76, 76), Gold, 38);
        fill.RadialFill = true;
        fill.FillAmount = 0.65f;

        // banner ribbon across the centre
        var banner = Panel(canvas, new Vector2(540, 960), new Vector2(1080, 150), Color.FromHex("#3DDC97").WithAlpha(0.92f), 0);
        // The ribbon spans the full width, so it is kept from being a target for the pointer.
        banner.RaycastTarget = false;
        Text(canvas, new Vector2(540, 960), "MY TURN", 92, Color.White, TextAlign.Center, Color.FromHex("#12132A"));

        // a masked strip: the long bar is cut to the mask's rectangle
        var maskObj = new GameObject("Mask", canvas) { LocalPosition = new Vector3(540, 560, 0) };
        maskObj.AddComponent<UIMask>().Size = new Vector2(600, 60);
        var track = Panel(maskObj, Vector2.Zero, new Vector2(600, 60), Color.FromHex("#0C0D20"), 30);
        track.RaycastTarget = false;
        // Positions under the mask count from its centre. The bar runs from -500 to 200 and the
        // mask from -300 to 300, so 200 units are cut on the left and 100 of the track stay
        // visible on the right.
        var bar = Panel(maskObj, new Vector2(-150, 0), new Vector2(700, 60), Mint, 30);
        bar.RaycastTarget = false;

        // a button with a pressed state and a click sound
        var btn = Panel(canvas, new Vector2(540, 380), new Vector2(420, 130), Gold, 65);
        // The button shares the object of its panel, and the label is a child of that object, so
        // moving the panel moves all three.
        var button = btn.GameObject.AddComponent<UIButton>();
        var click = new AudioClip("click", "sounds/button_click.wav");
        // The clip is made once and captured, so each click reuses it at full volume.
        button.OnClick = () => scene.Context.Audio.PlayOneShot(click, 1f);
        Text(btn.GameObject, Vector2.Zero, "PLAY", 64, Color.FromHex("#12132A"));
    }

    // ---- builders ----

    private static SpriteRenderer Sprite(Scene scene, string name, Vector2 at, ShapeKind shape, Vector2 size, Color color, string layer)
    {
        var o = new GameObject(name, scene: scene) { LocalPosition = new Vector3(at, 0) };
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Shape = shape;
        sr.Size = size;
        sr.Color = color;
        sr.SortingLayer = layer;
        return sr;
    }

    /// <summary>
    /// Lines all go on the "Board" layer. The thickness is given both as the height of the size and
    /// as the stroke, so the two stay equal; without a glow colour the renderer keeps its own glow
    /// settings.
    /// </summary>
    private static void Line(Scene scene, string name, Vector2 from, float angle, float length, ShapeKind kind, Color color, float thickness, Color? glow = null)
    {
        var sr = Sprite(scene, name, from, kind, new Vector2(length, thickness), color, "Board");
        sr.GameObject.LocalRotationZ = angle;
        sr.Thickness = thickness;
        if (glow is Color g) { sr.GlowColor = g; sr.GlowSize = 0.14f; }
    }

    private static void Brick(Scene scene, Vector2 at, Color glow, string label)
    {
        // One colour gives both parts: the body is darkened to 0.45 of it, while the glow keeps
        // its full strength at 0.75 alpha.
        var sr = Sprite(scene, "Brick", at, ShapeKind.RoundedRect, new Vector2(1.4f, 0.8f), glow.Scaled(0.45f), "Bricks");
        sr.CornerRadius = 0.16f;
        sr.GlowColor = glow.WithAlpha(0.75f);
        sr.GlowSize = 0.16f;
        // The label is a child of the brick, so it moves with it. Its layer is defined last, which
        // puts it in front of bricks, balls and effects.
        var text = new GameObject("Hp", sr.GameObject).AddComponent<TextRenderer>();
        text.SortingLayer = "WorldText";
        text.Text = label;
        text.FontSize = 0.42f;
    }

    private static UIImage Panel(object parent, Vector2 at, Vector2 size, Color color, float radius)
    {
        // Accepts an image or a game object as the parent; an object of another type fails the
        // cast.
        var p = parent is UIImage img ? img.GameObject : (GameObject)parent;
        var o = new GameObject("Panel", p) { LocalPosition = new Vector3(at, 0) };
        var i = o.AddComponent<UIImage>();
        i.Size = size;
        i.Color = color;
        i.CornerRadius = radius;
        return i;
    }

    /// <summary>
    /// The position is relative to the parent. Left and right aligned texts are given their outer
    /// edge, such as 60 and 1020 on a canvas 1080 wide.
    /// </summary>
    private static void Text(GameObject parent, Vector2 at, string text, float size, Color color, TextAlign align = TextAlign.Center, Color? outline = null)
    {
        var o = new GameObject("Text", parent) { LocalPosition = new Vector3(at, 0) };
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        if (outline is Color c) t.OutlineColor = c;
    }

    /// <summary>Moves the demo ball on a loop so its trail shows; Space shakes the screen.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            float t = Time.TimeSinceLevelLoad * 1.6f;
            // Y swings twice for each swing of x, which draws a figure eight between x 2.8 and 8.0
            // and y 4.2 and 7.0, under the lowest bricks. One loop takes 2π / 1.6, about 3.9
            // seconds.
            GameObject.LocalPosition = new Vector3(5.4f + MathF.Cos(t) * 2.6f, 5.6f + MathF.Sin(t * 2f) * 1.4f, 0);
            if (Input.GetKeyDown(Key.Space)) Context.Haptics.HeavyImpact();
        }
    }

    /// <summary>Bursts sparks at a brick now and then.</summary>
    private sealed class Sparker : Component
    {
        /// <summary>
        /// Level time of the next burst; starting at 0 makes the first Update fire at once.
        /// </summary>
        private float _next;

        protected override void Update()
        {
            if (Time.TimeSinceLevelLoad < _next) return;
            // Counted from now and not from the missed time, so a long frame delays later bursts
            // and never causes several in a row.
            _next = Time.TimeSinceLevelLoad + 0.6f;
            var ps = GameObject.GetComponent<ParticleSystem>()!;
            // Both points are the middle of a brick's lower edge: columns 2 and 5 lie at x 3.9 and
            // 8.4, and 8.7 less half the height of 0.8 is 8.3.
            ps.Burst(new Vector2(3.9f, 8.3f), 14, Color.FromBytes(118, 99, 255), 3.5f, 0.7f, 0.14f);
            ps.Burst(new Vector2(8.4f, 8.3f), 10, Color.FromBytes(255, 90, 90), 3f, 0.6f, 0.12f);
        }
    }
}
