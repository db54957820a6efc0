namespace Kesto.Interpreter;

/// <summary>Why the host bridge's reflection holds in a trimmed, ahead-of-time build. The interpreter itself generates no
/// code at run time; what it needs from the host is there or fails with an error that names it.</summary>
internal static class Trim
{
    /// <summary>Scripts name host members in their metadata, which the trimmer cannot read.</summary>
    public const string HostMembers = "Host members are found by the names a script module uses; a trimmed host keeps the assemblies its scripts call whole.";

    /// <summary>Generic instantiations and arrays over reference types share compiled code; over value types they need
    /// the host's ahead-of-time stubs, and a missing one fails with NotSupportedException naming the type.</summary>
    public const string Instantiations = "Instantiations over reference types share compiled code; value-type ones come from the host's ahead-of-time stubs.";
}
