/*
 * Four independent workloads, each a public method that takes a size and returns a number folded
 * from the work done. No clock or random source is used and all changing state is made afresh
 * inside the call, so equal sizes give equal results and a native run can be checked against an
 * interpreted one. Components and StateMachines lean on virtual calls, Events on multicast
 * delegates and closures, Paths on struct keys in generic collections. Changing a constant or the
 * order of operations changes the result, and often the load too.
 */
using System;
using System.Collections.Generic;
using HostTypes;

namespace Kesto.Bench;

// Code shaped like a game's scripts: components moving host transforms each frame, actors driven by state objects,
// events fanned out to many handlers, and a path search over a grid of script structs in host collections.
public static class GameWorkloads
{
    abstract class Component
    {
        public abstract void Update(float dt);
    }

    sealed class Drift : Component
    {
        readonly Mover transform;
        readonly float speed;
        public Drift(Mover t, float speed) { transform = t; this.speed = speed; }

        public override void Update(float dt)
        {
            // Vec is a struct, so the change is made on a local copy and takes effect only when
            // written back below.
            var p = transform.Position;
            p.X += speed * dt;
            // Only the upper edge needs a wrap, because Components passes speeds of 1 to 7: an X
            // of 100.05 becomes -99.95.
            if (p.X > 100f) p.X -= 200f;
            transform.Position = p;
        }
    }

    sealed class Bob : Component
    {
        readonly Mover transform;
        float phase;
        public Bob(Mover t, float phase) { transform = t; this.phase = phase; }

        public override void Update(float dt)
        {
            phase += dt;
            // Rises while phase is at most 1, then sinks until it passes 2. The direction is
            // picked before the reset, so the frame that passes 2 still sinks. The step is 0.5 a
            // frame, not scaled by dt.
            var v = new Vec(0f, phase > 1f ? -0.5f : 0.5f);
            if (phase > 2f) phase = 0f;
            transform.Position = transform.Position + v;
            transform.Speed = v;
        }
    }

