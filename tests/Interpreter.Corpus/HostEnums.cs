using System;
using System.Runtime;
using System.Text;

namespace Corpus;

/// <summary>Host enum values boxed, appended and formatted, from constants, host properties and locals.</summary>
public static class HostEnums
{
    public static string BoxedConstant() { object o = DayOfWeek.Friday; return o.ToString() + "/" + o.GetType().Name; }
    public static string BoxedHostProperty() { object o = GCSettings.LatencyMode; return o.ToString() + "/" + (o is GCLatencyMode); }
    public static string AppendedToBuilder()
    {
        var day = DayOfWeek.Monday;
        return new StringBuilder().Append(day).Append('/').Append(GCSettings.LatencyMode).Append('/').Append((object)DayOfWeek.Sunday).ToString();
    }
}
