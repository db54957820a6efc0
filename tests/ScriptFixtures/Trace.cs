using System.Collections.Generic;

/// <summary>What the fixture scripts have done, line by line, for the host to read back.</summary>
public static class Trace
{
    static readonly List<string> lines = new List<string>();

    public static void Add(string line) => lines.Add(line);

    public static string Text() => string.Join("|", lines);

    public static void Clear() => lines.Clear();
}
