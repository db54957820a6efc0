using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using kesto;
using Kesto.Engine;
using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

/// <summary>A script button whose click override notes itself around the host button's own handling.</summary>
public class ScriptButton : Button
{
    public override void OnPointerClick(PointerEventData eventData)
    {
        Trace.Add("ScriptButton.before");
        base.OnPointerClick(eventData);
        Trace.Add("ScriptButton.after");
    }

    public override string ToString() => "ScriptButton:" + Name;
}

/// <summary>A script button that overrides nothing: it must click and submit exactly like the host button.</summary>
public class PlainButton : Button { }

/// <summary>A script click handler.</summary>
public class ClickCounter : IPointerClickHandler
{
    public int clicks;
    public void OnPointerClick(PointerEventData eventData) => clicks++;
}

/// <summary>A frame routine written as a class, whose current value is reachable only under its interface name.</summary>
public class Countdown : IEnumerator<object>
{
    int left;
    public Countdown(int from) { left = from; }
    object IEnumerator<object>.Current => left;
    object IEnumerator.Current => left;
    public bool MoveNext() => --left >= 0;
    public void Reset() { }
    void IDisposable.Dispose() => Trace.Add("Countdown.Dispose");
}

/// <summary>A clone interface whose "Clone" is only the explicit implementation: the host sees no clone.</summary>
public class NoClone : ICloneable
{
    object ICloneable.Clone() => new NoClone();
}

/// <summary>A clone interface with its own "Clone".</summary>
public class Sheep : ICloneable
{
    public int id;
    public object Clone() => new Sheep { id = id + 1 };
}

/// <summary>A configuration subclass: behaves as the host class, names itself when printed.</summary>
public class FixtureConfig : DefaultConfig
{
    public override string ToString() => "FixtureConfig";
}

/// <summary>A download handler written by a script; it overrides nothing the adaptor forwards.</summary>
public class ScriptDownload : DownloadHandler { }

/// <summary>A two-argument event whose method lookup a script refines and passes on to the host's.</summary>
public class ScoreEvent : EngineEvent<uint, Sheep>
{
    protected override MethodInfo FindMethod_Impl(string name, object targetObj)
    {
        Trace.Add("ScoreEvent.FindMethod_Impl:" + name);
        return base.FindMethod_Impl(name, targetObj);
    }
}

/// <summary>The other two-argument event, without an override.</summary>
public class PickEvent : EngineEvent<SceneObject, uint> { }

/// <summary>Hands host code script objects as the host types they stand for.</summary>
public static class Widgets
{
    public static Button AddScriptButton(SceneObject go) => go.AddComponent<ScriptButton>();
    public static Button AddPlainButton(SceneObject go) => go.AddComponent<PlainButton>();
    public static void OnClick(Button b) => b.OnClick.AddListener(() => Trace.Add("clicked"));

    static void Clicked() => Trace.Add("clicked twice?");

    /// <summary>Adds a handler and removes the same one: nothing is left to run.</summary>
    public static int AddAndRemove(Button b)
    {
        b.OnClick.AddListener(Clicked);
        b.OnClick.RemoveListener(Clicked);
        return b.OnClick.ListenerCount;
    }

    /// <summary>A long-press handler over the component base type, as the registered shape has it.</summary>
    public static void OnLongPress(LongPressButton b) => b.OnLongPress = Held;

    static void Held(Component trigger, bool valid) => Trace.Add("long:" + trigger.Name + ":" + valid);
    public static IPointerClickHandler Counter() => new ClickCounter();
    public static int Clicks(IPointerClickHandler h) => ((ClickCounter)h).clicks;
    public static IEnumerator Routine(int from) => new Countdown(from);
    public static ICloneable NoClone() => new NoClone();
    public static ICloneable Sheep(int id) => new Sheep { id = id };
    public static DefaultConfig Config() => new FixtureConfig();
    public static DownloadHandler Download() => new ScriptDownload();
    public static ScoreEvent Score() => new ScoreEvent();
    public static PickEvent Pick() => new PickEvent();
}
