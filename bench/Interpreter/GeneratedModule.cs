/*
 * Builds, in memory, the PE bytes of a library whose class Gen.Many holds as many int-to-int
 * static methods as the caller asks for, named M0, M1 and so on. Build fills two stores side by
 * side, the IL stream with method bodies and the metadata tables with rows that point into it by
 * offset, and joins them at the end. The load-cost measurement finds the class through TypeName
 * and the methods by their M names, so both names and the one-parameter signature must stay in
 * step with it.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Kesto.Bench;

// A module of one class with many small static methods, written straight to PE bytes, for the load-cost figure.
public static class GeneratedModule
{
    public const string TypeName = "Gen.Many";

    // Each method: if (x > k) return x - k; return x * k + 7;
    public static byte[] Build(int methods)
    {
        var md = new MetadataBuilder();
        var il = new BlobBuilder();
        var bodies = new MethodBodyStreamEncoder(il);
        md.AddModule(0, md.GetOrAddString("Gen.dll"), md.GetOrAddGuid(Guid.NewGuid()), default, default);
        md.AddAssembly(md.GetOrAddString("Gen"), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.None);
        var runtime = md.AddAssemblyReference(md.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default,
            md.GetOrAddBlob(new byte[] { 0xb0, 0x3f, 0x5f, 0x7f, 0x11, 0xd5, 0x0a, 0x3a }), default, default);
        var obj = md.AddTypeReference(runtime, md.GetOrAddString("System"), md.GetOrAddString("Object"));

        var sig = new BlobBuilder();
        new BlobEncoder(sig).MethodSignature().Parameters(1, r => r.Type().Int32(), p => p.AddParameter().Type().Int32());
        var sigHandle = md.GetOrAddBlob(sig);

        MethodDefinitionHandle first = default;
        for (int k = 0; k < methods; k++)
        {
            var code = new InstructionEncoder(new BlobBuilder(), new ControlFlowBuilder());
            var small = code.DefineLabel();
            // The short branch reaches because the skipped code is a few bytes long. With k = 3, x
            // = 5 falls through and returns 2, while x = 2 jumps to small and returns 2 * 3 + 7 =
            // 13.
            code.LoadArgument(0); code.LoadConstantI4(k); code.Branch(ILOpCode.Ble_s, small);
            code.LoadArgument(0); code.LoadConstantI4(k); code.OpCode(ILOpCode.Sub); code.OpCode(ILOpCode.Ret);
            code.MarkLabel(small);
            code.LoadArgument(0); code.LoadConstantI4(k); code.OpCode(ILOpCode.Mul); code.LoadConstantI4(7); code.OpCode(ILOpCode.Add); code.OpCode(ILOpCode.Ret);
            int offset = bodies.AddMethodBody(code);
            var h = md.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, MethodImplAttributes.IL,
                md.GetOrAddString("M" + k), sigHandle, offset, default);
            if (k == 0) first = h;
        }
        // A type owns the methods from its own start up to the start of the next type row. Both
        // rows start at the first method, so <Module> gets an empty range and Many gets the whole
        // list.
        md.AddTypeDefinition(default, default, md.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), first);
        md.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class,
            md.GetOrAddString("Gen"), md.GetOrAddString("Many"), obj, MetadataTokens.FieldDefinitionHandle(1), first);

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(md), il);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
