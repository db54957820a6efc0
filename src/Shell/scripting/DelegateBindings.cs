using System.Net;
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Interpreter;
using Vector2 = Kesto.Engine.Vector2;

/// <summary>The delegate shapes scripts hand to host code, and how a script delegate of each shape becomes the
/// specific host delegate type that host code asks for (engine callbacks, tweens, list cells, sorting and searching of
/// script objects, web uploads).</summary>
public static class DelegateBindings
{
    // A new host delegate per call, over the same target and method: two conversions of one script delegate are
    // equal, so removing a listener removes what was added.
    static T Same<T>(Delegate d, int converter) where T : Delegate
    {
        Interlocked.Increment(ref conversions[converter]);
        return (T)Delegate.CreateDelegate(typeof(T), d.Target, d.Method);
    }

    static readonly int[] conversions = new int[36];

    /// <summary>How often converter <paramref name="number"/> (1 to 35, in registration order) has run.</summary>
    internal static int Conversions(int number) => Volatile.Read(ref conversions[number]);

    static readonly DelegateConverter Converter1 = d => Same<Action<uint, ScriptObject>>(d, 1);
    static readonly DelegateConverter Converter2 = d => Same<UploadDataCompletedEventHandler>(d, 2);
    static readonly DelegateConverter Converter3 = d => Same<Action<int, ScriptObject>>(d, 3);
    static readonly DelegateConverter Converter4 = d => Same<Action<float>>(d, 4);
    static readonly DelegateConverter Converter5 = d => Same<Action>(d, 5);
    static readonly DelegateConverter Converter6 = d => Same<Action<bool>>(d, 6);
    static readonly DelegateConverter Converter7 = d => Same<Predicate<ScriptObject>>(d, 7);
    static readonly DelegateConverter Converter8 = d => Same<TweenCallback>(d, 8);
    static readonly DelegateConverter Converter9 = d => Same<TweenGetter<float>>(d, 9);
    static readonly DelegateConverter Converter10 = d => Same<TweenSetter<float>>(d, 10);
    static readonly DelegateConverter Converter11 = d => Same<TweenGetter<int>>(d, 11);
    static readonly DelegateConverter Converter12 = d => Same<TweenSetter<int>>(d, 12);
    static readonly DelegateConverter Converter13 = d => Same<TweenGetter<long>>(d, 13);
    static readonly DelegateConverter Converter14 = d => Same<TweenSetter<long>>(d, 14);
    static readonly DelegateConverter Converter15 = d => Same<TweenGetter<double>>(d, 15);
    static readonly DelegateConverter Converter16 = d => Same<TweenSetter<double>>(d, 16);
    static readonly DelegateConverter Converter17 = d => Same<Comparison<ScriptObject>>(d, 17);
    static readonly DelegateConverter Converter18 = d => Same<Predicate<uint>>(d, 18);
    static readonly DelegateConverter Converter19 = d => Same<Predicate<int>>(d, 19);
    static readonly DelegateConverter Converter20 = d => Same<AsyncCallback>(d, 20);
    static readonly DelegateConverter Converter21 = d => Same<Action<BaseEventData>>(d, 21);
    static readonly DelegateConverter Converter22 = d => Same<Action<string>>(d, 22);
    static readonly DelegateConverter Converter23 = d => Same<OnSelectedCell>(d, 23);
    static readonly DelegateConverter Converter24 = d => Same<TweenGetter<Vector2>>(d, 24);
    static readonly DelegateConverter Converter25 = d => Same<TweenSetter<Vector2>>(d, 25);
    static readonly DelegateConverter Converter26 = d => Same<Predicate<CloneableAdapter.Adaptor>>(d, 26);
    static readonly DelegateConverter Converter27 = d => Same<TweenGetter<string>>(d, 27);
    static readonly DelegateConverter Converter28 = d => Same<TweenSetter<string>>(d, 28);
    static readonly DelegateConverter Converter29 = d => Same<LongPressButton.OnLongPressTriggered>(d, 29);
    static readonly DelegateConverter Converter30 = d => Same<TweenGetter<Quaternion>>(d, 30);
    static readonly DelegateConverter Converter31 = d => Same<TweenSetter<Quaternion>>(d, 31);
    static readonly DelegateConverter Converter32 = d => Same<Predicate<SceneObject>>(d, 32);
    static readonly DelegateConverter Converter33 = d => Same<Action<PointerEventData, bool>>(d, 33);
    static readonly DelegateConverter Converter34 = d => Same<Action<Vector2>>(d, 34);
    static readonly DelegateConverter Converter35 = d => Same<Predicate<ParticleSystem>>(d, 35);

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        var dm = appdomain.DelegateManager;

