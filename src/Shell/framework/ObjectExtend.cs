using System.Globalization;

/// <summary>Lenient conversions of loosely typed values: none gives 0, numbers convert directly (fractions round to
/// the nearest, ties to even), booleans give 1 or 0, text is parsed in the current culture.</summary>
public static class ObjectExtend
{
    public static int ToInt(this object? o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    public static long ToLong(this object? o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    public static double ToDouble(this object? o) => Convert.ToDouble(o, CultureInfo.CurrentCulture);

    /// <summary>The value as a 32-bit float, rounded to <paramref name="digits"/> decimal places.</summary>
    public static float ToFloat(this object? o, int digits) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.CurrentCulture), digits, MidpointRounding.ToEven);

    /// <summary>Whether some element of <paramref name="c"/> equals <paramref name="t"/> by the element's own equality.</summary>
    public static bool In<T>(this T t, T[] c)
    {
        foreach (var e in c)
            if (e!.Equals(t)) return true;
        return false;
    }
}
