using System.Numerics;
using Kestro;

/// <summary>Moves its object along an arc between two points, which may themselves move meanwhile.</summary>
public class ParabolicMovement : Behaviour
{
    public Transform? startPoint;
    public Transform? endPoint;

    /// <summary>Seconds of game time from start to end.</summary>
    public float duration = 2;

    /// <summary>How far the apex lies above the straight line.</summary>
    public float heightOffset = 5;

    [Authored] private readonly MovementType movementType = MovementType.Direct;
    private float startTime;
    private bool isMoving;

    public enum MovementType
    {
        /// <summary>Does not move.</summary>
        Physics,
        Direct,
    }

    public bool IsMoving => isMoving;

    /// <summary>Begins the flight, from the start again if one is under way.</summary>
    public void StartMovement()
    {
        if (startPoint == null || endPoint == null)
        {
            throw new InvalidOperationException("Set startPoint and endPoint before starting the movement.");
        }

        startTime = GameClock.Time;
        isMoving = true;
    }

    protected override void Frame()
    {
        if (movementType != MovementType.Direct || !isMoving)
        {
            return;
        }

        float t = (GameClock.Time - startTime) / duration;
        isMoving = t <= 1;
        Transform.Position = isMoving
            ? Vector3.Lerp(startPoint!.Position, endPoint!.Position, Math.Max(t, 0)) + (Vector3.UnitY * (4 * heightOffset * t * (1 - t)))
            : endPoint!.Position;
    }
}
