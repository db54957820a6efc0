using System.Reflection;

namespace Kesto.Interpreter;

/// <summary>What <c>typeof</c> and <c>GetType()</c> give a script for a script type: a reflection type with the script type's names.</summary>
public sealed class ScriptTypeView : TypeDelegator
{
    public ScriptType ScriptType { get; }
    internal ScriptTypeView(ScriptType t) : base(typeof(ScriptObject)) { ScriptType = t; }

    public override string Name => ScriptType.Name;
    public override string? FullName => ScriptType.FullName;
    public override string? Namespace
    {
        get { var i = ScriptType.FullName.LastIndexOf('.'); return i < 0 ? null : ScriptType.FullName[..i]; }
    }
    public override Type? BaseType => ScriptType.BaseType switch
    {
        ScriptType b => b.View,
        { } h => h.ReflectionType,
        null => null,
    };
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => ScriptType.FullName;
    public override bool IsAssignableFrom(Type? c) => c is ScriptTypeView v && (v.ScriptType.IsSubclassOrSame(ScriptType) || v.ScriptType.ImplementsScript(ScriptType));
    protected override bool IsValueTypeImpl() => ScriptType.IsValueType;
    public override bool IsEnum => ScriptType.IsEnum;
    public override Type UnderlyingSystemType => this;
}
