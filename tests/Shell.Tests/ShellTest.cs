using kesto.manager;
using Kesto.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Shell.Tests;

/// <summary>Base of shell tests: a fresh engine, a capturing log and a desktop platform whose folders live in a
/// temporary directory that is removed afterwards.</summary>
public abstract class ShellTest : IDisposable
{
    protected readonly CaptureLogSink LogSink = new();
    protected readonly string Root;

    protected ShellTest()
    {
        World.Reset();
        Log.AddSink(LogSink);
        Root = Path.Combine(Path.GetTempPath(), "kesto-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UsePlatform(RuntimePlatform.LinuxPlayer);
    }

    /// <summary>Describes the machine as <paramref name="platform"/> with its folders under the test directory.</summary>
    protected PlatformInfo UsePlatform(RuntimePlatform platform, bool console = false)
    {
        var info = new PlatformInfo
        {
            Platform = platform,
            PersistentDataPath = Sub("persistent"),
            DataPath = Sub("app"),
            StreamingAssetsPath = Sub("app/StreamingAssets"),
            TemporaryCachePath = Sub("cache"),
            WorkingDirectory = Sub("work"),
            IsConsole = console,
        };
        Application.Info = info;
        return info;
    }

    /// <summary>A primary-button click on a button, as the event system delivers it.</summary>
    protected static void Press(Kesto.Engine.UI.Button button) =>
        button.OnPointerClick(new Kesto.Engine.EventSystems.PointerEventData(null) { Button = Kesto.Engine.EventSystems.PointerEventData.InputButton.Left });

    protected string Sub(string relative) => Path.Combine(Root, relative).Replace('\\', '/');

    public virtual void Dispose()
    {
        PlatformManager.SetInstance(null);
        World.Reset();
        Application.Info = PlatformInfo.ForThisMachine();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