        // Actions of one value, then of two.
        dm.RegisterMethodDelegate<string>();
        dm.RegisterMethodDelegate<float>();
        dm.RegisterMethodDelegate<double>();
        dm.RegisterMethodDelegate<int>();
        dm.RegisterMethodDelegate<uint>();
        dm.RegisterMethodDelegate<object>();
        dm.RegisterMethodDelegate<long>();
        dm.RegisterMethodDelegate<ulong>();
        dm.RegisterMethodDelegate<bool>();
        dm.RegisterMethodDelegate<Action>();
        dm.RegisterMethodDelegate<int, byte[]>();
        dm.RegisterMethodDelegate<ScriptObject>();
        dm.RegisterMethodDelegate<uint, ScriptObject>();

        // Functions without arguments.
        dm.RegisterFunctionDelegate<uint>();
        dm.RegisterFunctionDelegate<int>();
        dm.RegisterFunctionDelegate<ulong>();
        dm.RegisterFunctionDelegate<long>();
        dm.RegisterFunctionDelegate<float>();
        dm.RegisterFunctionDelegate<double>();
        dm.RegisterFunctionDelegate<bool>();
        dm.RegisterFunctionDelegate<string>();
        dm.RegisterFunctionDelegate<object>();

        dm.RegisterFunctionDelegate<int, string>();

        // Functions of a script object.
        dm.RegisterFunctionDelegate<ScriptObject, int>();
        dm.RegisterFunctionDelegate<ScriptObject, uint>();
        dm.RegisterFunctionDelegate<ScriptObject, ulong>();
        dm.RegisterFunctionDelegate<ScriptObject, long>();
        dm.RegisterFunctionDelegate<ScriptObject, bool>();
        dm.RegisterFunctionDelegate<ScriptObject, float>();
        dm.RegisterFunctionDelegate<ScriptObject, double>();
        dm.RegisterFunctionDelegate<ScriptObject, string>();
        dm.RegisterFunctionDelegate<ScriptObject, object>();
        dm.RegisterFunctionDelegate<ScriptObject, ScriptObject>();

        // Functions of a dictionary entry keyed by int.
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, ScriptObject>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, int>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, uint>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, ulong>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, long>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, float>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, double>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, bool>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, string>();
        dm.RegisterFunctionDelegate<KeyValuePair<int, ScriptObject>, object>();

        dm.RegisterFunctionDelegate<ScriptObject, ScriptObject, int>();
        dm.RegisterFunctionDelegate<uint, bool>();

        // Engine and library callbacks.
        dm.RegisterMethodDelegate<byte[]>();
        dm.RegisterMethodDelegate<string, object, object>();
        dm.RegisterMethodDelegate<IAsyncResult>();
        dm.RegisterMethodDelegate<BaseEventData>();
        dm.RegisterMethodDelegate<BehaviourAdapter.Adaptor>();
        dm.RegisterMethodDelegate<PointerEventData>();
        dm.RegisterMethodDelegate<SceneObject>();
        dm.RegisterMethodDelegate<int, string, string, string>();

