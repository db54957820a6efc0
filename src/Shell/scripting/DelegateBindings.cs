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

    static readonly Func<Delegate, Action<uint, ScriptObject>> Converter1 = d => Same<Action<uint, ScriptObject>>(d, 1);
    static readonly Func<Delegate, UploadDataCompletedEventHandler> Converter2 = d => Same<UploadDataCompletedEventHandler>(d, 2);
    static readonly Func<Delegate, Action<int, ScriptObject>> Converter3 = d => Same<Action<int, ScriptObject>>(d, 3);
    static readonly Func<Delegate, Action<float>> Converter4 = d => Same<Action<float>>(d, 4);
    static readonly Func<Delegate, Action> Converter5 = d => Same<Action>(d, 5);
    static readonly Func<Delegate, Action<bool>> Converter6 = d => Same<Action<bool>>(d, 6);
    static readonly Func<Delegate, Predicate<ScriptObject>> Converter7 = d => Same<Predicate<ScriptObject>>(d, 7);
    static readonly Func<Delegate, TweenCallback> Converter8 = d => Same<TweenCallback>(d, 8);
    static readonly Func<Delegate, TweenGetter<float>> Converter9 = d => Same<TweenGetter<float>>(d, 9);
    static readonly Func<Delegate, TweenSetter<float>> Converter10 = d => Same<TweenSetter<float>>(d, 10);
    static readonly Func<Delegate, TweenGetter<int>> Converter11 = d => Same<TweenGetter<int>>(d, 11);
    static readonly Func<Delegate, TweenSetter<int>> Converter12 = d => Same<TweenSetter<int>>(d, 12);
    static readonly Func<Delegate, TweenGetter<long>> Converter13 = d => Same<TweenGetter<long>>(d, 13);
    static readonly Func<Delegate, TweenSetter<long>> Converter14 = d => Same<TweenSetter<long>>(d, 14);
    static readonly Func<Delegate, TweenGetter<double>> Converter15 = d => Same<TweenGetter<double>>(d, 15);
    static readonly Func<Delegate, TweenSetter<double>> Converter16 = d => Same<TweenSetter<double>>(d, 16);
    static readonly Func<Delegate, Comparison<ScriptObject>> Converter17 = d => Same<Comparison<ScriptObject>>(d, 17);
    static readonly Func<Delegate, Predicate<uint>> Converter18 = d => Same<Predicate<uint>>(d, 18);
    static readonly Func<Delegate, Predicate<int>> Converter19 = d => Same<Predicate<int>>(d, 19);
    static readonly Func<Delegate, AsyncCallback> Converter20 = d => Same<AsyncCallback>(d, 20);
    static readonly Func<Delegate, Action<BaseEventData>> Converter21 = d => Same<Action<BaseEventData>>(d, 21);
    static readonly Func<Delegate, Action<string>> Converter22 = d => Same<Action<string>>(d, 22);
    static readonly Func<Delegate, OnSelectedCell> Converter23 = d => Same<OnSelectedCell>(d, 23);
    static readonly Func<Delegate, TweenGetter<Vector2>> Converter24 = d => Same<TweenGetter<Vector2>>(d, 24);
    static readonly Func<Delegate, TweenSetter<Vector2>> Converter25 = d => Same<TweenSetter<Vector2>>(d, 25);
    static readonly Func<Delegate, Predicate<CloneableAdapter.Adaptor>> Converter26 = d => Same<Predicate<CloneableAdapter.Adaptor>>(d, 26);
    static readonly Func<Delegate, TweenGetter<string>> Converter27 = d => Same<TweenGetter<string>>(d, 27);
    static readonly Func<Delegate, TweenSetter<string>> Converter28 = d => Same<TweenSetter<string>>(d, 28);
    static readonly Func<Delegate, LongPressButton.OnLongPressTriggered> Converter29 = d => Same<LongPressButton.OnLongPressTriggered>(d, 29);
    static readonly Func<Delegate, TweenGetter<Quaternion>> Converter30 = d => Same<TweenGetter<Quaternion>>(d, 30);
    static readonly Func<Delegate, TweenSetter<Quaternion>> Converter31 = d => Same<TweenSetter<Quaternion>>(d, 31);
    static readonly Func<Delegate, Predicate<SceneObject>> Converter32 = d => Same<Predicate<SceneObject>>(d, 32);
    static readonly Func<Delegate, Action<PointerEventData, bool>> Converter33 = d => Same<Action<PointerEventData, bool>>(d, 33);
    static readonly Func<Delegate, Action<Vector2>> Converter34 = d => Same<Action<Vector2>>(d, 34);
    static readonly Func<Delegate, Predicate<ParticleSystem>> Converter35 = d => Same<Predicate<ParticleSystem>>(d, 35);

    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        var dm = appdomain.DelegateManager;

        // Actions of one value, then of two.
        dm.RegisterActionSignature<string>();
        dm.RegisterActionSignature<float>();
        dm.RegisterActionSignature<double>();
        dm.RegisterActionSignature<int>();
        dm.RegisterActionSignature<uint>();
        dm.RegisterActionSignature<object>();
        dm.RegisterActionSignature<long>();
        dm.RegisterActionSignature<ulong>();
        dm.RegisterActionSignature<bool>();
        dm.RegisterActionSignature<Action>();
        dm.RegisterActionSignature<int, byte[]>();
        dm.RegisterActionSignature<ScriptObject>();
        dm.RegisterActionSignature<uint, ScriptObject>();

        // Functions without arguments.
        dm.RegisterFunctionSignature<uint>();
        dm.RegisterFunctionSignature<int>();
        dm.RegisterFunctionSignature<ulong>();
        dm.RegisterFunctionSignature<long>();
        dm.RegisterFunctionSignature<float>();
        dm.RegisterFunctionSignature<double>();
        dm.RegisterFunctionSignature<bool>();
        dm.RegisterFunctionSignature<string>();
        dm.RegisterFunctionSignature<object>();

        dm.RegisterFunctionSignature<int, string>();

        // Functions of a script object.
        dm.RegisterFunctionSignature<ScriptObject, int>();
        dm.RegisterFunctionSignature<ScriptObject, uint>();
        dm.RegisterFunctionSignature<ScriptObject, ulong>();
        dm.RegisterFunctionSignature<ScriptObject, long>();
        dm.RegisterFunctionSignature<ScriptObject, bool>();
        dm.RegisterFunctionSignature<ScriptObject, float>();
        dm.RegisterFunctionSignature<ScriptObject, double>();
        dm.RegisterFunctionSignature<ScriptObject, string>();
        dm.RegisterFunctionSignature<ScriptObject, object>();
        dm.RegisterFunctionSignature<ScriptObject, ScriptObject>();

        // Functions of a dictionary entry keyed by int.
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, ScriptObject>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, int>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, uint>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, ulong>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, long>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, float>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, double>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, bool>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, string>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, object>();

        dm.RegisterFunctionSignature<ScriptObject, ScriptObject, int>();
        dm.RegisterFunctionSignature<uint, bool>();

        // Engine and library callbacks.
        dm.RegisterActionSignature<byte[]>();
        dm.RegisterActionSignature<string, object, object>();
        dm.RegisterActionSignature<IAsyncResult>();
        dm.RegisterActionSignature<BaseEventData>();
        dm.RegisterActionSignature<BehaviourAdapter.Adaptor>();
        dm.RegisterActionSignature<PointerEventData>();
        dm.RegisterActionSignature<SceneObject>();
        dm.RegisterActionSignature<int, string, string, string>();

        // Tweens, list cells, clones, widgets and uploads.
        dm.RegisterFunctionSignature<Vector2>();
        dm.RegisterFunctionSignature<RecyclingScrollList, int>();
        dm.RegisterFunctionSignature<RecyclingScrollList, string>();
        dm.RegisterFunctionSignature<ItemRenderer, int, int>();
        dm.RegisterActionSignature<ItemRenderer, int>();
        dm.RegisterActionSignature<Vector2>();
        dm.RegisterFunctionSignature<CloneableAdapter.Adaptor, bool>();
        dm.RegisterFunctionSignature<int, bool>();
        dm.RegisterFunctionSignature<bool, int>();
        dm.RegisterActionSignature<Component, bool>();
        dm.RegisterFunctionSignature<Quaternion>();
        dm.RegisterActionSignature<Quaternion>();
        dm.RegisterFunctionSignature<SceneObject, bool>();
        dm.RegisterActionSignature<SceneObject, SceneObject>();
        dm.RegisterActionSignature<PointerEventData, bool>();
        dm.RegisterFunctionSignature<RecyclingScrollList, int, string>();
        dm.RegisterFunctionSignature<int, int>();
        dm.RegisterFunctionSignature<ParticleSystem, bool>();
        dm.RegisterActionSignature<string, int>();
        dm.RegisterActionSignature<object, UploadDataCompletedEventArgs>();

        // The shapes that converters 3, 5 and 8 wrap and the list above lacks: the delegate manager converts only
        // from a registered signature.
        dm.RegisterActionSignature();
        dm.RegisterActionSignature<int, ScriptObject>();

        dm.RegisterConverter(Converter1);
        dm.RegisterConverter(Converter2);
        dm.RegisterConverter(Converter3);
        dm.RegisterConverter(Converter4);
        dm.RegisterConverter(Converter5);
        dm.RegisterConverter(Converter6);
        dm.RegisterConverter(Converter7);
        dm.RegisterConverter(Converter8);
        dm.RegisterConverter(Converter9);
        dm.RegisterConverter(Converter10);
        dm.RegisterConverter(Converter11);
        dm.RegisterConverter(Converter12);
        dm.RegisterConverter(Converter13);
        dm.RegisterConverter(Converter14);
        dm.RegisterConverter(Converter15);
        dm.RegisterConverter(Converter16);
        dm.RegisterConverter(Converter17);
        dm.RegisterConverter(Converter18);
        dm.RegisterConverter(Converter19);
        dm.RegisterConverter(Converter20);
        dm.RegisterConverter(Converter21);
        dm.RegisterConverter(Converter22);
        dm.RegisterConverter(Converter23);
        dm.RegisterConverter(Converter24);
        dm.RegisterConverter(Converter25);
        dm.RegisterConverter(Converter26);
        dm.RegisterConverter(Converter27);
        dm.RegisterConverter(Converter28);
        dm.RegisterConverter(Converter29);
        dm.RegisterConverter(Converter30);
        dm.RegisterConverter(Converter31);
        dm.RegisterConverter(Converter32);
        dm.RegisterConverter(Converter33);
        dm.RegisterConverter(Converter34);
        dm.RegisterConverter(Converter35);
    }
}
