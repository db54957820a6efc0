/*
 * Prepares a script domain's delegate manager so that script functions can be passed where host
 * code expects a delegate. Initialize first registers the signatures, the plain Action and Func
 * shapes a script delegate may have, and then the 35 converters, each of which wraps the Invoke of
 * one such shape in the host type asked for. Each converter sends its new delegate through
 * Counted, which adds to the tally that Conversions reads. Tallies and converters are static and
 * so shared by all domains, while the registrations go to the domain passed in.
 */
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
    // Each call makes a new host delegate around the script delegate; the delegate manager keeps one per script
    // delegate and type, so a listener removed is the one that was added.
    static T Counted<T>(int converter, T made) where T : Delegate
    {
        // The caller builds the delegate as an argument, so a failed cast throws before this point
        // and is not counted. The atomic increment keeps the tally right when two threads convert
        // at once.
        Interlocked.Increment(ref conversions[converter]);
        return made;
    }

    /// <summary>
    /// Converter numbers index this array directly, so 36 slots cover 1 to 35 and slot 0 stays at
    /// zero. A Converter36 would need a length of 37, or its first conversion would throw
    /// IndexOutOfRangeException. A tally rises when a host delegate is made, not when it is called.
    /// </summary>
    static readonly int[] conversions = new int[36];

    /// <summary>How often converter <paramref name="number"/> (1 to 35, in registration order) has run.</summary>
    internal static int Conversions(int number) => Volatile.Read(ref conversions[number]);

    /// <summary>
    /// Source and result have the same type here, yet the result is a new delegate whose target is
    /// d, so each call passes through the script delegate's Invoke.
    /// </summary>
    static readonly Func<Delegate, Action<uint, ScriptObject>> Converter1 = d => Counted(1, new Action<uint, ScriptObject>(((Action<uint, ScriptObject>)d).Invoke));
    /// <summary>
    /// Delegate types with equal parameters are still unrelated to the runtime, so an Action cannot
    /// be cast to this handler type; wrapping its Invoke bridges the two.
    /// </summary>
    static readonly Func<Delegate, UploadDataCompletedEventHandler> Converter2 = d => Counted(2, new UploadDataCompletedEventHandler(((Action<object, UploadDataCompletedEventArgs>)d).Invoke));
    static readonly Func<Delegate, Action<int, ScriptObject>> Converter3 = d => Counted(3, new Action<int, ScriptObject>(((Action<int, ScriptObject>)d).Invoke));
    /// <summary>
    /// Action&lt;float&gt; is the source of this converter and of Converter10. The host type asked
    /// for tells them apart: Action&lt;float&gt; here, TweenSetter&lt;float&gt; there.
    /// </summary>
    static readonly Func<Delegate, Action<float>> Converter4 = d => Counted(4, new Action<float>(((Action<float>)d).Invoke));
    static readonly Func<Delegate, Action> Converter5 = d => Counted(5, new Action(((Action)d).Invoke));
    static readonly Func<Delegate, Action<bool>> Converter6 = d => Counted(6, new Action<bool>(((Action<bool>)d).Invoke));
    /// <summary>
    /// List searches such as Find and RemoveAll take a Predicate, while LINQ's Where takes the Func
    /// shape itself. That is why the same test needs a converter for one and not for the other.
    /// </summary>
    static readonly Func<Delegate, Predicate<ScriptObject>> Converter7 = d => Counted(7, new Predicate<ScriptObject>(((Func<ScriptObject, bool>)d).Invoke));
    /// <summary>
    /// Shares the parameterless Action shape with Converter5 and differs only in the type it
    /// yields.
    /// </summary>
    static readonly Func<Delegate, TweenCallback> Converter8 = d => Counted(8, new TweenCallback(((Action)d).Invoke));
    /// <summary>
    /// Getters and setters alternate from here to Converter16, for float, int, long and double: a
    /// getter wraps Func&lt;T&gt;, a setter Action&lt;T&gt;. Each number type needs its own pair,
    /// because delegates over different value types do not convert to one another.
    /// </summary>
    static readonly Func<Delegate, TweenGetter<float>> Converter9 = d => Counted(9, new TweenGetter<float>(((Func<float>)d).Invoke));
    static readonly Func<Delegate, TweenSetter<float>> Converter10 = d => Counted(10, new TweenSetter<float>(((Action<float>)d).Invoke));
    static readonly Func<Delegate, TweenGetter<int>> Converter11 = d => Counted(11, new TweenGetter<int>(((Func<int>)d).Invoke));
    static readonly Func<Delegate, TweenSetter<int>> Converter12 = d => Counted(12, new TweenSetter<int>(((Action<int>)d).Invoke));
    static readonly Func<Delegate, TweenGetter<long>> Converter13 = d => Counted(13, new TweenGetter<long>(((Func<long>)d).Invoke));
    static readonly Func<Delegate, TweenSetter<long>> Converter14 = d => Counted(14, new TweenSetter<long>(((Action<long>)d).Invoke));
    static readonly Func<Delegate, TweenGetter<double>> Converter15 = d => Counted(15, new TweenGetter<double>(((Func<double>)d).Invoke));
    static readonly Func<Delegate, TweenSetter<double>> Converter16 = d => Counted(16, new TweenSetter<double>(((Action<double>)d).Invoke));
    /// <summary>
    /// The script's result passes through unchanged, so it must keep the Comparison contract:
    /// negative when the first object sorts earlier, zero when equal, positive when later.
    /// </summary>
    static readonly Func<Delegate, Comparison<ScriptObject>> Converter17 = d => Counted(17, new Comparison<ScriptObject>(((Func<ScriptObject, ScriptObject, int>)d).Invoke));
    /// <summary>
    /// Separate from Converter19 because a Func&lt;int, bool&gt; cannot be cast to Func&lt;uint,
    /// bool&gt;, even for values that fit both types.
    /// </summary>
    static readonly Func<Delegate, Predicate<uint>> Converter18 = d => Counted(18, new Predicate<uint>(((Func<uint, bool>)d).Invoke));
    static readonly Func<Delegate, Predicate<int>> Converter19 = d => Counted(19, new Predicate<int>(((Func<int, bool>)d).Invoke));
    /// <summary>
    /// The script runs on whichever thread completes the operation, often a pool thread; the
    /// wrapper does not move the call to another one.
    /// </summary>
    static readonly Func<Delegate, AsyncCallback> Converter20 = d => Counted(20, new AsyncCallback(((Action<IAsyncResult>)d).Invoke));
    static readonly Func<Delegate, Action<BaseEventData>> Converter21 = d => Counted(21, new Action<BaseEventData>(((Action<BaseEventData>)d).Invoke));
    static readonly Func<Delegate, Action<string>> Converter22 = d => Counted(22, new Action<string>(((Action<string>)d).Invoke));
    static readonly Func<Delegate, OnSelectedCell> Converter23 = d => Counted(23, new OnSelectedCell(((Action<ItemRenderer, int>)d).Invoke));
    /// <summary>
    /// Vector2 is the engine's type, fixed by the alias at the top, both here and in the registered
    /// signatures.
    /// </summary>
    static readonly Func<Delegate, TweenGetter<Vector2>> Converter24 = d => Counted(24, new TweenGetter<Vector2>(((Func<Vector2>)d).Invoke));
    static readonly Func<Delegate, TweenSetter<Vector2>> Converter25 = d => Counted(25, new TweenSetter<Vector2>(((Action<Vector2>)d).Invoke));
    /// <summary>
    /// Script objects that implement ICloneable reach host code as this Adaptor, so a search
    /// through a list of them tests the Adaptor and not the ScriptObject that Converter7 expects.
    /// </summary>
    static readonly Func<Delegate, Predicate<CloneableAdapter.Adaptor>> Converter26 = d => Counted(26, new Predicate<CloneableAdapter.Adaptor>(((Func<CloneableAdapter.Adaptor, bool>)d).Invoke));
    static readonly Func<Delegate, TweenGetter<string>> Converter27 = d => Counted(27, new TweenGetter<string>(((Func<string>)d).Invoke));
    /// <summary>
    /// Wraps the same Action&lt;string&gt; shape as Converter22, for hosts that ask for a tween
    /// setter.
    /// </summary>
    static readonly Func<Delegate, TweenSetter<string>> Converter28 = d => Counted(28, new TweenSetter<string>(((Action<string>)d).Invoke));
    static readonly Func<Delegate, LongPressButton.OnLongPressTriggered> Converter29 = d => Counted(29, new LongPressButton.OnLongPressTriggered(((Action<Component, bool>)d).Invoke));
    static readonly Func<Delegate, TweenGetter<Quaternion>> Converter30 = d => Counted(30, new TweenGetter<Quaternion>(((Func<Quaternion>)d).Invoke));
    static readonly Func<Delegate, TweenSetter<Quaternion>> Converter31 = d => Counted(31, new TweenSetter<Quaternion>(((Action<Quaternion>)d).Invoke));
    static readonly Func<Delegate, Predicate<SceneObject>> Converter32 = d => Counted(32, new Predicate<SceneObject>(((Func<SceneObject, bool>)d).Invoke));
    static readonly Func<Delegate, Action<PointerEventData, bool>> Converter33 = d => Counted(33, new Action<PointerEventData, bool>(((Action<PointerEventData, bool>)d).Invoke));
    /// <summary>
    /// Converter25 has the same source, Action&lt;Vector2&gt;, so one registered signature serves
    /// both.
    /// </summary>
    static readonly Func<Delegate, Action<Vector2>> Converter34 = d => Counted(34, new Action<Vector2>(((Action<Vector2>)d).Invoke));
    static readonly Func<Delegate, Predicate<ParticleSystem>> Converter35 = d => Counted(35, new Predicate<ParticleSystem>(((Func<ParticleSystem, bool>)d).Invoke));

    /// <summary>
    /// Run this for each domain before its scripts hand delegates to host code. A second domain
    /// gets the same converter objects, and the tallies carry on from their current values.
    /// </summary>
    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        var dm = appdomain.DelegateManager;

        // Actions of one value, then of two.
        dm.RegisterActionSignature<string>();
        // Source shape of Converter4 and Converter10; without it neither would have a registered
        // signature to convert from.
        dm.RegisterActionSignature<float>();
        dm.RegisterActionSignature<double>();
        dm.RegisterActionSignature<int>();
        dm.RegisterActionSignature<uint>();
        dm.RegisterActionSignature<object>();
        dm.RegisterActionSignature<long>();
        dm.RegisterActionSignature<ulong>();
        dm.RegisterActionSignature<bool>();
        // This is an action that receives another action as its one value, not the parameterless
        // shape, which is registered separately below.
        dm.RegisterActionSignature<Action>();
        dm.RegisterActionSignature<int, byte[]>();
        dm.RegisterActionSignature<ScriptObject>();
        dm.RegisterActionSignature<uint, ScriptObject>();

        // Functions without arguments.
        dm.RegisterFunctionSignature<uint>();
        // In function signatures the last type argument is the result, so a single argument means
        // no parameters. This shape is also what the int getter, Converter11, wraps.
        dm.RegisterFunctionSignature<int>();
        dm.RegisterFunctionSignature<ulong>();
        dm.RegisterFunctionSignature<long>();
        dm.RegisterFunctionSignature<float>();
        dm.RegisterFunctionSignature<double>();
        dm.RegisterFunctionSignature<bool>();
        dm.RegisterFunctionSignature<string>();
        dm.RegisterFunctionSignature<object>();

        // Takes an int and returns a string.
        dm.RegisterFunctionSignature<int, string>();

        // Functions of a script object.
        dm.RegisterFunctionSignature<ScriptObject, int>();
        // Each result type is listed by itself because variance does not cover value types: a
        // Func<ScriptObject, int> cannot serve as a Func<ScriptObject, object>.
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
        // KeyValuePair is a struct, so the ScriptObject functions above cannot stand in for these.
        // This one fits a selector that returns an entry's key, as when sorting a dictionary by
        // it.
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, int>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, uint>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, ulong>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, long>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, float>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, double>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, bool>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, string>();
        dm.RegisterFunctionSignature<KeyValuePair<int, ScriptObject>, object>();

        // Two script objects in, an int out: the shape Converter17 turns into a Comparison for
        // sorting.
        dm.RegisterFunctionSignature<ScriptObject, ScriptObject, int>();
        dm.RegisterFunctionSignature<uint, bool>();

        // Engine and library callbacks.
        dm.RegisterActionSignature<byte[]>();
        dm.RegisterActionSignature<string, object, object>();
        dm.RegisterActionSignature<IAsyncResult>();
        dm.RegisterActionSignature<BaseEventData>();
        // A script behaviour is seen by the host as this Adaptor, so a callback that receives one
        // is typed on it.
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
        // Source shape of Converter19. The next line has the same two types reversed, taking a
        // bool and returning an int, so their order matters.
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
        // Source shape of Converter2, with the event's sender as the plain object.
        dm.RegisterActionSignature<object, UploadDataCompletedEventArgs>();

        // The shapes that converters 3, 5 and 8 wrap and the list above lacks: the delegate manager converts only
        // from a registered signature.
        dm.RegisterActionSignature();
        dm.RegisterActionSignature<int, ScriptObject>();

        // Registration follows the converter numbers, which Conversions relies on for its meaning.
        // A new converter needs its field, a matching number in Counted, room in the array, a
        // registered source signature and a line at the end of this list.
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
