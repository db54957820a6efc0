using System;
using System.Collections.Generic;
using Kesto.Engine;

/// <summary>A script object the scripts sort, search and animate.</summary>
public class Item
{
    public int weight;
    public float level;
    public Item(int weight) { this.weight = weight; }
    public override string ToString() => "Item" + weight;
}

/// <summary>Script callbacks handed to host code as delegates of the registered shapes.</summary>
public static class Callbacks
{
    public static string Sort(int[] weights)
    {
        var items = new List<Item>();
        foreach (var w in weights) items.Add(new Item(w));
        items.Sort((a, b) => a.weight - b.weight);
        return string.Join(",", items);
    }

    public static string FindHeavy(int[] weights, int over)
    {
        var items = new List<Item>();
        foreach (var w in weights) items.Add(new Item(w));
        var found = items.Find(i => i.weight > over);
        return found == null ? "none" : found.ToString();
    }

    /// <summary>Animates a script object's float with a tween; the host's tween runner drives it.</summary>
    public static Item Animate(float to, float seconds)
    {
        var item = new Item(0);
        Tween.To(() => item.level, v => { item.level = v; Trace.Add("level"); }, to, seconds);
        return item;
    }

    public static float Level(Item item) => item.level;

    public static Action Wrap(string text) => () => Trace.Add(text);

    /// <summary>A callback with a span parameter, which no host delegate over a script method can carry.</summary>
    public static string SpanShape() => string.Create(3, 'x', (span, c) => span.Fill(c));
}