        // Tweens, list cells, clones, widgets and uploads.
        dm.RegisterFunctionDelegate<Vector2>();
        dm.RegisterFunctionDelegate<RecyclingScrollList, int>();
        dm.RegisterFunctionDelegate<RecyclingScrollList, string>();
        dm.RegisterFunctionDelegate<ItemRenderer, int, int>();
        dm.RegisterMethodDelegate<ItemRenderer, int>();
        dm.RegisterMethodDelegate<Vector2>();
        dm.RegisterFunctionDelegate<CloneableAdapter.Adaptor, bool>();
        dm.RegisterFunctionDelegate<int, bool>();
        dm.RegisterFunctionDelegate<bool, int>();
        dm.RegisterMethodDelegate<Component, bool>();
        dm.RegisterFunctionDelegate<Quaternion>();
        dm.RegisterMethodDelegate<Quaternion>();
        dm.RegisterFunctionDelegate<SceneObject, bool>();
        dm.RegisterMethodDelegate<SceneObject, SceneObject>();
        dm.RegisterMethodDelegate<PointerEventData, bool>();
        dm.RegisterFunctionDelegate<RecyclingScrollList, int, string>();
        dm.RegisterFunctionDelegate<int, int>();
        dm.RegisterFunctionDelegate<ParticleSystem, bool>();
        dm.RegisterMethodDelegate<string, int>();
        dm.RegisterMethodDelegate<object, UploadDataCompletedEventArgs>();

        dm.RegisterDelegateConvertor<Action<uint, ScriptObject>>(Converter1);
        dm.RegisterDelegateConvertor<UploadDataCompletedEventHandler>(Converter2);
        dm.RegisterDelegateConvertor<Action<int, ScriptObject>>(Converter3);
        dm.RegisterDelegateConvertor<Action<float>>(Converter4);
        dm.RegisterDelegateConvertor<Action>(Converter5);
        dm.RegisterDelegateConvertor<Action<bool>>(Converter6);
        dm.RegisterDelegateConvertor<Predicate<ScriptObject>>(Converter7);
        dm.RegisterDelegateConvertor<TweenCallback>(Converter8);
        dm.RegisterDelegateConvertor<TweenGetter<float>>(Converter9);
        dm.RegisterDelegateConvertor<TweenSetter<float>>(Converter10);
        dm.RegisterDelegateConvertor<TweenGetter<int>>(Converter11);
        dm.RegisterDelegateConvertor<TweenSetter<int>>(Converter12);
        dm.RegisterDelegateConvertor<TweenGetter<long>>(Converter13);
        dm.RegisterDelegateConvertor<TweenSetter<long>>(Converter14);
        dm.RegisterDelegateConvertor<TweenGetter<double>>(Converter15);
        dm.RegisterDelegateConvertor<TweenSetter<double>>(Converter16);
        dm.RegisterDelegateConvertor<Comparison<ScriptObject>>(Converter17);
        dm.RegisterDelegateConvertor<Predicate<uint>>(Converter18);
        dm.RegisterDelegateConvertor<Predicate<int>>(Converter19);
        dm.RegisterDelegateConvertor<AsyncCallback>(Converter20);
        dm.RegisterDelegateConvertor<Action<BaseEventData>>(Converter21);
        dm.RegisterDelegateConvertor<Action<string>>(Converter22);
        dm.RegisterDelegateConvertor<OnSelectedCell>(Converter23);
        dm.RegisterDelegateConvertor<TweenGetter<Vector2>>(Converter24);
        dm.RegisterDelegateConvertor<TweenSetter<Vector2>>(Converter25);
        dm.RegisterDelegateConvertor<Predicate<CloneableAdapter.Adaptor>>(Converter26);
        dm.RegisterDelegateConvertor<TweenGetter<string>>(Converter27);
        dm.RegisterDelegateConvertor<TweenSetter<string>>(Converter28);
        dm.RegisterDelegateConvertor<LongPressButton.OnLongPressTriggered>(Converter29);
        dm.RegisterDelegateConvertor<TweenGetter<Quaternion>>(Converter30);
        dm.RegisterDelegateConvertor<TweenSetter<Quaternion>>(Converter31);
        dm.RegisterDelegateConvertor<Predicate<SceneObject>>(Converter32);
        dm.RegisterDelegateConvertor<Action<PointerEventData, bool>>(Converter33);
        dm.RegisterDelegateConvertor<Action<Vector2>>(Converter34);
        dm.RegisterDelegateConvertor<Predicate<ParticleSystem>>(Converter35);
    }
}
