/*
 * Builds the templates for own bricks, opponent bricks and the boss, plus the burst effects used
 * when they are hit or broken. AddBrickParts reads the brick size from the loaded brick record and
 * writes the parents and templates back into the scene fields of that same record. Both template
 * makers put the body colliders and game components on the root and hang the visuals under a Body
 * child. Templates go under ctx.Templates, an inactive holder, while the brick parents hang on the
 * board.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>Brick templates and parents, the boss with its shadow collider, and the effect pools.</summary>
public static partial class SceneBuilders
{
    public const float BossWidth = 4.3f;
    public const float BossHeight = 0.96f;
    /// <summary>
    /// Colours the boss body as well as its hit and crash bursts in MakeEffects, so a change here
    /// recolours all three.
    /// </summary>
    public static readonly Color BossGlow = Palette.Both;

    private static partial void AddBrickParts(BoardContext ctx)
    {
        var bd = ctx.Tuning.Brick;
        // both parents share the board's placement, so opponent brick effects placed under the own
        // parent land on the opponent brick
        bd._BrickParent = new GameObject("Bricks", ctx.Board);
        bd._BrickParent_Enemy = new GameObject("EnemyBricks", ctx.Board);
        // A record the loader has not filled holds 0 in both fields, which would give a brick
        // without area. Each dimension falls back on its own, to 1.4 or 0.8; loaded values are
        // above 0 and pass through unchanged.
        var size = new Vector2(bd._BrickWidth > 0 ? bd._BrickWidth : 1.4f, bd._BrickHeight > 0 ? bd._BrickHeight : 0.8f);
        var atlas = BrickAtlas.Default();
        bd._BrickTemplate = MakeBrickTemplate(ctx.Templates, "Brick", LayerNames.Brick, size, atlas, rayTarget: true);
        bd._BrickTemplate.GetComponent<Brick>()!._OwnLooks = ctx.OwnLooks;
        // The opponent template gets no _OwnLooks, so the equipped looks stay on the own side, and
        // no aim-ray collider, so the aim ray does not meet opponent bricks.
        bd._BrickTemplate_Enemy = MakeBrickTemplate(ctx.Templates, "EnemyBrick", LayerNames.EnemyBrick, size, atlas, rayTarget: false);
        bd._BossBrickTemplate = MakeBossTemplate(ctx.Templates, atlas);
        MakeEffects(ctx);
    }

    /// <summary>A brick: rounded body a darker shade of its glow, hit points white and bold in the middle.</summary>
    public static GameObject MakeBrickTemplate(GameObject parent, string name, string layer, Vector2 size, BrickAtlas atlas, bool rayTarget)
    {
        var root = new GameObject(name, parent) { Layer = layer };
        var col = root.AddComponent<Collider2D>();
        col.Size = size;
        var body = new GameObject("Body", root);
        // The glow has the full brick size and the face is 0.12 smaller on each axis, which leaves
        // a rim of 0.06 all round: a 1.4 by 0.8 brick gets a 1.28 by 0.68 face. Orders 0, 1 and 2
        // stack glow, face and shine.
        var glow = Shape(body, "Glow", ShapeKind.RoundedRect, Vector2.Zero, size, Palette.NormalGlow, "Bricks", 0, 0.19f);
        var glowR = glow.GetComponent<SpriteRenderer>()!;
        glowR.GlowColor = Palette.NormalGlow.WithAlpha(0.55f);
        glowR.GlowSize = 0.14f;
        var face = Shape(body, "Face", ShapeKind.RoundedRect, Vector2.Zero, size - new Vector2(0.12f, 0.12f), BrickAtlas.Darker(Palette.NormalGlow), "Bricks", 1, 0.16f);
        // The shine follows the brick size: at 1.4 by 0.8 it sits 0.216 above the centre and is
        // 1.06 wide. A brick no wider than 0.34 would leave it no width.
        Shape(body, "Shine", ShapeKind.RoundedRect, new Vector2(0, size.Y * 0.27f), new Vector2(size.X - 0.34f, 0.07f), Color.White.WithAlpha(0.13f), "Bricks", 2, 0.035f);
        var hp = WorldText(body, "HP", "1", 0.42f, Color.White);
        var item = WorldText(body, "Item", "+1", 0.46f, Color.White);
        item.GameObject.SetActive(false);

        var shake = root.AddComponent<ObjectShake>();
        // Body holds visuals only. The colliders sit on the root and its RayTarget child, so
        // moving Body does not move what a ball or the aim ray hits.
        shake._ShakeObject = body;
        var brick = root.AddComponent<Brick>();
        brick._BodyImage = face.GetComponent<SpriteRenderer>();
        brick._OutterGlow = glowR;
        brick._HpMesh = hp;
        brick._ItemMark = item;
        brick._Shaker = shake;
        brick._BrickAtlas = atlas;
        if (rayTarget) RayTarget(root, size);
        return root;
    }

    private static TextRenderer WorldText(GameObject parent, string name, string text, float size, Color color)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(0, -0.01f, 0) };
        var t = o.AddComponent<TextRenderer>();
        t.Text = text; t.FontSize = size; t.Color = color; t.Bold = true; t.Align = TextAlign.Center;
        t.OutlineColor = Color.FromHex("#0B0C1ACC");
        t.SortingLayer = "WorldText";
        return t;
    }

    /// <summary>
    /// The boss: about three slots wide and under one row high, so it never touches the lines above
    /// and below it; a face that flinches on hits, its hit points and a gauge. A same-shaped collider
    /// on the shadow layer lets opponent balls bounce off it without the boss ever seeing them.
    /// </summary>
    public static GameObject MakeBossTemplate(GameObject parent, BrickAtlas atlas)
    {
        var size = new Vector2(BossWidth, BossHeight);
        var root = new GameObject("BossBrick", parent) { Layer = LayerNames.Brick };
        root.AddComponent<Collider2D>().Size = size;
        // Being a child of the root, the shadow travels with the boss. The collision matrix pairs
        // Ball with Brick and EnemyBall with BossShadow, so each kind of ball meets just one of
        // the two equal boxes.
        var shadow = new GameObject("BossShadow", root) { Layer = LayerNames.BossShadow };
        shadow.AddComponent<Collider2D>().Size = size;
        RayTarget(root, size);

        var body = new GameObject("Body", root);
        var glow = Shape(body, "Glow", ShapeKind.RoundedRect, Vector2.Zero, size, BossGlow, "Bricks", 0, 0.3f);
        var glowR = glow.GetComponent<SpriteRenderer>()!;
        glowR.GlowColor = BossGlow.WithAlpha(0.6f);
        glowR.GlowSize = 0.2f;
        atlas.TryGet(nameof(BRICKTYPE.Boss), out var skin);
        var face = Shape(body, "Face", ShapeKind.RoundedRect, Vector2.Zero, size - new Vector2(0.12f, 0.12f), skin.Body, "Bricks", 1, 0.26f);
        Shape(body, "Shine", ShapeKind.RoundedRect, new Vector2(0, 0.33f), new Vector2(BossWidth - 0.5f, 0.07f), Color.White.WithAlpha(0.12f), "Bricks", 2, 0.035f);

        // face on the left third
        var faceAt = new Vector2(-1.45f, 0.02f);
        // The boss spans x from -2.15 to 2.15, so its left third is centred near -1.43. Both faces
        // hang at this same point, which keeps the face in place when one replaces the other.
        var calm = new GameObject("NormalFace", body) { LocalPosition = new Vector3(faceAt, 0) };
        foreach (float ex in new[] { -0.24f, 0.24f })
        {
            Shape(calm, "Eye", ShapeKind.Circle, new Vector2(ex, 0.07f), new Vector2(0.26f, 0.3f), Color.White, "Bricks", 3);
            Shape(calm, "Pupil", ShapeKind.Circle, new Vector2(ex + 0.03f, 0.04f), new Vector2(0.12f, 0.14f), Palette.Background, "Bricks", 4);
        }
        // A Line starts at its position and runs along its width: from -0.13 it reaches 0.13,
        // which centres the mouth under the eyes.
        var smile = Shape(calm, "Mouth", ShapeKind.Line, new Vector2(-0.13f, -0.22f), new Vector2(0.26f, 0.05f), Color.White.WithAlpha(0.85f), "Bricks", 3);
        smile.GetComponent<SpriteRenderer>()!.Thickness = 0.05f;

        var hurt = new GameObject("HitFace", body) { LocalPosition = new Vector3(faceAt, 0) };
        // The parent sits at faceAt, so the opposite offset brings the flash back to the centre of
        // Body. Order 5 lays it over the body, the calm face and the gauge (0 to 4), while the
        // hurt eyes and mouth at 6 stay on top.
        Shape(hurt, "Flash", ShapeKind.RoundedRect, new Vector2(-faceAt.X, -faceAt.Y), size - new Vector2(0.12f, 0.12f), Color.White.WithAlpha(0.22f), "Bricks", 5, 0.26f);
        foreach (float ex in new[] { -0.24f, 0.24f })
            foreach (float rot in new[] { 45f, -45f })
            {
                // an X for each eye: a line through the eye's centre
                var l = Shape(hurt, "EyeX", ShapeKind.Line, new Vector2(ex, 0.06f), new Vector2(0.3f, 0.06f), Color.White, "Bricks", 6);
                l.LocalRotationZ = rot;
                var r = l.GetComponent<SpriteRenderer>()!;
                r.Thickness = 0.06f;
                var dir = new Vector2(MathF.Cos(rot * MathF.PI / 180f), MathF.Sin(rot * MathF.PI / 180f));
                // The line turns about its start, so the start moves back by half the 0.3 length
                // to keep the middle on the eye. At 45 degrees dir is (0.707, 0.707): the line
                // runs from 0.106 left and below the eye's centre to 0.106 right and above it.
                l.LocalPosition = new Vector3(new Vector2(ex, 0.06f) - dir * 0.15f, 0);
            }
        Shape(hurt, "Mouth", ShapeKind.Circle, new Vector2(0, -0.22f), new Vector2(0.16f, 0.12f), Color.White.WithAlpha(0.9f), "Bricks", 6);
        hurt.SetActive(false);

        var hp = WorldText(body, "HP", "100", 0.44f, Color.White);
        hp.GameObject.LocalPosition = new Vector3(0.45f, 0.09f, 0);
        // gauge: anchored at its left end so scaling x shrinks it towards the left
        const float gaugeW = 2.7f;
        var gaugeY = -0.25f;
        Shape(body, "GaugeBack", ShapeKind.RoundedRect, new Vector2(0.45f, gaugeY), new Vector2(gaugeW, 0.14f), Color.Black.WithAlpha(0.45f), "Bricks", 3, 0.07f);
        // The gauge object sits at 0.45 - 1.35 = -0.9 and the fill's centre 1.35 to its right, so
        // a full gauge covers -0.9 to 1.8. At an x scale of 0.5 it covers -0.9 to 0.45.
        var gauge = new GameObject("Gauge", body) { LocalPosition = new Vector3(0.45f - gaugeW / 2, gaugeY, 0) };
        var fill = Shape(gauge, "Fill", ShapeKind.RoundedRect, new Vector2(gaugeW / 2, 0), new Vector2(gaugeW, 0.14f), Palette.Enemy, "Bricks", 4, 0.07f);
        fill.GetComponent<SpriteRenderer>()!.GlowColor = Palette.Enemy.WithAlpha(0.45f);
        var particleAt = new GameObject("GaugeLossAt", body) { LocalPosition = new Vector3(1.2f, 0, 0) };

        var shake = root.AddComponent<ObjectShake>();
        shake._ShakeObject = body;
        var boss = root.AddComponent<Brick_Boss>();
        boss._BodyImage = face.GetComponent<SpriteRenderer>();
        boss._OutterGlow = glowR;
        boss._HpMesh = hp;
        boss._Shaker = shake;
        boss._BrickAtlas = atlas;
        // Index 0 is the calm face and index 1 the hurt one, the same order as the paddle's
        // _OnHitObjects; the array carries no other hint of which is which.
        boss._OnHitObject = new[] { calm, hurt };
        boss._HPGauge = gauge;
        boss._OnHitParticleCretatePos = particleAt;
        return root;
    }

    /// <summary>The shared effect service with one template per kind; it exists before the root starts.</summary>
    private static void MakeEffects(BoardContext ctx)
    {
        // The last three arguments are all floats, in the order speed, life, size, so swapping two
        // of them still compiles and only shows in the burst.
        Effect Template(string name, int count, Color color, float speed, float life, float size)
        {
            var o = new GameObject(name, ctx.Templates);
            var ps = o.AddComponent<ParticleSystem>();
            ps.SortingLayer = "Effects";
            var e = o.AddComponent<Effect>();
            e._Particles = ps;
            e._BurstCount = count; e._BurstColor = color; e._BurstSpeed = speed; e._BurstLife = life; e._BurstSize = size;
            return e;
        }
        var mng = new EffectMng
        {
            _SmallBrickHit = Template("SmallBrickHit", 9, Palette.NormalGlow, 3.4f, 0.3f, 0.075f),
            _SmallBrickCrash = Template("SmallBrickCrash", 26, Palette.NormalGlow, 6f, 0.6f, 0.12f),
            _SpecialBrickHit = Template("SpecialBrickHit", 12, BossGlow, 4f, 0.4f, 0.09f),
            _SpecialBrickCrash = Template("SpecialBrickCrash", 80, BossGlow, 9f, 1.1f, 0.17f),
            _BigBrickGaugeDown_Green = Template("BigBrickGaugeDown_Green", 7, Palette.Own, 1.6f, 0.7f, 0.11f),
            _BigBrickGaugeDown_Pink = Template("BigBrickGaugeDown_Pink", 7, Palette.Enemy, 1.6f, 0.7f, 0.11f),
        };
        // Stands at the top level of the scene, because under ctx.Templates the inactive holder
        // would switch the service off too.
        var obj = new GameObject("EffectMng", null, ctx.Scene);
        obj.AddComponent(mng);
    }
}
