/*
 * Builds the balls and aiming visuals of a game scene and stores them in the Ball and Screen
 * tuning records, from which GameMng's managers are later fed. BallBody makes the physical ball
 * shared by the two match templates and the lobby's decorative ball; BallTemplate adds the trail
 * and the Ball component. AimLine and GhostBall make hidden overlay shapes that stay off until
 * something activates them.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

public static partial class SceneBuilders
{
    /// <summary>
    /// Board units. The launch heights depend on it: 1.45 + 0.15 = 1.6 and 17.75 - 0.15 = 17.6, so
    /// a waiting ball's edge lies on the centre of its floor line. Change the radius and the launch
    /// heights together.
    /// </summary>
    public const float BallRadius = 0.15f;
    public static readonly Vector2 OwnBallInit = new(BoardWidth / 2, OwnLaunchY);
    public static readonly Vector2 EnemyBallInit = new(BoardWidth / 2, EnemyLaunchY);

    /// <summary>Ball templates and parents, launch anchors, drag arrow, aim lines and ghost balls.</summary>
    private static partial void AddBallParts(BoardContext ctx)
    {
        var b = ctx.Tuning.Ball;
        var s = ctx.Tuning.Screen;
        b._BallTemplate = BallTemplate(ctx.Templates, "Ball", LayerNames.Ball, Palette.Own);
        // The same OwnLooks instance is handed to GameMng, so both refer to one set of looks. The
        // enemy template gets none.
        b._BallTemplate.GetComponent<Ball>()!._OwnLooks = ctx.OwnLooks;
        b._BallTemplate_Enemy = BallTemplate(ctx.Templates, "EnemyBall", LayerNames.EnemyBall, Palette.Enemy);
        b._BallParent = new GameObject("Balls", ctx.Board);
        b._BallParent_Enemy = new GameObject("EnemyBalls", ctx.Board);
        GameObject Anchor(string name, Vector2 at) => new(name, ctx.Board) { LocalPosition = new Vector3(at, 0) };
        b._BallInitPos = Anchor("BallInitPos", OwnBallInit);
        b._BallInitPos_Enemy = Anchor("BallInitPos_Enemy", EnemyBallInit);
        // The versus anchors start at the same two points but are separate objects, so moving one
        // pair leaves the other in place.
        b._BallInitPos_Versus = Anchor("BallInitPos_Versus", OwnBallInit);
        b._BallInitPos_Enemy_Versus = Anchor("BallInitPos_Enemy_Versus", EnemyBallInit);

        var aim = new GameObject("Aim", ctx.Board);
        s._TouchAngleArrow = AimLine(aim, "TouchAngleArrow", ShapeKind.Line, Palette.TextLight.WithAlpha(0.55f), 0.07f);
        s._BallRayArrow = AimLine(aim, "BallRayArrow", ShapeKind.DottedLine, Palette.Own.WithAlpha(0.9f), 0.07f);
        s._DoubleShootArrow = AimLine(aim, "DoubleShootArrow", ShapeKind.DashedLine, Palette.Both.WithAlpha(0.9f), 0.06f);
        // The order follows the colours: index 0 matches BallRayArrow, index 1 matches
        // DoubleShootArrow.
        s._VirtualBall = new[]
        {
            GhostBall(aim, "VirtualBall0", Palette.Own),
            GhostBall(aim, "VirtualBall1", Palette.Both),
        };

        // decorative ball for the lobby: bounces on its own layer (walls and caps only), shown with the lobby
        var demo = BallBody(ctx.Board, "LobbyDemoBall", LayerNames.LobbyBall, Palette.Own.WithAlpha(0.6f), kinematic: false);
        demo.LocalPosition = new Vector3(BoardWidth / 2, BoardHeight / 2, 0);
        demo.AddComponent<Custom_Ball>();
        // Hidden until the lobby shows it. It is a dynamic body, unlike the templates, so the
        // physics step itself bounces it.
        demo.SetActive(false);
        ctx.LobbyDemoBall = demo;
    }

    private static GameObject BallTemplate(GameObject templates, string name, string layer, Color color)
    {
        // Kinematic, so collisions do not push the ball; its movement has to come from code.
        var o = BallBody(templates, name, layer, color, kinematic: true);
        var trailObj = new GameObject("Trail", o);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.Color = color.WithAlpha(0.45f);
        // 0.15 * 1.6 = 0.24, a little narrower than the 0.3 ball, so the trail stays behind its
        // outline.
        trail.Width = BallRadius * 1.6f;
        trail.Lifetime = 0.12f;
        trail.SortingLayer = SortingLayerNames.Balls;
        trail.Emitting = true;
        // Emitting is already on, so activating this object is enough to start the trail.
        trailObj.SetActive(false);
        var ball = o.AddComponent<Ball>();
        ball._Image = o.GetComponent<SpriteRenderer>();
        // The layer name decides the side here, so a renamed or additional enemy layer needs this
        // test changed too.
        ball._Image!.OtherSideMark = layer == LayerNames.EnemyBall;
        ball._Trail = trailObj;
        return o;
    }

    private static GameObject BallBody(GameObject parent, string name, string layer, Color color, bool kinematic)
    {
        var o = new GameObject(name, parent) { Layer = layer };
        var r = o.AddComponent<SpriteRenderer>();
        // The sprite's size is the full diameter, 0.3, while the collider below takes the radius,
        // 0.15; both come from BallRadius, so picture and contact agree.
        r.Shape = ShapeKind.Circle; r.Size = new Vector2(BallRadius * 2); r.Color = color;
        r.GlowColor = color.WithAlpha(0.25f); r.GlowSize = 0.06f;
        r.SortingLayer = "Balls";
        var rb = o.AddComponent<RigidBody2D>();
        rb.BodyType = kinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        rb.Constraints = BodyConstraints.FreezeRotation;
        // Asks for continuous collision checks: a fast ball could otherwise step across a collider
        // as thin as the 0.1 floor line between two physics steps.
        rb.IsBullet = true;
        var c = o.AddComponent<Collider2D>();
        // Full restitution and no friction let a bounce keep its speed and mirror its angle.
        c.Shape = ColliderShape.Circle; c.Radius = BallRadius; c.Restitution = 1f; c.Friction = 0f;
        return o;
    }

    /// <summary>A line along local x, one unit long before scale: its x scale is its length.</summary>
    private static GameObject AimLine(GameObject parent, string name, ShapeKind kind, Color color, float thickness)
    {
        var o = Shape(parent, name, kind, Vector2.Zero, new Vector2(1, thickness), color, "Effects", 0);
        o.GetComponent<SpriteRenderer>()!.Thickness = thickness;
        o.SetActive(false);
        return o;
    }

    private static GameObject GhostBall(GameObject parent, string name, Color color)
    {
        // Same diameter as a real ball, so the ring shows the room a ball takes at that point.
        var o = Shape(parent, name, ShapeKind.Ring, Vector2.Zero, new Vector2(BallRadius * 2), color.WithAlpha(0.8f), "Effects", 1);
        o.GetComponent<SpriteRenderer>()!.Thickness = 0.04f;
        o.SetActive(false);
        return o;
    }
}
