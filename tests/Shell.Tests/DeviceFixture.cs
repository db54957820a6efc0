using kesto.sim;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>Base of the platform tests: a simulated Android device behind the bridge (its init announcement not armed).</summary>
public abstract class DeviceTest : ShellTest
{
    protected SimulatedDevice Device { get; private set; }
    protected SimulatedJavaRuntime Java => Device.Runtime;

    protected DeviceTest()
    {
        UsePlatform(RuntimePlatform.Android);
        Device = UseDevice(new SimulatedDeviceSettings());
    }

    protected SimulatedDevice UseDevice(SimulatedDeviceSettings settings)
    {
        Device = new SimulatedDevice(settings);
        JavaBridge.Runtime = Device.Runtime;
        return Device;
    }

    protected static SimulatedDeviceSettings Settings(string json) => SimulatedDeviceSettings.Parse(json);

    /// <summary>The method calls answered so far, as "name(types)".</summary>
    protected string[] MethodCalls() => Java.Calls.Where(c => c.IsMethod).Select(c => $"{c.Member}({c.ArgumentTypes})").ToArray();
}
