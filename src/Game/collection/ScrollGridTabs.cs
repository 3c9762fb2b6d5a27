using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Places its children in rows of cells, top row first, the block centred across the page.</summary>
public sealed class GridLayout : Component
{
    public Vector2 PageSize = new(900, 900);
    public Vector2 CellSize = new(250, 250);
    public Vector2 Spacing = new(30, 30);

    public int Columns => Math.Max(1, (int)((PageSize.X + Spacing.X) / (CellSize.X + Spacing.X)));
    public int RowsThatFit => Math.Max(1, (int)((PageSize.Y + Spacing.Y) / (CellSize.Y + Spacing.Y)));

    /// <summary>Local centre of cell <paramref name="index"/>. Rows keep the places of a full page, so short pages line up with full ones.</summary>
    public Vector2 CellPosition(int index)
    {
        int cols = Columns, rows = RowsThatFit;
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int c = index % cols, r = index / cols;
        return new Vector2(-blockW / 2 + CellSize.X / 2 + c * (CellSize.X + Spacing.X),
            blockH / 2 - CellSize.Y / 2 - r * (CellSize.Y + Spacing.Y));
    }

    public void Arrange()
    {
        for (int i = 0; i < GameObject.Children.Count; i++)
        {
            var ch = GameObject.Children[i];
            ch.LocalPosition = new Vector3(CellPosition(i), 0);
            if (ch.GetComponent<UIImage>() is UIImage img) img.Size = CellSize;
        }
    }
}

/// <summary>
/// The row of square pages behind the collection window. A press and drag moves the row with the pointer;
/// at the end of the drag a quick or long enough drag turns the page, and the row glides there.
/// The row's local position is the scroll position.
/// </summary>
public sealed class ScrollGridTabs : Component
{
    public const float DotSpacing = 35;
    public const float GlideFraction = 0.3f;
    public const float SnapDistance = 10f;
    public const float QuickDragSeconds = 0.1f;
    public const float LongDragShare = 0.35f;

    public GridLayout _GridTabTemplate = null!;
    public GridLayout[] _GridTabs = Array.Empty<GridLayout>();
    public CollectionItem _ItemTemplate = null!;
    public UIImage _EmptySpace = null!;
    public GameObject _TabDotsParent = null!;
    public GameObject _TabDots = null!;
    public GameObject[] _OnDots = Array.Empty<GameObject>();
    public int _MaxTabCount;
    public int _NowTab;
    public int _Space;
    public Vector2 _ScreenPositionSyncer = Vector2.One;
    public bool _IsLerping;
    public bool _IsDraging;
    public bool _IsDragTracking;
    public Vector2 _TouchStartPosition;
    public Vector2 _DragPosition;
    public Vector2 _BeforeDragPosition;
    public float _DragElapsedTime;
    public float _DragMinMagnitude = 40;

    public void Init(int tabCount, int space, int[] itemcountInTab, string?[][] itemSprites, string[][] itemNames,
        int itemWidth, int itemHeight, int padding, Vector2 tabDotsAddPos)
    {
        SyncScreen();
        _MaxTabCount = tabCount;
        _NowTab = 0;
        _Space = space;
        _GridTabs = new GridLayout[tabCount];
        _OnDots = new GameObject[tabCount];
        for (int i = 0; i < tabCount; i++)
        {
            var page = GameObject.Instantiate(_GridTabTemplate.GameObject, GameObject);
            page.Name = "GridTab" + i;
            page.LocalPosition = new Vector3(i * space, 0, 0);
            var grid = page.GetComponent<GridLayout>()!;
            grid.PageSize = new Vector2(space, space);
            grid.CellSize = new Vector2(itemWidth, itemHeight);
            grid.Spacing = new Vector2(padding, padding);
            for (int j = 0; j < itemcountInTab[i]; j++)
            {
                var item = GameObject.Instantiate(_ItemTemplate.GameObject, page).GetComponent<CollectionItem>()!;
                item.Init(itemWidth, itemHeight, itemSprites[i][j], itemNames[i][j], Clicked, DragStart, DragEnded, TouchEnded);
            }
            grid.Arrange();
            _GridTabs[i] = grid;

            var dot = GameObject.Instantiate(_TabDots, _TabDotsParent);
            dot.Name = "TabDot" + i;
            dot.LocalPosition = new Vector3(new Vector2(i * DotSpacing, 0) + tabDotsAddPos, 0);
            _OnDots[i] = dot.Children[1];
            _OnDots[i].SetActive(false);
        }
        // integer halves, as the dots' places are whole pixels
        _TabDotsParent.LocalPosition = new Vector3((35 - 35 * tabCount) / 2, -space / 2, 0);
        // the dots stay under the window while the pages move
        if (GameObject.Parent?.Parent is GameObject holder) _TabDotsParent.SetParent(holder, keepWorldPosition: true);
        if (tabCount > 0) _OnDots[0].SetActive(true);

        _EmptySpace.Size = new Vector2(space * tabCount, space);
        _EmptySpace.GameObject.LocalPosition = new Vector3(space / 2 * (tabCount - 1), 0, 0);
        if (_EmptySpace.GameObject.GetComponent<UIPointerTrigger>() is UIPointerTrigger t)
        {
            // a press between the pictures drags the pages too
            t.PointerDown = _ => DragStart();
            t.Drag = _ => { };
            t.PointerUp = _ => { TouchEnded(); DragEnded(); };
        }
    }

