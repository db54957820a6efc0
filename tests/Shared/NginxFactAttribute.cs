namespace Kesto.TestSupport;

/// <summary>A fact that needs nginx; skipped with the reason where it is not installed (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!File.Exists(NginxServer.Binary)) Skip = "nginx is not installed (Debian package nginx)";
    }
}
