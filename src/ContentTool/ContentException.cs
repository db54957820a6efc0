namespace Kesto.ContentTool;

/// <summary>Content that the tool refuses to build or serve; the message says what to fix.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
