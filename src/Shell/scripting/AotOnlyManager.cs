using System.Text.RegularExpressions;
using kesto.manager;
using Kesto.Interpreter;

/// <summary>Never called: its body makes an ahead-of-time compiled host carry code for generic types and methods that
/// only the scripts use.</summary>
public class AotOnlyManager
{
    Dictionary<int, ScriptObject> dictIntObject = new();
    List<int> listInt = new();
    Dictionary<ScriptObject, ScriptObject> dictObjectObject = new();
    Dictionary<string, ScriptObject> dictStringObject = new();
    Dictionary<int, int> dictIntInt = new();

    public void AotOnly()
    {
        // Delegates over the generic methods root their code without running them on empty collections.
        var entries = dictIntObject.ToList();
        Func<IEnumerable<KeyValuePair<int, ScriptObject>>, KeyValuePair<int, ScriptObject>> first = Enumerable.First;
        Func<IEnumerable<KeyValuePair<int, ScriptObject>>, Func<KeyValuePair<int, ScriptObject>, bool>, KeyValuePair<int, ScriptObject>> firstWhere = Enumerable.First;
        _ = (first, firstWhere, entries);
        _ = listInt.Intersect(listInt).Count();
        _ = dictObjectObject.Keys.LastOrDefault();
        _ = dictIntObject.Keys.LastOrDefault();
        _ = dictStringObject.Keys.LastOrDefault();
        _ = listInt.GroupBy(i => i).ToList();
        _ = dictIntInt.GroupBy(e => e.Value).ToList();
        EventManager.Instance.DispatchEvent("aot", null, 0);
        EventManager.Instance.DispatchEvent("aot", null, "");
        // The engine has no audio-clip request or relative-bounds helper: those calls are plain, not generic, there.
        _ = Regex.Split("", ",");
        throw new InvalidOperationException("This method is used for AOT code generation only. Do not call it at runtime.");
    }
}
