namespace Kesto.Interpreter;

/// <summary>The generic arguments in force while decoding a signature or a method body.</summary>
internal readonly struct GenericContext
{
    public readonly DomainType[]? TypeArgs;
    public readonly DomainType[]? MethodArgs;
    public GenericContext(DomainType[]? typeArgs, DomainType[]? methodArgs) { TypeArgs = typeArgs; MethodArgs = methodArgs; }
}
