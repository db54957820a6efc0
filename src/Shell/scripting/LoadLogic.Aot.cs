/*
 * Puts closed generic collections, LINQ calls and asset loads into compiled host code, where an
 * ahead-of-time compiler can see them. Native code exists only for the instantiations it finds,
 * and scripts reach theirs by interpretation, out of its sight. The single method lists them from
 * collections through LINQ to engine assets, then throws.
 */
using Kesto.Engine;
using Kesto.Interpreter;
using Vector2 = Kesto.Engine.Vector2;

namespace kesto;

public partial class LoadLogic
{
    /// <summary>Never called: its body makes an ahead-of-time compiled host carry the generic collections and asset
    /// loads that only the scripts instantiate.</summary>
    public void AOTCodeGeneration()
    {
        // Value-type arguments each need native code of their own, while reference-type arguments
        // share one body. So string to bool and string to byte are separate entries that cannot
        // stand in for each other.
        _ = new Dictionary<string, string>();
        _ = new Dictionary<string, bool>();
        _ = new Dictionary<string, byte>();
        _ = new Dictionary<string, double>();
        _ = new Dictionary<string, float>();
        _ = new Dictionary<string, int>();
        _ = new Dictionary<string, long>();
        _ = new Dictionary<string, short>();
        _ = new Dictionary<string, uint>();
        _ = new Dictionary<string, ulong>();
        _ = new Dictionary<string, ushort>();

        _ = new Dictionary<int, Color>();
        _ = new Dictionary<int, SceneObject>();
        _ = new Dictionary<int, ScriptObject>();
        _ = new Dictionary<int, List<string>>();
        _ = new Dictionary<int, List<int>>();
        _ = new Dictionary<int, string>();
        _ = new Dictionary<int, Vector2[]>();
        _ = new Dictionary<int, bool>();
        _ = new Dictionary<int, byte>();
        _ = new Dictionary<int, double>();
        _ = new Dictionary<int, float>();
        _ = new Dictionary<int, int>();
        _ = new Dictionary<int, long>();
        _ = new Dictionary<int, short>();
        _ = new Dictionary<int, uint>();
        _ = new Dictionary<int, ulong>();
        _ = new Dictionary<int, ushort>();

        // An uint key gets no code from the int entries above, although both are four bytes wide:
        // sharing covers reference types only.
        _ = new Dictionary<uint, ScriptObject>();
        _ = new Dictionary<uint, string>();
        _ = new Dictionary<uint, bool>();
        _ = new Dictionary<uint, byte>();
        _ = new Dictionary<uint, double>();
        _ = new Dictionary<uint, float>();
        _ = new Dictionary<uint, int>();
        _ = new Dictionary<uint, long>();
        _ = new Dictionary<uint, short>();
        _ = new Dictionary<uint, uint>();
        _ = new Dictionary<uint, ulong>();
        _ = new Dictionary<uint, ushort>();

        // With a reference type as value, one entry per key type also serves other reference-type
        // values; ulong to bool has a value type there and so needs its own.
        _ = new Dictionary<byte, ScriptObject>();
        _ = new Dictionary<byte, List<ScriptObject>>();
        _ = new Dictionary<double, Dictionary<int, int>>();
        _ = new Dictionary<long, ScriptObject>();
        _ = new Dictionary<short, ScriptObject>();
        _ = new Dictionary<ulong, ScriptObject>();
        _ = new Dictionary<ushort, ScriptObject>();
        _ = new Dictionary<ulong, bool>();

        _ = new List<byte>(); _ = new Queue<byte>();
        _ = new List<double>(); _ = new Queue<double>();
        _ = new List<float>(); _ = new Queue<float>();
        _ = new List<int>(); _ = new Queue<int>();
        _ = new List<long>(); _ = new Queue<long>();
        _ = new List<short>(); _ = new Queue<short>();
        _ = new List<uint>(); _ = new Queue<uint>();
        _ = new List<ulong>(); _ = new Queue<ulong>();
        _ = new List<ushort>(); _ = new Queue<ushort>();
        _ = new List<ParticleSystem>();

        _ = new Dictionary<int, ScriptObject>().Values.ToList();
        _ = new Dictionary<uint, ScriptObject>().Values.ToList();
        // Delegates over the generic methods root their code without running them.
        Func<IEnumerable<uint>, uint> last = Enumerable.Last;
        // Intersect is deferred, so this builds an iterator and compares nothing. The tuple merely
        // uses both values.
        _ = (last, new List<uint>().Intersect(new List<uint>()));

        // The engine has no sprite or skeletal-animation asset; its picture asset is the texture.
        Func<string, AssetBundle?> load = AssetBundle.LoadFromFile;
        // Each lambda names one closed LoadAsset call, which is enough to have it compiled; none
        // of the lambdas is invoked, so no bundle is needed.
        Func<AssetBundle, string, Texture2D?> texture = (b, n) => b.LoadAsset<Texture2D>(n);
        Func<AssetBundle, string, SceneObject?> prefab = (b, n) => b.LoadAsset<SceneObject>(n);
        Func<AssetBundle, string, Material?> material = (b, n) => b.LoadAsset<Material>(n);
        Func<AssetBundle, string, AudioClip?> clip = (b, n) => b.LoadAsset<AudioClip>(n);
        Func<AssetBundle, string, TextAsset?> text = (b, n) => b.LoadAsset<TextAsset>(n);
        _ = (load, texture, prefab, material, clip, text);
        // The throw has to stay last: statements after it would be unreachable, and the compiler
        // would drop the very instantiations they name.
        throw new Exception("This method is used for AOT code generation only. Do not call it at runtime.");
    }
}
