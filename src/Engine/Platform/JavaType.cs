using System.Text;

namespace Kesto.Engine;

/// <summary>The Java types the bridge carries across.</summary>
public enum JavaType { Void, Boolean, Int, Long, Float, Double, String, Object }

/// <summary>One value as the Java side sees it: its Java type and its value (a handle's object for
/// <see cref="JavaType.Object"/>, null for a Java null).</summary>
public readonly record struct JavaValue(JavaType Type, object? Value)
{
    /// <summary>The Java type a shell value travels as: int, long, boolean, float, double, String, or an object handle.</summary>
    public static JavaValue From(object? value) => value switch
    {
        null => new JavaValue(JavaType.Object, null),
        int i => new JavaValue(JavaType.Int, i),
        long l => new JavaValue(JavaType.Long, l),
        bool b => new JavaValue(JavaType.Boolean, b),
        float f => new JavaValue(JavaType.Float, f),
        double d => new JavaValue(JavaType.Double, d),
        string s => new JavaValue(JavaType.String, s),
        JavaObject o => new JavaValue(JavaType.Object, o),
        _ => throw new ArgumentException($"No Java type carries a {value.GetType().FullName}.", nameof(value)),
    };

    public override string ToString() => Value switch
    {
        null => JavaTypes.Name(Type) + " null",
        string s => "String \"" + s + "\"",
        bool b => "boolean " + (b ? "true" : "false"),
        _ => JavaTypes.Name(Type) + " " + Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Java type names and JNI descriptors.</summary>
public static class JavaTypes
{
    public const string StringDescriptor = "Ljava/lang/String;";
    public const string ObjectDescriptor = "Ljava/lang/Object;";

    /// <summary>The Java type a result of type <typeparamref name="T"/> is asked for as.</summary>
    public static JavaType Of<T>() => Of(typeof(T));

    public static JavaType Of(Type t) =>
        t == typeof(void) ? JavaType.Void
        : t == typeof(int) ? JavaType.Int
        : t == typeof(long) ? JavaType.Long
        : t == typeof(bool) ? JavaType.Boolean
        : t == typeof(float) ? JavaType.Float
        : t == typeof(double) ? JavaType.Double
        : t == typeof(string) ? JavaType.String
        : t == typeof(JavaObject) ? JavaType.Object
        : throw new NotSupportedException($"No Java type answers as a {t.FullName}.");

    public static string Name(JavaType t) => t switch
    {
        JavaType.Void => "void",
        JavaType.Boolean => "boolean",
        JavaType.Int => "int",
        JavaType.Long => "long",
        JavaType.Float => "float",
        JavaType.Double => "double",
        JavaType.String => "String",
        _ => "Object",
    };

    public static string Descriptor(JavaType t) => t switch
    {
        JavaType.Void => "V",
        JavaType.Boolean => "Z",
        JavaType.Int => "I",
        JavaType.Long => "J",
        JavaType.Float => "F",
        JavaType.Double => "D",
        JavaType.String => StringDescriptor,
        _ => ObjectDescriptor,
    };

    /// <summary>The JNI method descriptor of a call with these arguments and this result, e.g. "(ILjava/lang/String;)V".</summary>
    public static string Signature(IEnumerable<JavaValue> args, JavaType result)
    {
        var sb = new StringBuilder("(");
        foreach (var a in args) sb.Append(Descriptor(a.Type));
        return sb.Append(')').Append(Descriptor(result)).ToString();
    }

    /// <summary>The JNI name of a class: "com.bramble.kp" becomes "Lcom/bramble/kp;".</summary>
    public static string ClassDescriptor(string className) => "L" + className.Replace('.', '/') + ";";
}
