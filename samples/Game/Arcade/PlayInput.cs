using System.Collections.Generic;
using System.Text;

/// <summary>What the player asks of the catcher in one game frame: a direction from the arrow keys (-1, 0, 1) and,
/// while a finger or the mouse is down on the field, the x it drags the catcher to (design units).</summary>
public struct PlayInput
{
    public int Direction;
    public bool Dragging;
    public float DragX;

    public PlayInput(int direction, bool dragging, float dragX)
    {
        Direction = direction;
        Dragging = dragging;
        DragX = dragX;
    }

    public bool SameAs(PlayInput other) =>
        Direction == other.Direction && Dragging == other.Dragging && (!Dragging || DragX == other.DragX);
}

/// <summary>A played input as text, one line per change: "frame direction x", x being "-" when nothing drags. Frames
/// count the game's own frames (a paused frame is not one), so a recording replays the same run for the same seed.</summary>
public sealed class InputTape
{
    readonly List<int> frames = new List<int>();
    readonly List<PlayInput> inputs = new List<PlayInput>();
    int next;
    PlayInput current;

    public int Count => frames.Count;

    /// <summary>Notes the input of <paramref name="frame"/> when it differs from the last one noted.</summary>
    public void Record(int frame, PlayInput input)
    {
        if (frames.Count > 0 && inputs[inputs.Count - 1].SameAs(input)) return;
        if (frames.Count == 0 && input.Direction == 0 && !input.Dragging) return;
        frames.Add(frame);
        inputs.Add(input);
    }

    /// <summary>The input in force at <paramref name="frame"/>; frames are asked in rising order.</summary>
    public PlayInput At(int frame)
    {
        while (next < frames.Count && frames[next] <= frame)
        {
            current = inputs[next];
            next++;
        }
        return current;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        for (int i = 0; i < frames.Count; i++)
        {
            var p = inputs[i];
            text.Append(frames[i]).Append(' ').Append(p.Direction).Append(' ');
            text.Append(p.Dragging ? ((int)System.Math.Round(p.DragX)).ToString() : "-").Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Reads a recording; a line that is not one fails naming its number.</summary>
    public static InputTape Parse(string text)
    {
        var tape = new InputTape();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ');
            if (parts.Length != 3 || !int.TryParse(parts[0], out var frame) || !int.TryParse(parts[1], out var dir) || dir < -1 || dir > 1)
                throw new System.FormatException("input line " + (i + 1) + " is not \"frame direction x\": " + line);
            bool drag = parts[2] != "-";
            int x = 0;
            if (drag && !int.TryParse(parts[2], out x)) throw new System.FormatException("input line " + (i + 1) + " has no x: " + line);
            if (tape.frames.Count > 0 && frame < tape.frames[tape.frames.Count - 1])
                throw new System.FormatException("input line " + (i + 1) + " goes back in time: " + line);
            tape.frames.Add(frame);
            tape.inputs.Add(new PlayInput(dir, drag, x));
        }
        return tape;
    }
}
