/*
 * Each frame takes the displacement since the last one, builds the rotation that faces along it
 * and turns part of the way there. SmoothDamp decides how many degrees to turn, and RotateTowards
 * spends them as a fraction of the remaining arc. _prevPosition and _currentAngularVelocity carry
 * state between frames; Start seeds the position, or the first displacement would be measured from
 * the origin.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Turns its object smoothly so that its forward axis follows the direction it moves in.</summary>
public sealed class RotateToMovementDirectionSmooth : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public float _maxAngularSpeed = float.PositiveInfinity;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public float _smoothTime = 0.1f;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public Transform? _transform;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public Vector3 _prevPosition;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public float _currentAngularVelocity;

    public override void Start()
    {
        _transform = transform;
        _prevPosition = transform.position;
    }

    public override void Update()
    {
        var tr = _transform ?? transform;
        var position = tr.position;
        var d = position - _prevPosition;
        _prevPosition = position;
        // Moves shorter than 0.00001 units keep the current rotation, because normalising a zero
        // displacement would give NaN.
        if (d.LengthSquared() < 1e-10f) return;

        // Motion straight along x is parallel to this up hint, so LookRotation uses its fallback:
        // forward (1, 0, 0) gets up (0, 1, 0).
        var target = LookRotation(d, Vector3.UnitX);
        var forward = tr.forward;
        var angle = AngleBetween(forward, d);
        var wrapped = angle;
        while (wrapped > 180) wrapped -= 360;
        while (wrapped <= -180) wrapped += 360;
        // The result is the degrees to turn this frame, not an absolute angle. From rest, 90
        // degrees to go and a 0.02 s frame give about 5.5.
        var step = SmoothDamp(0, wrapped, ref _currentAngularVelocity, _smoothTime, _maxAngularSpeed, Time.deltaTime);
        tr.rotation = RotateTowards(tr.rotation, target, step);
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        var denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0;
        // Rounding can push the quotient just past 1, where Acos returns NaN.
        var cos = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>The rotation whose forward (+z) axis points along forward, its up axis as close to up as it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward along the hint: any up at right angles will do.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the images of x, y and z.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // A quaternion and its negative are the same rotation, so the sign is dropped to measure
        // the shorter arc.
        var dot = MathF.Abs(Quaternion.Dot(from, to));
        // Returning here also keeps the division below away from a zero angle.
        if (dot > 0.999999f) return to;
        var between = 2f * MathF.Acos(Math.Min(dot, 1f)) * 180f / MathF.PI;
        return Quaternion.Slerp(from, to, Math.Min(1f, maxDegrees / between));
    }

    /// <summary>Critically damped approach of current to target, as a spring with the given smooth time.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        // Leaves before the division by dt further down and keeps the velocity for the next frame.
        if (dt <= 0) return current;
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target: the output then lands on it and the velocity
        // becomes zero.
        if (original - current > 0 == output > original)
        {
            output = original;
            velocity = (output - original) / dt;
        }
        return output;
    }
}
