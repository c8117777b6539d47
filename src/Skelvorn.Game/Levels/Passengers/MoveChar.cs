using System.Numerics;
using Skelvorn.Engine;

/// <summary>
/// A pedestrian pacing between two points for ever, facing its start yaw on the way out and the
/// opposite way back. It turns on coming within <see cref="TurnRadius"/> of a point, not at the point,
/// and keeps its start height. Built by <see cref="PassengerSpawner.Pedestrian"/>.
/// </summary>
public class MoveChar : Component
{
    /// <summary>How close to a turning point the pedestrian turns round.</summary>
    public const float TurnRadius = 5f;

    public GameObject? MoveToPos;
    public GameObject? MoveToBackPos;
    /// <summary>Walking speed, m/s.</summary>
    public float SpeedToMove = 1.2f;
    public bool CanMoveFront;
    public bool CanMoveBack;
    /// <summary>Yaw at start, degrees.</summary>
    public float StartingRotation;
    /// <summary>Height at start.</summary>
    public float InitailYPos;

    protected override void Start()
    {
        CanMoveFront = true;
        CanMoveBack = false;
        StartingRotation = transform.eulerAngles.Y;
        InitailYPos = transform.position.Y;
    }

    protected override void Update()
    {
        if (MoveToPos is null || MoveToBackPos is null) return;
        float step = SpeedToMove * Time.deltaTime;
        if (CanMoveFront)
        {
            Face(StartingRotation);
            StepTowards(MoveToPos.transform.position, step);
        }
        if (Vector3.Distance(transform.position, MoveToPos.transform.position) < TurnRadius && CanMoveFront)
        {
            CanMoveFront = false;
            CanMoveBack = true;
        }
        if (Vector3.Distance(transform.position, MoveToBackPos.transform.position) < TurnRadius)
        {
            if (CanMoveBack)
            {
                CanMoveFront = true;
                CanMoveBack = false;
            }
        }
        else if (CanMoveBack)
        {
            Face(StartingRotation + 180f);
            StepTowards(MoveToBackPos.transform.position, step);
        }
    }

    private void Face(float yaw)
    {
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    private void StepTowards(Vector3 point, float step)
    {
        var p = Vec3.MoveTowards(transform.position, point, step);
        transform.position = new Vector3(p.X, InitailYPos, p.Z);
    }
}
