using Kesto.Engine;

namespace kesto;

/// <summary>Conversions, text helpers, flags and unique ids for the shell and the scripts.</summary>
public static partial class Util
{
    static int uni = -10000;

    public static int Int(object? o) => o.ToInt();
    public static long Long(object? o) => o.ToLong();
    public static double Double(object? o) => o.ToDouble();
    public static float Float(object? o) => o.ToFloat(2);

    public static string Uid(string uid) => uid.Uid();
    public static string Encode(string message) => message.Encode();
    public static string Decode(string message) => message.Decode();
    public static bool IsNumeric(string? str) => str.IsNumeric();
    public static int GetStringByteLength(string content) => content.GetStringByteLength();
    public static string BytesToString(byte[] bytes) => bytes.BytesToString();
    public static bool IsNullOrEmpty(string? str) => str.IsNullOrEmpty();

    /// <summary>Whether every bit set in <paramref name="b"/> is also set in <paramref name="a"/>.</summary>
    public static bool hasType(int a, int b) => (a & b) == b;
    public static bool IsContains(int e, int b) => (e & b) == b;

    public static bool lessThan(float a, float b, float c) => Math.Abs(a - b) <= c;

    /// <summary>Whether <paramref name="b"/> lies within <paramref name="angle"/> degrees of <paramref name="a"/>'s forward direction.</summary>
    public static bool checkAngle(Transform a, Transform b, float angle)
    {
        var forward = a.Rotation * Vector3.forward;
        var toB = b.Position - a.Position;
        float denom = forward.magnitude * toB.magnitude;
        // Like the engine's vector angle: no direction means no angle.
        float degrees = denom < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(forward, toB) / denom, -1f, 1f)) * Mathf.Rad2Deg;
        return degrees <= angle;
    }

    public static int getUniqID() => ++uni;
    public static void restUniqID() => uni = -10000;
}
