/*
 * Previews the shot by turning each line object to its angle, casting a ray along it and
 * stretching it to the hit. OnTouchStarted comes first, placing the lines at the launch point and
 * showing them; OnUpdateRaycast then re-aims them for each new angle, and OnEndRaycast or
 * OnGameEnded hides them. The _IsDoubleShoot flag decides whether the second line takes part, and
 * stays set from OnGetDoubleShoot until a shot ends or a new game starts.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;

namespace BrickDuel.Game;

/// <summary>
/// The aim display while dragging: a line from the launch point to the first "Ray1" obstacle with a ghost
/// ball there, and a second line for the second volley of a pending double shot.
/// </summary>
public sealed class BallRaycast
{
    /// <summary>
    /// Length a line has from touch start until a ray first hits something.
    /// </summary>
    public const float StartLineLength = 5f;

    public RaycastHit2D _Hit_1;
    public readonly float _MaxDistance;
    public GameObject _BallArrow;
    public GameObject[] _VirtualBall;
    public Vector2 _BallPosition;
    public Func<Vector2>? _GetFirstBallShootPos;
    public bool _IsDoubleShoot;
    public readonly int _DoubleShootAddAngle;
    public RaycastHit2D _DoubleShoot_Hit;
    public GameObject _DoubleShootArrow;
    public readonly List<int> _CheckLayer;

    public BallRaycast(GameObject ballArrow, GameObject[] virtualBall, GameObject doubleShootArrow, int doubleshootaddAngle)
    {
        _BallArrow = ballArrow;
        _VirtualBall = virtualBall;
        _DoubleShootArrow = doubleShootArrow;
        _DoubleShootAddAngle = doubleshootaddAngle;
        _MaxDistance = 30f;
        _CheckLayer = new List<int> { PhysicsLayers.Mask(LayerNames.Ray1) };
    }

    public void OnGameStarted() => _IsDoubleShoot = false;

    public void OnGetDoubleShoot() => _IsDoubleShoot = true;

    public void OnTouchStarted()
    {
        // Read once per drag, so both lines keep this origin while the angle changes; without a
        // delegate it is the zero vector.
        _BallPosition = _GetFirstBallShootPos?.Invoke() ?? Vector2.Zero;
        ShowLine(_BallArrow);
        if (_IsDoubleShoot) ShowLine(_DoubleShootArrow);
    }

    private void ShowLine(GameObject line)
    {
        line.LocalPosition = new Vector3(_BallPosition, 0);
        line.LocalScale = new Vector3(StartLineLength, 1, 1);
        line.SetActive(true);
    }

    public void OnUpdateRaycast(float angle)
    {
        _BallArrow.LocalRotationZ = angle;
        // The rotation has to be set before this cast, which takes its direction from the arrow's
        // Right.
        _Hit_1 = CheckManyLayer(_BallArrow);
        Place(_BallArrow, Ghost(0), _Hit_1);
        if (_IsDoubleShoot)
        {
            _DoubleShootArrow.LocalRotationZ = BallMng.SecondAngle(angle, _DoubleShootAddAngle);
            _DoubleShoot_Hit = CheckManyLayer(_DoubleShootArrow);
            Place(_DoubleShootArrow, Ghost(1), _DoubleShoot_Hit);
        }
    }

    /// <summary>
    /// With only one ghost supplied, Ghost(1) is null and the second line is still drawn, just
    /// without a ball.
    /// </summary>
    private GameObject? Ghost(int i) => i < _VirtualBall.Length ? _VirtualBall[i] : null;

    private static void Place(GameObject line, GameObject? ghost, RaycastHit2D hit)
    {
        if (hit.Hit)
        {
            if (ghost != null)
            {
                ghost.Position = new Vector3(hit.Point, ghost.Position.Z);
                ghost.SetActive(true);
            }
            // X scale serves as length: a hit 7.5 units away gives scale 7.5. On a miss the line
            // keeps its previous length and only the ghost is hidden.
            line.LocalScale = new Vector3(hit.Distance, 1, 1);
        }
        else ghost?.SetActive(false);
    }

    /// <summary>The first hit along the line's x axis, trying each layer mask in turn; empty when none.</summary>
    public RaycastHit2D CheckManyLayer(GameObject arrow)
    {
        var physics = arrow.Scene?.Physics;
        if (physics == null) return default;
        var p = arrow.Position;
        var origin = new Vector2(p.X, p.Y);
        foreach (int mask in _CheckLayer)
        {
            var hit = physics.Raycast(origin, arrow.Right, _MaxDistance, mask);
            // Mask order outranks distance: a hit on an earlier mask wins even if a later mask has
            // a nearer obstacle.
            if (hit.Hit) return hit;
        }
        return default;
    }

    public void OnEndRaycast(float angle, float turnTime)
    {
        _BallArrow.SetActive(false);
        _DoubleShootArrow.SetActive(false);
        foreach (var g in _VirtualBall) g.SetActive(false);
        // The double shot is spent with this shot, so the next drag shows one line unless another
        // is earned.
        _IsDoubleShoot = false;
    }

    /// <summary>A match that ends mid-drag leaves no aim line or ghost ball behind.</summary>
    public void OnGameEnded(string result, bool isMVP)
    {
        _BallArrow.SetActive(false);
        _DoubleShootArrow.SetActive(false);
        foreach (var g in _VirtualBall) g.SetActive(false);
    }
}
