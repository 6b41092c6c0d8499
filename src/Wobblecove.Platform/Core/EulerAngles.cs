using System.Numerics;

namespace Wobblecove.Platform;

/// <summary>Euler degrees applied Z first, then X, then Y, as the scene data and the tweens speak them.</summary>
public static class EulerAngles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <summary>The Euler degrees of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix R = Ry * Rx * Rz (column vectors).
        float r12 = 2f * (y * z - w * x);
        float sinX = Math.Clamp(-r12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: Y and Z turn about the same axis, so Z takes none of it.
            float r20 = 2f * (x * z - w * y);
            float r00 = 1f - 2f * (y * y + z * z);
            ax = MathF.CopySign(MathF.PI / 2f, sinX);
            ay = MathF.Atan2(-r20, r00);
            az = 0f;
        }
        return new Vector3(Wrap(ax * Rad2Deg), Wrap(ay * Rad2Deg), Wrap(az * Rad2Deg));
    }

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Rounding can leave a hair under 360 after the fold above.
        return d >= 359.9999f ? 0f : d;
    }

    /// <summary>The signed difference b - a folded into (-180, 180]: the shortest way from a to b.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
