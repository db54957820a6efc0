namespace Kesto.Engine;

/// <summary>Why the engine's reflection is safe in a trimmed, ahead-of-time build.</summary>
internal static class Trim
{
    /// <summary>Components, behaviours and their state types are found by name or by their run-time type; a trimmed host
    /// keeps the assemblies that define them whole (the shell roots the engine and itself).</summary>
    public const string EngineTypes = "Component and state types come from assemblies the host keeps whole when trimming.";
}
