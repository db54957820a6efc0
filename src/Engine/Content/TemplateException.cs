namespace Kesto.Engine;

/// <summary>A template or scene file that cannot be read or written: names the file, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base($"{file}: {(objectPath.Length == 0 ? "<root>" : objectPath)}{(field.Length == 0 ? "" : " " + field)}: {problem}", inner)
    {
        File = file; ObjectPath = objectPath; Field = field; Problem = problem;
    }

    public string File { get; }
    /// <summary>The object's path of names from the template root ("" for a problem before any object).</summary>
    public string ObjectPath { get; }
    /// <summary>Where in the object: "components[1].fields.color", "transform.localPosition"...</summary>
    public string Field { get; }
    public string Problem { get; }
}
