using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Common.Input.Demo.Drag;

/// <summary>
/// A demonstration listener of the drag view: moves its own x toward the position the drag asks
/// for, within the platform limits; a drag past a limit is forgotten, not stored up.
/// </summary>
public sealed class RunnerDemoPlayerController : Behaviour, ISingleDragInputListener
{
    public SinglePointerDragHandlerView? singlePointerDragHandlerView;

    /// <summary>World units of sideways travel per inch of drag.</summary>
    public float inputSensitivity = 5.5f;

    /// <summary>How fast the x follows the target, per second.</summary>
    public float lerpSpeed = 12f;

    /// <summary>The lowest and highest x.</summary>
    public Vector2 platformLimits = new(-4.5f, 4.5f);

    private float _pivotPosX;
    private float _pivotDragX;
    private float _targetPosX;

    /// <summary>The x the drag asks for.</summary>
    public float TargetPosX => _targetPosX;

    public void OnInputStart()
    {
        _pivotPosX = Transform.Position.X;
        _pivotDragX = 0f;
    }

    public void OnDrag(Vector2 cumulativeDrag) =>
        _targetPosX = DragSteering.Target(ref _pivotPosX, ref _pivotDragX, cumulativeDrag.X, inputSensitivity, platformLimits);

    public void OnInputEnd()
    {
    }

    protected override void Awake()
    {
        _targetPosX = Transform.Position.X;
        if (singlePointerDragHandlerView.IsAlive())
        {
            singlePointerDragHandlerView.AddListener(this);
        }
    }

    protected override void OnDestroy()
    {
        if (singlePointerDragHandlerView.IsAlive())
        {
            singlePointerDragHandlerView.RemoveListener(this);
        }
    }

    protected override void Update()
    {
        var p = Transform.Position;
        float t = Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
        Transform.Position = p with { X = p.X + ((_targetPosX - p.X) * t) };
    }
}
