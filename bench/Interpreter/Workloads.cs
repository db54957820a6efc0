/*
 * Holds small loops that each stress one kind of work, such as calls, fields, allocation or
 * collections. Each workload takes one int size and returns a value computed from its loop, which
 * lets the benchmark compare the native and interpreted answers. The workloads share no state, so
 * repeated runs in any order give equal results. Their names are looked up as text by the suite
 * and MonoDriver, so renaming one means changing MonoDriver too.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Kesto.Bench
{
    // The script side of the suite: this class is run natively and, from this assembly's own bytes, interpreted. It is
    // also compiled by Mono's mcs for the side-by-side run, so it keeps to the C# that mcs reads (no file-scoped
    // namespace, no static lambdas).
    public static class Workloads
    {
        /// <summary>
        /// Almost pure call cost: n = 25 returns 75025 after 242,785 calls.
        /// </summary>
        public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

        public static long Arith(int n)
        {
            long acc = 0;
            int x = 7;
            double d = 0.5;
            for (int i = 0; i < n; i++)
            {
                // The product overflows int and wraps in the default unchecked context, so x can
                // turn negative and the remainder below with it.
                x = x * 31 + i;
                x ^= x >> 7;
                acc += x % 1000;
                d = d * 1.0000001 + 0.25;
            }
            return acc + (long)d;
        }

        sealed class Particle { public int X, Y, Vx, Vy; }

        public static int Fields(int n)
        {
            var p = new Particle { Vx = 1, Vy = 2 };
            for (int i = 0; i < n; i++)
            {
                p.X += p.Vx;
                p.Y += p.Vy;
                // X turns once at 1001 and then keeps falling, while Y swings between 1002 and -2.
                if (p.X > 1000) p.Vx = -p.Vx;
                if (p.Y > 1000 || p.Y < 0) p.Vy = -p.Vy;
            }
            return p.X + p.Y;
        }

        abstract class Animal { public abstract int Legs(); public virtual int Weight() => 1; }
        sealed class Dog : Animal { public override int Legs() => 4; public override int Weight() => 30; }
        sealed class Bird : Animal { public override int Legs() => 2; }
        interface IScore { int Score(int x); }
        sealed class Doubler : IScore { public int Score(int x) => x * 2; }
        sealed class Adder : IScore { public int Score(int x) => x + 3; }

        public static int Virtuals(int n)
        {
            Animal[] zoo = { new Dog(), new Bird() };
            IScore[] scores = { new Doubler(), new Adder() };
            int t = 0;
            for (int i = 0; i < n; i++)
            {
                // Alternating the types makes each call site see two targets. From t = 0 the dog
                // gives 4 + 30 = 34, doubled to 68; the bird, with the inherited weight 1, gives
                // 71, then 74. The mask keeps t from overflowing.
                var a = zoo[i & 1];
                t += a.Legs() + a.Weight();
                t = scores[i & 1].Score(t) & 0xFFFF;
            }
            return t;
        }

        sealed class Bullet { public int Id; public Bullet Next; public Bullet(int id, Bullet next) { Id = id; Next = next; } }

        public static int Alloc(int n)
        {
            Bullet head = null;
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                // Every 64th bullet starts a new chain, so at most 64 stay reachable and the rest
                // become garbage for the collector.
                head = new Bullet(i, (i & 63) == 0 ? null : head);
                count += head.Id & 1;
            }
            return count;
        }

        public static long ArraySum(int n)
        {
            var a = new int[1024];
            for (int i = 0; i < a.Length; i++) a[i] = i * 3;
            long s = 0;
            // Here n counts elements, rounded down to whole passes: 2,000,000 gives 1,953 passes,
            // and anything below 1024 gives 0.
            for (int r = 0; r < n / 1024; r++)
                for (int i = 0; i < a.Length; i++) s += a[i];
            return s;
        }

        struct V2
        {
            public float X, Y;
            public V2(float x, float y) { X = x; Y = y; }
            public static V2 operator +(V2 a, V2 b) => new V2(a.X + b.X, a.Y + b.Y);
            public static V2 operator *(V2 a, float k) => new V2(a.X * k, a.Y * k);
            public float Dot(V2 o) => X * o.X + Y * o.Y;
        }

        public static float StructMath(int n)
        {
            var p = new V2(0, 0);
            var v = new V2(0.5f, 0.25f);
            float acc = 0;
            for (int i = 0; i < n; i++)
            {
                p = p + v * 0.5f;
                acc += p.Dot(v) * 0.001f;
                // X grows by 0.25 a step and is reset at 100.25, while Y is left to grow. The
                // suite compares the float result exactly, so both sides must round alike.
                if (p.X > 100) p.X = 0;
            }
            return acc;
        }

        public static long ListInts(int n)
        {
            var list = new List<int>();
            for (int i = 0; i < n; i++) list.Add(i & 1023);
            long s = 0;
            for (int i = 0; i < list.Count; i++) s += list[i];
            return s;
        }

        sealed class Unit { public int Hp; public Unit(int hp) { Hp = hp; } }

        public static long DictScript(int n)
        {
            var d = new Dictionary<int, Unit>();
            for (int i = 0; i < 1000; i++) d[i] = new Unit(i);
            long s = 0;
            for (int i = 0; i < n; i++)
                if (d.TryGetValue(i % 1200, out var u)) s += u.Hp;
            return s;
        }

        public static int Strings(int n)
        {
            var sb = new StringBuilder();
            int total = 0;
            for (int i = 0; i < n; i++)
            {
                sb.Append("item").Append(i).Append(';');
                // Clearing past 1000 characters keeps the builder small; total carries the lengths
                // cleared so far, and the return adds the remainder.
                if (sb.Length > 1000) { total += sb.Length; sb.Clear(); }
            }
            return total + sb.Length;
        }

        public static int Delegates(int n)
        {
            Func<int, int> f = x => x * 3 + 1;
            Func<int, int> g = x => x >> 1;
            int t = 1;
            // The mask holds t to 20 bits so that f cannot overflow. From 1 the values run 4, 2,
            // 7, 3.
            for (int i = 0; i < n; i++) t = (i & 1) == 0 ? f(t) & 0xFFFFF : g(t);
            return t;
        }

        public static int TryFinally(int n)
        {
            int t = 0;
            for (int i = 0; i < n; i++)
            {
                // Nothing throws here, so this measures the normal way through a finally: t runs
                // 1, 3, 4.
                try { t += i & 7; }
                finally { t ^= 1; }
            }
            return t;
        }
    }
}
