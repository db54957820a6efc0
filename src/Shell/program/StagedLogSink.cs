using System.Text.RegularExpressions;
using Kesto.Engine;

namespace kesto;

/// <summary>Gives every log line of the road the name of its stage: a line that does not start with one ("boot: ",
/// "[game] ", "scene: ") gets the stage the road is in, "launch: " until the game SDK is initialised, then "update: ",
/// "scripts: " once the content is current, "game: " once the script module runs. The lines are passed on to the
/// sinks added, in order; lines that <paramref name="asTheyAre"/> names are passed on unchanged.</summary>
public sealed class StagedLogSink(Func<string, bool>? asTheyAre = null) : ILogSink
{
    ILogSink[] sinks = [];

    public void Add(ILogSink sink) => sinks = [.. sinks, sink];

    public void Remove(ILogSink sink) => sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();

    // "word: ", "two words: ", "three more words: " or "[word] " at the start name the line's stage already.
    static readonly Regex Named = new(@"^(\[[\w ]+\]|[A-Za-z][\w.-]*( [\w.-]+){0,2}:)\s", RegexOptions.CultureInvariant);

    // The road's own lines that begin the next stage.
    static readonly (string Starts, string Stage)[] Markers =
    [
        ("boot: the game SDK is initialised", "update"),
        ("boot: the content is up to date", "scripts"),
        ("OnInitSuccessHandler", "game"),
    ];

    volatile string stage = "launch";

    public string Stage => stage;

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        var line = Named.IsMatch(message) || asTheyAre?.Invoke(message) == true ? message : stage + ": " + message;
        foreach (var s in sinks) s.Write(level, line, stackTrace);
        foreach (var (starts, next) in Markers)
            if (message.StartsWith(starts, StringComparison.Ordinal)) stage = next;
    }
}
