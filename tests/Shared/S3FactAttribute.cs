namespace Kesto.TestSupport;

/// <summary>A fact that needs the test object store (and nginx, with <see cref="WithNginx"/>); skipped with the reason
/// where it cannot run.</summary>
public sealed class S3FactAttribute : FactAttribute
{
    public S3FactAttribute()
    {
        if (S3Server.Missing is { } why) Skip = why;
    }

    public bool WithNginx
    {
        get => false;
        set { if (value && !File.Exists(NginxServer.Binary)) Skip ??= "nginx is not installed (Debian package nginx)"; }
    }
}
