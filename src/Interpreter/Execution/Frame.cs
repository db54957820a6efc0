namespace Kesto.Interpreter;

/// <summary>One activation on the frame stack: the method, where it resumes, and where its slots start.</summary>
internal struct Frame
{
    public ScriptMethod M;
    public int Pc;
    public int Bp;
}
