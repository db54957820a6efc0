using System.Numerics;

namespace Corpus;

public class Drifter
{
    public Vector2 Position;
    public Vector2 Velocity;
    public Vector3 Spin;
}

/// <summary>Host structs held in fields of script objects: a whole read is a copy, and compound updates of one field
/// leave the others alone.</summary>
public static class HostStructFields
{
    public static string WholeReadIsACopy()
    {
        var m = new Drifter { Position = new Vector2(0, -300) };
        var whole = m.Position;
        m.Velocity = new Vector2(1, 2);
        var first = whole.Y + " " + m.Position.Y;
        whole.Y = 5;
        whole.X += 7;
        return first + " | " + whole + " " + m.Position + " " + m.Velocity;
    }

    public static string CompoundUpdateKeepsOtherFields()
    {
        var m = new Drifter { Position = new Vector2(10, 20), Velocity = new Vector2(3, -4), Spin = new Vector3(1, 2, 3) };
        var g = new Vector2(0, -9.5f);
        for (int i = 0; i < 3; i++)
        {
            m.Velocity += g * 0.5f;
            m.Position += m.Velocity * 0.5f;
            m.Spin *= 2f;
        }
        var copy = m.Spin;
        m.Spin = Vector3.Zero;
        return m.Position + " " + m.Velocity + " " + copy + " " + m.Spin;
    }

    public static string CopiesBetweenObjects()
    {
        var a = new Drifter { Position = new Vector2(1, 2) };
        var b = new Drifter();
        b.Position = a.Position;
        a.Position = new Vector2(9, 9);
        var arr = new Vector2[2];
        arr[0] = b.Position;
        b.Position = new Vector2(-1, -1);
        return a.Position + " " + b.Position + " " + arr[0];
    }
}
