/*
 * Registers the logo, main and tutorial scenes and builds their content in code. RegisterAll sets
 * the process-wide layers, then gives the engine one builder per scene; main and tutorial share
 * BuildGameScene and differ by a flag. BuildGameScene makes the camera, services, board and
 * interface, and passes one BoardContext through the part builders, which write the objects they
 * make into the tuning records. GameMng is attached last, because its start-up reads those
 * records. Shape, Text, Panel and RayTarget are the small helpers the larger builders rest on.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>What a scene builder hands to each subsystem's part of the scene.</summary>
public sealed class BoardContext
{
    /// <summary>
    /// Required members must be set in the object initializer, so a part builder does not meet a
    /// context that lacks one of them.
    /// </summary>
    public required Scene Scene;
    /// <summary>
    /// Part builders write scene objects into these records. GameMng receives the same instance,
    /// which is how templates, anchors and paddles reach the managers.
    /// </summary>
    public required TuningSet Tuning;
    /// <summary>Board root: local coordinates are board units, origin bottom left.</summary>
    public required GameObject Board;
    /// <summary>Inactive holder of template objects (copied, never shown).</summary>
    public required GameObject Templates;
    /// <summary>Interface root in reference pixels.</summary>
    public required GameObject Canvas;
    /// <summary>
    /// The object GameMng is attached to. While the part builders run it exists but does not yet
    /// carry that component.
    /// </summary>
    public required GameObject Root;
    /// <summary>The lobby's decorative ball (set by the ball part, shown by the interface with the lobby).</summary>
    public GameObject? LobbyDemoBall;
    /// <summary>The player's equipped looks, worn by the own ball and brick templates and their copies.</summary>
    public OwnLooks OwnLooks = new();
}

/// <summary>Builds each scene's content in code: board, walls, floor lines, anchors, templates, interface.</summary>
public static partial class SceneBuilders
{
    public const float BoardWidth = 10.8f;
    public const float BoardHeight = 19.2f;
    /// <summary>
    /// The floor and launch heights mirror each other about the middle: 19.2 - 1.45 = 17.75 and
    /// 19.2 - 1.6 = 17.6. Change them in pairs, or the two sides play on unequal ground.
    /// </summary>
    public const float OwnFloorY = 1.45f;
    public const float EnemyFloorY = 17.75f;
    public const float OwnLaunchY = 1.6f;
    public const float EnemyLaunchY = 17.6f;

    public static void RegisterAll(GameEngine engine)
    {
        SetupLayers();
        engine.RegisterScene(SceneNames.Logo, BuildLogo);
        engine.RegisterScene(SceneNames.Main, s => BuildGameScene(s, tutorial: false));
        engine.RegisterScene(SceneNames.Tutorial, s => BuildGameScene(s, tutorial: true));
    }

    private static readonly object LayersGate = new();
    private static bool _layersSet;

    /// <summary>
    /// The drawing layers, and the collision matrix: balls never meet balls; each side's balls meet only their
    /// own bricks. The same for every engine of the process: the first scene sets them.
    /// </summary>
    public static void SetupLayers()
    {
        // The check sits inside the lock, so a second engine starting on another thread waits for
        // a complete matrix. The flag is set last: if SetLayers throws, the next call tries again.
        lock (LayersGate)
        {
            if (_layersSet) return;
            SetLayers();
            _layersSet = true;
        }
    }

    private static void SetLayers()
    {
        SortingLayers.Define(SortingLayerNames.BackToFront);
        // Every layer whose collisions are to be controlled here must be in this list; one left
        // out keeps whatever the physics engine has by default.
        string[] all = { LayerNames.Default, LayerNames.Paddle, LayerNames.EnemyPaddle, LayerNames.Ball, LayerNames.EnemyBall,
            LayerNames.Brick, LayerNames.EnemyBrick, LayerNames.BossShadow, LayerNames.Ray1, LayerNames.Wall, LayerNames.LobbyBall };
        // Clears all pairs first, so the lines below are the complete list of what collides. This
        // must stay ahead of them. Ray1 is enabled nowhere below, which keeps the aim-ray
        // colliders from stopping any body.
        foreach (var a in all) foreach (var b in all) PhysicsLayers.SetCollision(a, b, false);
        // Both sides' balls meet both floor lines, since a ball can reach either end of the board.
        foreach (var ball in new[] { LayerNames.Ball, LayerNames.EnemyBall })
            foreach (var o in new[] { LayerNames.Default, LayerNames.Wall, LayerNames.Paddle, LayerNames.EnemyPaddle })
                PhysicsLayers.SetCollision(ball, o, true);
        PhysicsLayers.SetCollision(LayerNames.Ball, LayerNames.Brick, true);
        PhysicsLayers.SetCollision(LayerNames.EnemyBall, LayerNames.EnemyBrick, true);
        // Enemy balls alone meet the boss shadow; own balls pass through it.
        PhysicsLayers.SetCollision(LayerNames.EnemyBall, LayerNames.BossShadow, true);
        PhysicsLayers.SetCollision(LayerNames.LobbyBall, LayerNames.Default, true);
        PhysicsLayers.SetCollision(LayerNames.LobbyBall, LayerNames.Wall, true);
    }

    private static GameObject MakeCamera(Scene scene)
    {
        // Centred on the board at (5.4, 9.6) and set back to z = -10, because the board's shapes
        // lie at z = 0.
        var cam = new GameObject("Main Camera", null, scene) { LocalPosition = new Vector3(BoardWidth / 2, BoardHeight / 2, -10) };
        var c = cam.AddComponent<Camera>();
        c.BackgroundColor = Palette.Background;
        return cam;
    }

    /// <summary>
    /// Position is local to the parent and size is the full extent in board units. A shape is a
    /// picture without a collider; what must be hit gets its collider separately.
    /// </summary>
    public static GameObject Shape(GameObject parent, string name, ShapeKind kind, Vector2 pos, Vector2 size, Color color,
        string layer = "Board", int order = 0, float corner = 0.12f)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(pos, 0) };
        var r = o.AddComponent<SpriteRenderer>();
        r.Shape = kind; r.Size = size; r.Color = color; r.SortingLayer = layer; r.SortingOrder = order; r.CornerRadius = corner;
        return o;
    }

    /// <summary>
    /// The position is in reference pixels relative to the parent, not the screen: the logo's title
    /// at (0, -150) lands at (540, 860) because its parent is at (540, 1010).
    /// </summary>
    public static GameObject Text(GameObject parent, string name, string text, Vector2 refPos, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(refPos, 0) };
        var t = o.AddComponent<UIText>();
        t.Text = text; t.FontSize = size; t.Color = color; t.Align = align;
        return o;
    }

    /// <summary>
    /// A corner radius of half the side turns a square panel into a disc, as the logo's ball does
    /// with size 64 and corner 32.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 refPos, Vector2 size, Color color, float corner = 24)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(refPos, 0) };
        var img = o.AddComponent<UIImage>();
        img.Size = size; img.Color = color; img.CornerRadius = corner;
        return o;
    }

    /// <summary>
    /// Each canvas brings its own event system, so a scene made through here should not add
    /// another.
    /// </summary>
    private static GameObject MakeCanvas(Scene scene, string name = "Canvas")
    {
        var c = new GameObject(name, null, scene);
        c.AddComponent<Canvas>();
        c.AddComponent<UIEventSystem>();
        return c;
    }

    // ---- logo ----

    private static void BuildLogo(Scene scene)
    {
        MakeCamera(scene);
        var canvas = MakeCanvas(scene);
        var logo = new GameObject("Logo", canvas) { LocalPosition = new Vector3(540, 1010, 0) };
        // three bricks and a ball: the game in one picture
        Color[] glows = { Palette.NormalGlow, Palette.BallCountAddGlow, Palette.DoubleShotGlow };
        // (i - 1) * 170 puts the bricks at -170, 0 and 170; at 150 wide they leave gaps of 20.
        for (int i = 0; i < 3; i++)
        {
            var b = Panel(logo, $"Brick{i}", new Vector2((i - 1) * 170, 140), new Vector2(150, 86), glows[i].Scaled(0.55f), 18);
            var img = b.GetComponent<UIImage>()!;
            img.OutlineColor = glows[i]; img.OutlineWidth = 6;
        }
        var ball = Panel(logo, "Ball", new Vector2(0, -10), new Vector2(64, 64), Palette.Own, 32);
        ball.GetComponent<UIImage>()!.OutlineColor = Palette.Own.WithAlpha(0.35f);
        // the game's name is the same in every language
        Text(logo, "Title", "BrickDuel", new Vector2(0, -150), 150, Palette.TextLight).GetComponent<UIText>()!.Localized = false;
        Text(logo, "Tagline", "two players · one board", new Vector2(0, -260), 46, Palette.TextDim);
        // a thin bar that fills while the logo waits, so the pause reads as loading
        const float barWidth = 360;
        var track = Panel(logo, "LoadingTrack", new Vector2(0, -360), new Vector2(barWidth, 10), Palette.PanelEdge, 5);
        // Starts at the track's left end, x = -180, with zero width. LogoMng receives the image
        // and the full width, 360, to fill it.
        var bar = Panel(track, "LoadingBar", new Vector2(-barWidth / 2, 0), new Vector2(0, 10), Palette.Own, 5);
        var flow = new GameObject("LogoMng", null, scene).AddComponent<LogoMng>();
        flow._LoadingBar = bar.GetComponent<UIImage>();
        flow._LoadingBarWidth = barWidth;
    }

    // ---- game scenes ----

    private static void BuildGameScene(Scene scene, bool tutorial)
    {
        // Returns at once when RegisterAll has already set the layers.
        SetupLayers();
        var tuning = TuningLoader.LoadAsset();
        var camObj = MakeCamera(scene);
        // GameMng.Start builds the screen manager from this camera, so it must be in the record
        // before the root starts.
        tuning.Screen._Camera = camObj.GetComponent<Camera>()!;

        // global services exist before the root starts
        var audio = new GameObject("AudioMng", null, scene);
        // GameMng's start-up fetches the audio and vibration services with null-conditional calls:
        // if either were absent, its set-up would be skipped without an error.
        var bgm = audio.AddComponent<AudioSource>();
        bgm.Loop = true;
        var am = audio.AddComponent<AudioMng>();
        am._Bgm = bgm;
        am.soundStorage = AudioStorage.Default();
        new GameObject("VibrationMng", null, scene).AddComponent<VibrationMng>();

        var board = new GameObject("Board", null, scene);
        BuildBoard(board);
        var templates = new GameObject("Templates", null, scene);
        // Switched off before any template is added, so the template balls and bricks made under
        // it do not become active in the scene.
        templates.SetActive(false);
        var canvas = MakeCanvas(scene);
        var uiObj = new GameObject("UIMng", canvas);
        // Inactive before UIMng is attached, so the interface does not begin on its own;
        // GameMng.Start activates it as its first step.
        uiObj.SetActive(false);
        var ui = uiObj.AddComponent<UIMng>();

        var rootObj = new GameObject("GameMng", null, scene);
        // One context serves all the parts, so what an earlier part sets, such as LobbyDemoBall,
        // is there for the later ones.
        var ctx = new BoardContext { Scene = scene, Tuning = tuning, Board = board, Templates = templates, Canvas = canvas, Root = rootObj };
        // the paddles first: the interface writes hit points on them
        AddPaddleParts(ctx);
        ui.Build(ctx);
        AddBallParts(ctx);
        AddBrickParts(ctx);
        // Runs after the ball part, which sets ctx.LobbyDemoBall.
        ui.BuildLobbyWorld(ctx);

        // The component is created and filled before it is attached, so its fields are ready when
        // Awake and Start run. AssignRecords needs Tuning set and copies its records into the
        // fields the start-up steps read.
        var gm = new GameMng { Tuning = tuning, _UIMng = ui, IsTutorialScene = tutorial, _OwnLooks = ctx.OwnLooks };
        gm.AssignRecords();
        rootObj.AddComponent(gm);
    }

    /// <summary>
    /// The explicit private makes a body compulsory, so a part left out fails the build instead of
    /// yielding a scene without balls or bricks.
    /// </summary>
    private static partial void AddBallParts(BoardContext ctx);
    private static partial void AddBrickParts(BoardContext ctx);

    /// <summary>The two versus paddles along the floor lines, their gauges and hit faces.</summary>
    private static void AddPaddleParts(BoardContext ctx)
    {
        var v = ctx.Tuning.Versus;
        // The offset of 0.12 moves each paddle behind its floor line as seen from the board. The
        // own gauge, 0.16 high around 1.33, spans 1.25 to 1.41 and so clears the visible line,
        // which begins at 1.425. No collider is added here: the floor line made in BuildBoard
        // carries it.
        var my = new GameObject("MyPaddle", ctx.Board) { LocalPosition = new Vector3(BoardWidth / 2, OwnFloorY - 0.12f, 0) };
        var en = new GameObject("EnemyPaddle", ctx.Board) { LocalPosition = new Vector3(BoardWidth / 2, EnemyFloorY + 0.12f, 0) };
        GameObject Gauge(GameObject paddle, Color c)
        {
            // The dim back lies at order 2 under the gauge at order 3. Only the front piece is
            // returned and stored, so the back keeps its full width of 10.4 when the gauge
            // changes.
            Shape(paddle, "GaugeBack", ShapeKind.RoundedRect, Vector2.Zero, new Vector2(BoardWidth - 0.4f, 0.16f), c.WithAlpha(0.18f), "Board", 2, 0.08f);
            var g = Shape(paddle, "Gauge", ShapeKind.RoundedRect, Vector2.Zero, new Vector2(BoardWidth - 0.4f, 0.16f), c, "Board", 3, 0.08f);
            g.GetComponent<SpriteRenderer>()!.GlowColor = c.WithAlpha(0.5f);
            return g;
        }
        v._MyPaddleGauge = Gauge(my, Palette.Own);
        v._EnemyPaddleGauge = Gauge(en, Palette.Enemy);
        v._EnemyPaddleGauge.GetComponent<SpriteRenderer>()!.OtherSideMark = true;
        // An empty object that holds the normal state's place: _OnHitObjects is ordered normal
        // first, hit second. The hit face starts switched off.
        var normal = new GameObject("Face", en);
        var hit = new GameObject("HitFace", en);
        Shape(hit, "Flash", ShapeKind.RoundedRect, Vector2.Zero, new Vector2(BoardWidth - 0.2f, 0.3f), Color.White.WithAlpha(0.6f), "Effects", 0, 0.1f);
        hit.SetActive(false);
        v._OnHitObjects = new[] { normal, hit };
        // Empty markers at each paddle's centre. As children they follow their paddle if it moves.
        v._MyOnHitPosition = new GameObject("MyOnHitPosition", my);
        v._EnemyOnHitPosition = new GameObject("EnemyOnHitPosition", en);
        v._MyPaddleObject = my;
        v._EnemyPaddleObject = en;
        // Both paddles start hidden; activating one brings back its gauge and markers with it, as
        // they are its children.
        my.SetActive(false);
        en.SetActive(false);
    }

    /// <summary>Background halves, grid, walls and the two floor lines.</summary>
    private static void BuildBoard(GameObject board)
    {
        // Half of 19.2 is 9.6, so the halves are centred at 4.8 and 14.4 and meet at the centre
        // line.
        const float mid = BoardHeight / 2;
        Shape(board, "OwnHalf", ShapeKind.Rect, new Vector2(BoardWidth / 2, mid / 2), new Vector2(BoardWidth, mid), Palette.OwnHalf, "Background", 0);
        Shape(board, "EnemyHalf", ShapeKind.Rect, new Vector2(BoardWidth / 2, mid + mid / 2), new Vector2(BoardWidth, mid), Palette.EnemyHalf, "Background", 0);
        // Seven columns of 1.5 take 10.5 of the 10.8 width, leaving a margin of 0.15 on each side.
        // The six inner lines run from x = 1.65 to 9.15.
        for (int c = 1; c < 7; c++)
            Shape(board, "GridV", ShapeKind.Rect, new Vector2(0.15f + 1.5f * c, mid), new Vector2(0.02f, BoardHeight), Palette.Grid, "Background", 1);
        // Rows are 0.9 high and shifted up by 0.3, so lines fall at 1.2, 2.1 and so on, the last
        // at about 19.2, the top edge.
        for (float y = 0.9f; y < BoardHeight; y += 0.9f)
            Shape(board, "GridH", ShapeKind.Rect, new Vector2(BoardWidth / 2, y + 0.3f), new Vector2(BoardWidth, 0.02f), Palette.Grid, "Background", 1);
        // Line shapes start at their position and run along x, so this one begins at x = 0,
        // whereas the rectangles above are placed by their centres.
        Shape(board, "CentreLine", ShapeKind.DashedLine, new Vector2(0, mid), new Vector2(BoardWidth, 0.04f), Palette.CentreLine, "Background", 2).GetComponent<SpriteRenderer>()!.Thickness = 0.04f;

        // walls just outside the board; caps behind the floor lines catch anything that slips past
        const float t = 1f;
        // Centred half a thickness outside, the wall's inner face lies exactly at x = 0. The extra
        // 2 * t of height makes walls and caps overlap at the corners, leaving no gap.
        Wall(board, "WallLeft", new Vector2(-t / 2, mid), new Vector2(t, BoardHeight + 2 * t));
        Wall(board, "WallRight", new Vector2(BoardWidth + t / 2, mid), new Vector2(t, BoardHeight + 2 * t));
        Wall(board, "CapBottom", new Vector2(BoardWidth / 2, -t / 2), new Vector2(BoardWidth + 2 * t, t));
        Wall(board, "CapTop", new Vector2(BoardWidth / 2, BoardHeight + t / 2), new Vector2(BoardWidth + 2 * t, t));
        // visible rims along the side walls
        Shape(board, "RimLeft", ShapeKind.Rect, new Vector2(0.03f, mid), new Vector2(0.06f, BoardHeight), Palette.Wall, "Board", 1);
        // The rims are drawn inside the board and have no collider; balls bounce at the board's
        // edge, not at the rim's inner side.
        Shape(board, "RimRight", ShapeKind.Rect, new Vector2(BoardWidth - 0.03f, mid), new Vector2(0.06f, BoardHeight), Palette.Wall, "Board", 1);

        FloorLine(board, "Paddle", LayerNames.Paddle, OwnFloorY, Palette.Own);
        FloorLine(board, "EnemyPaddleLine", LayerNames.EnemyPaddle, EnemyFloorY, Palette.Enemy);
    }

    private static void Wall(GameObject board, string name, Vector2 pos, Vector2 size)
    {
        var w = new GameObject(name, board) { LocalPosition = new Vector3(pos, 0), Layer = LayerNames.Default };
        var c = w.AddComponent<Collider2D>();
        c.Size = size;
        // The wall's own collider is on the Default layer, so the aim ray gets a matching one on
        // its own layer and meets the same face as the balls.
        RayTarget(w, size);
    }

    private static void FloorLine(GameObject board, string name, string layer, float y, Color color)
    {
        var line = new GameObject(name, board) { LocalPosition = new Vector3(BoardWidth / 2, y, 0), Layer = layer };
        var c = line.AddComponent<Collider2D>();
        // The collider is 12.8 wide and reaches 1 unit past each side, into the walls, so no ball
        // slips by at the ends. The drawn line is only as wide as the board and half as thick.
        c.Size = new Vector2(BoardWidth + 2, 0.1f);
        var r = line.AddComponent<SpriteRenderer>();
        r.Shape = ShapeKind.Rect; r.Size = new Vector2(BoardWidth, 0.05f); r.Color = color.WithAlpha(0.7f);
        r.GlowColor = color.WithAlpha(0.35f); r.GlowSize = 0.1f; r.SortingLayer = "Board"; r.SortingOrder = 1;
        RayTarget(line, c.Size);
    }

    /// <summary>A child collider on the aim-ray layer: meets no body, only the aim ray.</summary>
    public static GameObject RayTarget(GameObject owner, Vector2 size, ColliderShape shape = ColliderShape.Box)
    {
        var ray = new GameObject("RayTarget", owner) { Layer = LayerNames.Ray1 };
        var c = ray.AddComponent<Collider2D>();
        // Size and radius are both filled so the caller need only choose the shape. For a circle,
        // size.X is the diameter and size.Y plays no part in the radius.
        c.Shape = shape; c.Size = size; c.Radius = size.X / 2; c.IsTrigger = true;
        return ray;
    }
}