    /// <summary>Frames of 200 components (two kinds) updating their host transforms.</summary>
    public static float Components(int frames)
    {
        var movers = new List<Mover>();
        var parts = new List<Component>();
        for (int i = 0; i < 200; i++)
        {
            var m = new Mover();
            movers.Add(m);
            // Gives 67 Bobs and 133 Drifts in one list, so the Update call below meets both types.
            // Bob phases start between 0 and 1.98, so the later ones begin by sinking.
            parts.Add(i % 3 == 0 ? new Bob(m, i * 0.01f) : new Drift(m, 1f + i % 7));
        }
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < parts.Count; i++) parts[i].Update(0.016f);
        float sum = 0;
        foreach (var m in movers) sum += m.Position.X + m.Position.Y;
        return sum;
    }

    sealed class Actor
    {
        public int Energy = 50, Gold, Steps;
        public State Current;
    }

    /// <summary>
    /// States hold no data of their own; what changes sits in the Actor. That is why one shared
    /// instance of each state can serve all the actors, and a transition allocates nothing.
    /// </summary>
    abstract class State
    {
        public abstract State Tick(Actor a);
        public virtual int Weight => 1;
    }

    sealed class Idle : State
    {
        public static readonly Idle It = new();
        public override State Tick(Actor a)
        {
            a.Energy += 3;
            // Energy must pass 80, not just reach it: 77 becomes 80 and stays idle, 78 becomes 81
            // and walks.
            return a.Energy > 80 ? Walk.It : this;
        }
    }

    sealed class Walk : State
    {
        public static readonly Walk It = new();
        public override State Tick(Actor a)
        {
            a.Steps++;
            a.Energy -= 2;
            // Tested before the energy check, so a tired actor still mines on every 17th step: 20
            // energy drops to 18 and goes to Mine, not Idle.
            if (a.Steps % 17 == 0) return Mine.It;
            return a.Energy < 20 ? Idle.It : this;
        }
        public override int Weight => 2;
    }

    sealed class Mine : State
    {
        public static readonly Mine It = new();
        public override State Tick(Actor a)
        {
            // Integer division, taken before the cost: 34 energy yields 3 gold, drops to 29 and
            // leads to Idle.
            a.Gold += a.Energy / 10;
            a.Energy -= 5;
            return a.Energy < 30 ? Idle.It : Walk.It;
        }
        public override int Weight => 3;
    }

    /// <summary>Ticks of 100 actors through three states by virtual calls.</summary>
    public static int StateMachines(int ticks)
    {
        var actors = new Actor[100];
        for (int i = 0; i < actors.Length; i++) actors[i] = new Actor { Energy = i, Current = i % 2 == 0 ? Idle.It : Walk.It };
        int weight = 0;
        for (int t = 0; t < ticks; t++)
            foreach (var a in actors)
            {
                a.Current = a.Current.Tick(a);
                // Current has already been replaced, so this adds the weight of the state just
                // entered, not of the one that ran.
                weight += a.Current.Weight;
            }
        int gold = 0;
        foreach (var a in actors) gold += a.Gold + a.Steps;
        return gold ^ weight;
    }

    sealed class Hud
    {
        public int Score, Hits;
        public void OnHit(int damage, float at) { Hits++; Score += damage * (at > 0.5f ? 2 : 1); }
    }

    sealed class Bus
    {
        public event Action<int, float> Hit;
        public void Raise(int damage, float at) => Hit?.Invoke(damage, at);
    }

    /// <summary>Events raised to eight handlers: methods of script objects and lambdas over locals.</summary>
    public static int Events(int raises)
    {
        var bus = new Bus();
        var huds = new Hud[4];
        for (int i = 0; i < huds.Length; i++)
        {
            huds[i] = new Hud();
            bus.Hit += huds[i].OnHit;
        }
        int total = 0, biggest = 0;
        bus.Hit += (d, at) => total += d;
        bus.Hit += (d, at) => { if (d > biggest) biggest = d; };
        // Handlers run in the order they were added, and total depends on it: the addition comes
        // first, then this XOR. The factor 8 exactly undoes the 0.125 in the raise, so raise 9
        // turns total into (total + 9) ^ 1.
        bus.Hit += (d, at) => total ^= (int)(at * 8);
        bus.Hit += (d, at) => huds[d & 3].Hits--;
        for (int i = 0; i < raises; i++) bus.Raise(i % 13, (i & 7) * 0.125f);
        int r = total + biggest;
        foreach (var h in huds) r += h.Score * 3 + h.Hits;
        return r;
    }

    struct Cell : IEquatable<Cell>
    {
        public int X, Y;
        public Cell(int x, int y) { X = x; Y = y; }
        public bool Equals(Cell o) => X == o.X && Y == o.Y;
        public override bool Equals(object obj) => obj is Cell c && Equals(c);
        /// <summary>
        /// Equal cells must hash alike for the dictionary to find them. Inside the grid the value
        /// is also unique, as Y stays below 40, far under 7919.
        /// </summary>
        public override int GetHashCode() => X * 7919 + Y;
    }

    /// <summary>Breadth-first searches over a 40 x 40 grid with walls: a List of cells as the queue, Dictionaries of distances.</summary>
    public static int Paths(int searches)
    {
        const int size = 40;
        var walls = new bool[size, size];
        // Wall lines with regular gaps: (3, 0) is a wall, while (3, 4) and (2, 5) are open. The
        // start cells used below are all open.
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                walls[x, y] = (x % 6 == 3 && y % 9 != 4) || (y % 8 == 5 && x % 11 != 2);
        int found = 0;
        var dirs = new[] { new Cell(1, 0), new Cell(-1, 0), new Cell(0, 1), new Cell(0, -1) };
        for (int s = 0; s < searches; s++)
        {
            var start = new Cell(s % 3, s % 5);
            var goal = new Cell(size - 1 - s % 4, size - 1 - s % 2);
            var dist = new Dictionary<Cell, int> { [start] = 0 };
            var queue = new List<Cell> { start };
            // Advancing head avoids removing from the front of the List, which would shift the
            // rest. Count is read on each pass because the body appends.
            for (int head = 0; head < queue.Count; head++)
            {
                var c = queue[head];
                // Despite its name, found sums path lengths. A goal that is not reached adds
                // nothing, as the queue just runs out: search 0 aims at (39, 39), a wall cell.
                if (c.Equals(goal)) { found += dist[c]; break; }
                int d = dist[c] + 1;
                foreach (var dir in dirs)
                {
                    var n = new Cell(c.X + dir.X, c.Y + dir.Y);
                    // The bounds tests must precede the walls lookup, which would throw outside
                    // the grid. dist doubles as the visited set, so a cell is queued at most once,
                    // at its shortest distance.
                    if (n.X < 0 || n.Y < 0 || n.X >= size || n.Y >= size || walls[n.X, n.Y] || dist.ContainsKey(n)) continue;
                    dist[n] = d;
                    queue.Add(n);
                }
            }
        }
        return found;
    }
}
