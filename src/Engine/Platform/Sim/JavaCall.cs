namespace Kesto.Engine;

public enum JavaCallKind { StaticMethod, Method, StaticField, Field }

/// <summary>One access the simulated Java side answered: which class, which member, with which Java-typed arguments
/// (an object argument carries its <see cref="SimJavaObject"/>) and which result type was asked for.</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, IReadOnlyList<JavaValue> Arguments, JavaType Result)
{
    public bool IsMethod => Kind is JavaCallKind.StaticMethod or JavaCallKind.Method;

    /// <summary>The JNI descriptor of the call as made, "(ILjava/lang/String;)V"; for a field, the field's type descriptor.</summary>
    public string Signature => IsMethod ? JavaTypes.Signature(Arguments, Result) : JavaTypes.Descriptor(Result);

    /// <summary>The Java types of the arguments as a readable list, "int, String, String".</summary>
    public string ArgumentTypes => string.Join(", ", Arguments.Select(a => JavaTypes.Name(a.Type)));

    /// <summary>The argument values as the Java side received them.</summary>
    public object?[] Values => Arguments.Select(a => a.Value).ToArray();

    public override string ToString() => $"{ClassName}.{Member}{(IsMethod ? "(" + string.Join(", ", Arguments) + ")" : "")}";
}
