namespace Kesto.Engine.UI;

/// <summary>The UI toolkit's frame work: canvases take the screen size at the start of the frame, pending layouts are
/// rebuilt at the end of it. <see cref="Version"/> grows with every change of the UI model, so a renderer can cache.</summary>
public static class CanvasUpdate
{
    static bool hooked;

    static CanvasUpdate() => World.ResetHandlers += OnWorldReset;

    /// <summary>Grows on every change of a UI rectangle, graphic, canvas or canvas group.</summary>
    public static int Version { get; private set; }

    internal static void Touch() => Version++;

    internal static void EnsureHooks()
    {
        if (hooked) return;
        hooked = true;
        World.AddHook(FramePhase.EarlyUpdate, EarlyUpdate);
        World.AddHook(FramePhase.EndOfFrame, EndOfFrame);
    }

    /// <summary>Brings every canvas to the current screen size, then lets input see it.</summary>
    static void EarlyUpdate()
    {
        Canvas.RefreshAll();
        EventSystems.EventSystem.ProcessAll();
    }

    static void EndOfFrame()
    {
        Canvas.RefreshAll();
        LayoutRebuilder.RebuildPending();
    }

    static void OnWorldReset()
    {
        hooked = false;
        Version = 0;
        Canvas.ResetAll();
        LayoutRebuilder.ResetPending();
        EventSystems.EventSystem.ResetAll();
        Text.Measurer = HeadlessTextMeasurer.Instance;
    }
}
