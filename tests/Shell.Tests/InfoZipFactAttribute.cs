namespace Shell.Tests;

/// <summary>A fact that needs Info-ZIP's zip (Debian package zip): skipped, with the reason, where it is missing.</summary>
public sealed class InfoZipFactAttribute : FactAttribute
{
    public const string Binary = "/usr/bin/zip";

    public InfoZipFactAttribute()
    {
        if (!File.Exists(Binary)) Skip = "Info-ZIP zip is not installed (Debian package zip)";
    }
}
