/*
 * Adapts the IScrollerDelegate interface to a script object: each call made by a scroll list is
 * forwarded to the script method of the same name and its result is cast back to the host type.
 * CreateAdaptor builds an Adaptor around a domain and a script instance. Each interface method
 * then asks ScriptMethods.Find for its script method by name and argument count, and runs it
 * through the domain. When there is no such method, the call gives 0, null or nothing instead of
 * failing.
 */
using Kesto.Engine;
using Kesto.Interpreter;

/// <summary>Lets a script class feed a recycling list with cells.</summary>
public sealed class ScrollerDelegateAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IScrollerDelegate);
    public override Type AdaptorType => typeof(Adaptor);
    public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IScrollerDelegate, IScriptAdaptor
    {
        ScriptObject instance = null!;
        ScriptDomain appdomain = null!;
        /// <summary>
        /// Reused by Call1 so that one-argument calls allocate no array. Its content holds only
        /// until the next Call1 on this adaptor; two-argument calls build their own array.
        /// </summary>
        readonly object?[] param1 = new object?[1];
        /// <summary>
        /// Each script method has a flag and a field, both passed by ref to Find. The separate flag
        /// can tell "not looked up yet" from "looked up and absent", which a null field alone
        /// cannot.
        /// </summary>
        bool m_bNumberOfCellsGot;
        ScriptMethod? m_NumberOfCells;
        bool m_bNameOfCellPrefabGot;
        ScriptMethod? m_NameOfCellPrefab;
        bool m_bBundleNameOfCellPrefabGot;
        ScriptMethod? m_BundleNameOfCellPrefab;
        bool m_bPathOfCellPrefabGot;
        ScriptMethod? m_PathOfCellPrefab;
        bool m_bOnCellCreateGot;
        ScriptMethod? m_OnCellCreate;
        bool m_bOnCellVisiableGot;
        ScriptMethod? m_OnCellVisiable;
        bool m_bOnSelectedCellGot;
        ScriptMethod? m_OnSelectedCell;

        /// <summary>
        /// Leaves both references null, so Attach must run before an interface method is called.
        /// </summary>
        public Adaptor() { }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public ScriptObject? Instance => instance;
        public ScriptDomain? Domain => appdomain;

        public void Attach(ScriptDomain domain, ScriptObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <summary>
        /// A script method that is found must return a boxed int: the unboxing cast throws on null
        /// or on another number type such as long.
        /// </summary>
        public int NumberOfCells(RecyclingScrollList scrollRect)
        {
            var m = ScriptMethods.Find(instance, ref m_bNumberOfCellsGot, ref m_NumberOfCells, "NumberOfCells", 1);
            return m == null ? 0 : (int)Call1(m, scrollRect)!;
        }

        /// <summary>
        /// Gives null when the script lacks the method, although the return type is not nullable,
        /// so a caller has to allow for it.
        /// </summary>
        public string NameOfCellPrefab(RecyclingScrollList scrollRect, int index)
        {
            var m = ScriptMethods.Find(instance, ref m_bNameOfCellPrefabGot, ref m_NameOfCellPrefab, "NameOfCellPrefab", 2);
            return m == null ? null! : (string)appdomain.Invoke(m, instance, new object?[] { scrollRect, index })!;
        }

        public string BundleNameOfCellPrefab(RecyclingScrollList scrollRect)
        {
            var m = ScriptMethods.Find(instance, ref m_bBundleNameOfCellPrefabGot, ref m_BundleNameOfCellPrefab, "BundleNameOfCellPrefab", 1);
            return m == null ? null! : (string)Call1(m, scrollRect)!;
        }

        public string PathOfCellPrefab(RecyclingScrollList scrollRect)
        {
            var m = ScriptMethods.Find(instance, ref m_bPathOfCellPrefabGot, ref m_PathOfCellPrefab, "PathOfCellPrefab", 1);
            return m == null ? null! : (string)Call1(m, scrollRect)!;
        }

        public void OnCellCreate(SceneObject go)
        {
            var m = ScriptMethods.Find(instance, ref m_bOnCellCreateGot, ref m_OnCellCreate, "OnCellCreate", 1);
            if (m != null) Call1(m, go);
        }

        public int OnCellVisiable(ItemRenderer cell, int index)
        {
            var m = ScriptMethods.Find(instance, ref m_bOnCellVisiableGot, ref m_OnCellVisiable, "OnCellVisiable", 2);
            return m == null ? 0 : (int)appdomain.Invoke(m, instance, new object?[] { cell, index })!;
        }

        public int OnSelectedCell(ItemRenderer cell, int index)
        {
            var m = ScriptMethods.Find(instance, ref m_bOnSelectedCellGot, ref m_OnSelectedCell, "OnSelectedCell", 2);
            return m == null ? 0 : (int)appdomain.Invoke(m, instance, new object?[] { cell, index })!;
        }

        object? Call1(ScriptMethod m, object? arg)
        {
            param1[0] = arg;
            return appdomain.Invoke(m, instance, param1);
        }
    }
}
