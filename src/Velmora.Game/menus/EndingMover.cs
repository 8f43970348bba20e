using System.Numerics;

namespace Velmora.Game.Menus;

/// <summary>
/// The picture that travels clockwise round the border of the ending: along its own x axis,
/// pausing ten fixed steps at each corner for a quarter turn. The flags say which corner is next,
/// so each corner turns once a lap.
/// </summary>
public sealed class EndingMover : Component
{
    public const int TurnSteps = 10;
    const float MaxTurnDegrees = 10;
    const float ReferenceStep = 0.02f;

    public Vector3 originalMove = new(0.075f, 0, 0);
    public Vector3 move = new(0.075f, 0, 0);
    public bool yBool;
    public bool xBool;
    public float rot;
    public bool rotating;
    public Quaternion targetRot;
    public int step;

    static readonly Quaternion QuarterClockwise = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

    public override void Start() => targetRot = Quaternion.Normalize(transform.rotation * QuarterClockwise);

    public override void FixedUpdate()
    {
        if (rotating)
        {
            step++;
            transform.rotation = RotateTowards(transform.rotation, targetRot, MaxTurnDegrees);
            if (step == TurnSteps)
            {
                rotating = false;
                step = 0;
                targetRot = Quaternion.Normalize(transform.rotation * QuarterClockwise);
            }
            return;
        }

        // The distance is given for a 0.02 s step; another step length keeps the speed.
        var scaled = move * (Time.fixedDeltaTime / ReferenceStep);
        transform.position += Vector3.Transform(scaled, transform.rotation);

        var p = transform.position;
        var x = (int)MathF.Floor(p.X);
        var y = (int)MathF.Floor(p.Y);
        if (y == 8 && !yBool) (yBool, xBool, rotating) = (true, true, true);
        if (x == 14 && xBool) (yBool, xBool, rotating) = (true, false, true);
        if (y == -9 && yBool) (yBool, xBool, rotating) = (false, false, true);
        if (x == -15 && !xBool) (yBool, xBool, rotating) = (false, true, true);
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1);
        var angle = 2 * MathF.Acos(dot) * 180 / MathF.PI;
        if (angle <= maxDegrees + 1e-3f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