    private void SyncScreen() => _ScreenPositionSyncer = new Vector2(1080f / Input.ScreenWidth, 1920f / Input.ScreenHeight);

    private Vector2 PointerPosition => Input.PointerPosition * _ScreenPositionSyncer;

    private Vector2 Row
    {
        get { var p = GameObject.LocalPosition; return new Vector2(p.X, p.Y); }
        set => GameObject.LocalPosition = new Vector3(value, GameObject.LocalPosition.Z);
    }

    public Vector2 Target => new(-_NowTab * _Space, 0);

    /// <summary>Makes page <paramref name="index"/> (clamped to the pages) current and glides there.</summary>
    public void SlideTo(int index)
    {
        _NowTab = Math.Clamp(index, 0, Math.Max(0, _MaxTabCount - 1));
        _IsLerping = true;
    }

    public void DragStart()
    {
        Log.Info("DragStart");
        SyncScreen();
        _DragElapsedTime = 0;
        _TouchStartPosition = PointerPosition;
        _BeforeDragPosition = Row;
        _DragPosition = Vector2.Zero;
        _IsDraging = true;
        _IsDragTracking = false;
    }

    public void DragEnded()
    {
        Log.Info("DragEnded");
        _IsDraging = false;
        // a press that never moved past the click limit is a tap: quick or not, it turns no page
        bool dragged = _DragPosition.Length() >= _DragMinMagnitude;
        if (dragged && (_DragElapsedTime <= QuickDragSeconds || MathF.Abs(_DragPosition.X) >= _Space * LongDragShare))
            _NowTab += _DragPosition.X < 0 ? 1 : -1;
        _NowTab = Math.Clamp(_NowTab, 0, Math.Max(0, _MaxTabCount - 1));
        _IsLerping = true;
    }

    public void TouchEnded()
    {
        Log.Info("PointUp");
        _IsDraging = false;
        if (_DragPosition.Length() < _DragMinMagnitude) Clicked();
    }

    public void Clicked() => Log.Info("Clicked");

    protected override void Update()
    {
        if (_IsDraging)
        {
            _DragElapsedTime += Time.SmoothDeltaTime;
            _DragPosition = PointerPosition - _TouchStartPosition;
            if (_DragPosition.Length() >= _DragMinMagnitude) _IsDragTracking = true;
            if (_IsDragTracking) Row = _BeforeDragPosition + new Vector2(_DragPosition.X, 0);
        }
        if (_IsLerping)
        {
            var target = Target;
            // a fixed share per frame, not per second
            var next = Vector2.Lerp(Row, target, GlideFraction);
            if (Vector2.Distance(next, target) < SnapDistance) { next = target; _IsLerping = false; }
            Row = next;
        }
        for (int i = 0; i < _OnDots.Length; i++) _OnDots[i].SetActive(i == _NowTab);
    }
}
