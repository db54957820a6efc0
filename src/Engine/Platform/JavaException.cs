namespace Kesto.Engine;

/// <summary>A failure on the Java side (a missing class, method or field, or an exception the Java code threw), raised
/// to the shell caller. <see cref="JavaClassName"/> names the Java exception class.</summary>
public class JavaException : Exception
{
    public string JavaClassName { get; }

    public JavaException(string javaClassName, string detail) : base(javaClassName + ": " + detail)
        => JavaClassName = javaClassName ?? throw new ArgumentNullException(nameof(javaClassName));
}

/// <summary>Raised by every bridge operation on a platform that has no Java runtime.</summary>
public sealed class JavaUnavailableException : JavaException
{
    public JavaUnavailableException(string what)
        : base("kesto.NoJavaRuntime", "there is no Java runtime on this platform (" + what + ")") { }
}
