using System.Reflection;

namespace Kesto.ContentTool;

/// <summary>The version both programs print for --version.</summary>
public static class BuildVersion
{
    /// <summary>The informational version of <paramref name="assembly"/>, without the source revision.</summary>
    public static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }
}
