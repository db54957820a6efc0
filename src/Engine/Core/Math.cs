/*
 * Supplies the engine's numeric value types: float helpers, vectors, rotations, colours and
 * rectangles, all computed in single precision. The structs are plain mutable data with public
 * fields, so assigning one copies it and nothing here keeps shared state. The higher-level
 * operations build on the lower ones: vector and colour blends limit their factor through the
 * float helpers, and rotation code uses vector normalising and cross products. Conversions link
 * Vector2 with Vector3 and Color with Color32, and they are implicit, so a lossy one can happen in
 * a plain assignment. Equality comes in two forms: Equals compares fields exactly, while the == of
 * Vector2, Vector3 and Quaternion allows a small difference.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kesto.Engine;

/// <summary>Float helpers with the names game code expects.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, not a rounding tolerance: adding it to 1 leaves 1 unchanged.
    /// Approximately uses its own margin instead.
    /// </summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>
    /// The lower bound is tested first, so with swapped bounds Clamp(5, 10, 0) gives 10. NaN fails
    /// both tests and is returned as it is.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero. The range may run downwards:
    /// InverseLerp(10, 0, 2.5) is -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float Abs(float v) => MathF.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    /// <summary>
    /// Zero counts as positive and gives 1, so the result is never 0.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float v, float p) => MathF.Pow(v, p);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, 1.5 gives 2 and 2.5 gives 2.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// The margin grows with the larger value but does not drop below 1e-6, which keeps comparisons
    /// near zero usable. Around 1000 it is about 0.001, so 1000 and 1000.0005 count as equal.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    /// <summary>
    /// Floor rounds towards minus infinity, so negative input wraps upwards: Repeat(-1, 3) is -1 +
    /// 3 = 2. The clamp holds rounding errors inside the range, which means length itself can be
    /// returned. The length must not be zero, or the result is NaN.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a wrap of twice the length back on itself: for PingPong(4, 3), Repeat(4, 6) is 4 and 3
    /// - |4 - 3| = 2, one unit into the way back.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so repeated calls settle without
    /// overshooting. A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + Sign(target - cur) * maxDelta;
    /// <summary>
    /// The curve 3t² - 2t³ has zero slope at both ends, giving a soft start and stop. From 0 to 10
    /// at t = 0.25 it yields 0.0625 * 2.5 * 10 = 1.5625, where Lerp would give 2.5.
    /// </summary>
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = t * t * (3f - 2f * t); return from + (to - from) * t; }
}

public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }
    public static Vector2 zero => default;
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 down => new(0, -1);
    public static Vector2 left => new(-1, 0);
    public static Vector2 right => new(1, 0);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Vectors no longer than 1e-5 give zero, since dividing by such a length would blow up
    /// rounding noise or yield NaN. Callers therefore can't count on a length of 1.
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-5f ? new Vector2(x / m, y / m) : zero; } }
    public float this[int i] { readonly get => i == 0 ? x : i == 1 ? y : throw new IndexOutOfRangeException(); set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException(); } }
    public void Set(float nx, float ny) { x = nx; y = ny; }
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// True when the points are less than about 1e-5 apart. This is not transitive, so a chain of
    /// equal neighbours can end in unequal values; hashed collections go through the exact Equals
    /// instead.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast, so a Vector3 passed where a Vector2 is expected loses its depth, and
    /// converting back gives z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, so a vector holding NaN can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object? o) => o is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}

public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }
    public static Vector3 zero => default;
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);
    public static Vector3 forward => new(0, 0, 1);
    public static Vector3 right => new(1, 0, 0);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized { get { var m = magnitude; return m > 1e-5f ? this / m : zero; } }
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign. Cross(right,
    /// up) is forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Same distance margin as Vector2: differences under about 1e-5 are ignored here but not by
    /// Equals.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? o) => o is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}

public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 zero => default;
    public static Vector4 one => new(1, 1, 1, 1);
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Exact, unlike the == of Vector2 and Vector3: the smallest difference in a field makes two
    /// values unequal.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public readonly bool Equals(Vector4 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? o) => o is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}

public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    /// <summary>
    /// Differs from default(Quaternion), whose w is 0: multiplying a rotation by that gives all
    /// zeros, so an accumulated rotation must start from identity.
    /// </summary>
    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        // A quaternion stores the sine and cosine of half the turn, hence the factor 0.5 after the
        // change to radians.
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        float cx = MathF.Cos(hx), sx = MathF.Sin(hx), cy = MathF.Cos(hy), sy = MathF.Sin(hy), cz = MathF.Cos(hz), sz = MathF.Sin(hz);
        var qx = new Quaternion(sx, 0, 0, cx); var qy = new Quaternion(0, sy, 0, cy); var qz = new Quaternion(0, 0, sz, cz);
        // The rightmost factor acts on a vector first, which gives the z, x, y order. Changing
        // this order also breaks eulerAngles, which inverts exactly this product.
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        // The axis may have any length because it is normalised here. One too short to normalise
        // becomes zero, and the result then leaves vectors unturned.
        var n = axis.normalized; float h = degrees * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }
    /// <summary>
    /// Expects a unit quaternion, as the formulas do not divide by its length. The x angle comes
    /// from an arcsine and covers only -90 to 90 degrees before wrapping, so other angles than
    /// those put in may come back for the same rotation: Euler(120, 0, 0) reads as about (60, 180,
    /// 180).
    /// </summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler above (y-x-z order).
            float sinX = 2f * (w * x - y * z);
            // Rounding can push the sine slightly past 1 in size, where Asin returns NaN, so the
            // angle is pinned to 90 degrees with the same sign.
            float ax = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float ay = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            float az = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            // The % operator keeps the sign of its left operand, so negative angles need a full
            // turn added: -90 becomes 270.
            static float Wrap(float d) { d %= 360f; return d < 0 ? d + 360f : d; }
            return new Vector3(Wrap(ax * Mathf.Rad2Deg), Wrap(ay * Mathf.Rad2Deg), Wrap(az * Mathf.Rad2Deg));
        }
    }
    /// <summary>
    /// Dividing by the squared length makes this a true inverse for quaternions that are not of
    /// unit length too. An all-zero one has no inverse and gives identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q) { float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w; return n > 0 ? new(-q.x / n, -q.y / n, -q.z / n, q.w / n) : identity; }
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // q and -q are the same rotation. Negating one when the dot product is negative makes the
        // blend take the shorter way round.
        if (Dot(a, b) < 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        var r = new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
        // A straight blend between two unit quaternions cuts inside the unit sphere, so the length
        // has to be restored.
        return r.Normalized();
    }
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // The sign of d is flipped along with b, so the angle computed below belongs to the
        // shorter arc.
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal rotations the sine below nears 0 and the division turns unreliable,
        // while the straight blend is almost identical. For unit input this also keeps values
        // rounded above 1 away from Acos, which would return NaN.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        // The weights give constant turning speed. At t = 0 they are 1 and 0; halfway across a th
        // of 60 degrees both are 0.5 / 0.866, about 0.577.
        float th = MathF.Acos(d), s = MathF.Sin(th), wa = MathF.Sin((1 - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }
    public readonly Quaternion Normalized() { float n = MathF.Sqrt(x * x + y * y + z * z + w * w); return n > 0 ? new(x / n, y / n, z / n, w / n) : identity; }
    /// <summary>
    /// Order matters: a * b turns by b first and then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);
    /// <summary>
    /// Expects a unit quaternion; other lengths distort the vector. Euler(0, 90, 0) * forward has u
    /// = (0, 0.707, 0) and t = (1.414, 0, 0), so the sum is (0, 0, 1) + (1, 0, 0) + (0, 0, -1) =
    /// right.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(q×v) + 2 q×(q×v)
        var u = new Vector3(q.x, q.y, q.z);
        var t = Vector3.Cross(u, v) * 2f;
        return v + t * q.w + Vector3.Cross(u, t);
    }
    /// <summary>
    /// The absolute value makes q and -q equal, as they turn alike, whereas Equals tells them
    /// apart. For unit quaternions the limit allows a difference of roughly 0.16 degrees.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? o) => o is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3}, {3:F3})", x, y, z, w);
}

public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nominally 0 to 1 but not limited here, so sums and products may exceed 1; the range is
    /// enforced on conversion to Color32.
    /// </summary>
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Lerp(Color a, Color b, float t) { t = Mathf.Clamp01(t); return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t); }
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5f is a half-transparent grey, not an opaque one.
    /// </summary>
    public static Color operator *(Color a, float d) => new(a.r * d, a.g * d, a.b * d, a.a * d);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Set before any check, so a failed parse leaves white in the out parameter.
        color = white;
        var s = text.StartsWith('#') ? text[1..] : text;
        // Only six or eight characters pass, so the value fits 32 bits; short forms such as "#FFF"
        // are refused.
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Moves the three colour bytes up and fills in full alpha, so both forms share one layout:
        // FF8000 becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? o) => o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static implicit operator Color32(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));
    /// <summary>
    /// Clamping comes first because a value outside 0 to 255 does not fit a byte. Rounding rather
    /// than truncating lets a byte converted to Color and back keep its value; 0.5 becomes 127.5
    /// and then 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte To8(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>An axis-aligned rectangle: position is the minimum corner, y grows upwards.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// The far edges are computed from these, so changing x or y moves the rectangle and keeps its
    /// size. Negative sizes are not rejected.
    /// </summary>
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
    public static Rect zero => default;
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);
    public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    /// <summary>
    /// The minimum edges belong to the rectangle and the maximum edges do not. Of two neighbours
    /// spanning 0 to 10 and 10 to 20, a point at 10 is only in the second, and a zero-size
    /// rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    /// <summary>
    /// Strict comparisons mean that rectangles sharing just an edge or corner do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;
    /// <summary>The common part of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        // The common part runs from the larger minimum to the smaller maximum: (0, 0, 10, 10) and
        // (6, 4, 10, 10) meet in x 6 to 10 and y 4 to 10, giving (6, 4, 4, 6).
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // An empty result keeps the computed corner, so check its size rather than comparing it
        // with Rect.zero.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }
    public readonly bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
