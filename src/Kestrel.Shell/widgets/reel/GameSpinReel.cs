using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A slot reel's settings, run-time spin variables and built cells. The motion itself belongs to the
/// reel driver in the game scripts, which reads and writes these fields; the shell builds the cells,
/// derives the stop offsets and keeps the state and the completion function.
/// </summary>
public sealed class GameSpinReel : Component
{
    public GameSpinCell? spinCell;
    public int index = 1;
    public int cellCount = 5;
    public float cellSpace = 200;
    public int minSpinTime = 900;
    public int defaultSpinTime = 1000;
    public int defaultSpinSpeed = 10000;
    public int reelMaxSpeed = 4000;
    public float reelAccelerateTime = 0.5f;
    public float reelStopTime = 0.2f;
    public int[]? showCellIndex;
    public SpinStateType reelState = SpinStateType.None;
    public SpinStateType reelStatePause = SpinStateType.None;
    public float rowOffset;
    public Ease reelAccelerateEase = Ease.InBack;
    public Ease reelStopEase = Ease.OutBack;
    public int stopDistance = 2;
    public float spinOffset = 2;
    public bool endSort;
    public bool isNeedNewCell;
    LuaFunction? m_CompleteCallback;
    public float curY;
    public float nextY;
    public float speed;
    public int lastCellIndex;
    public Tween? tweenAccel;
    public Tween? tweenCut;
    public GameSpinCell? endCell;
    public float tempTargetY;
    public Rect spinCellRect;
    public float finalSpace;
    public List<GameSpinCell> loopChildCells = new();

    /// <summary>The driver's completion function; the reel is its only holder, so a replaced one is released.</summary>
    public LuaFunction? completeCallback { get => m_CompleteCallback; set => ScriptCall.Replace(ref m_CompleteCallback, value); }

    protected override void Start()
    {
        if (spinCell is not null && EngineObject.IsAlive(spinCell) && spinCell.transform is RectTransform rt) spinCellRect = rt.rect;
    }

    public void Init() { }

    /// <summary>
    /// Builds <see cref="cellCount"/> cells from the template, the first one cell space above the origin
    /// and the rest below at equal steps, numbered from 1. Earlier cells are destroyed first; a template
    /// that is itself a child of the reel is kept (and left inactive) so the reel can be built again.
    /// </summary>
    public void InitCellItem()
    {
        if (!isNeedNewCell) return;
        var template = spinCell is not null && EngineObject.IsAlive(spinCell) ? spinCell.sceneObject : null;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).sceneObject;
            if (ReferenceEquals(child, template)) child.SetActive(false);
            else EngineObject.Destroy(child);
        }
        loopChildCells.Clear();
        if (template is null) return;
        for (int i = 0; i < cellCount; i++)
        {
            var copy = UIUtils.AddChild(template, transform);
            if (copy is null) continue;
            copy.transform.localPosition = new Vector3(0, cellSpace * (1 - i), 0);
            var cell = copy.GetComponent<GameSpinCell>();
            if (cell is null) continue;
            cell.index = i + 1;
            loopChildCells.Add(cell);
        }
    }

    /// <summary>Prepares a new spin: the cells start a fraction of a cell off, at the full default speed.</summary>
    public void ResetBaseSpinReelData()
    {
        nextY = 0;
        curY = GetInitCellPositionOffset();
        reelMaxSpeed = defaultSpinSpeed;
    }

    public float GetStopDistance() => spinOffset + stopDistance;

    /// <summary>The fraction of the stop distance, always in [0, 1) (floor, also for negative offsets).</summary>
    public float GetSpinOffset()
    {
        float x = spinOffset + stopDistance;
        return x - MathF.Floor(x);
    }

    public float GetInitCellPositionOffset() => cellSpace * GetSpinOffset();

    public void SetRotateState(SpinStateType spinState) => reelState = spinState;

    public void AddCompleteCallback(LuaFunction? function) => completeCallback = function;

    public void RemoveCompleteCallback() => completeCallback = null;

    protected override void OnDestroy() => completeCallback = null;
}
