/*
 * Exercises vectors, quaternions, numbers, strings, arrays, collections, scene objects and struct
 * fields on fixed inputs, and turns the results into one string per case. The public methods take
 * no arguments and do not call each other; they share only the small formatting helpers and nested
 * types. Value cases join their results with J, while the longer ones append to a StringBuilder as
 * they go, so the order of tokens follows the order of steps. The cases that build scene objects
 * finish reading them before the Destroy call near their end.
 */
using System.Collections.Generic;
using System.Text;
using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Calls of the host members the shell binds, one case per member family; each case returns what it saw as
/// text, so a test can run it interpreted and natively and compare.</summary>
public static class BindingCases
{
    // An object array, not the span overload the compiler picks for a list of arguments.
    static string J(string separator, params object[] values) => string.Join(separator, values);
    /// <summary>
    /// "R" writes a float so that it parses back to the same value, which lets a difference in the
    /// last bit show in the text; the invariant culture keeps the decimal point from turning into a
    /// comma.
    /// </summary>
    static string F(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Commas inside a value and spaces between values keep each vector one token. The overload
    /// follows the declared type, so the number of components also shows which vector type arrived.
    /// </summary>
    static string V(Vector2 v) => F(v.x) + "," + F(v.y);
    static string V(Vector3 v) => F(v.x) + "," + F(v.y) + "," + F(v.z);
    static string Q(Quaternion q) => F(q.x) + "," + F(q.y) + "," + F(q.z) + "," + F(q.w);

    /// <summary>
    /// Scalar multiplication appears in both operand orders because a * 3f and 2f * b bind to
    /// different operators. The two assignments between Vector2 and Vector3 go through implicit
    /// conversions, and V then prints three numbers for widened and two for narrowed.
    /// </summary>
    public static string Vector2Operators()
    {
        var a = new Vector2(1.5f, -2f);
        var b = new Vector2(0.25f, 4f);
        Vector3 widened = a;
        Vector2 narrowed = new Vector3(7f, 8f, 9f);
        return J(" ", V(a + b), V(a - b), V(-a), V(a * 3f), V(2f * b), V(a / 4f), a == b, a != b, a == new Vector2(1.5f, -2f),
            V(widened), V(narrowed));
    }

    public static string Vector2Members()
    {
        var a = new Vector2(3f, -4f);
        var b = new Vector2(-1f, 2f);
        // c is a struct copy, so the writes below must not show in a, which is printed as well.
        // Each write builds on the last: Set gives 5,6, the indexer makes the second component 9,
        // and the two compound assignments leave 6,8.
        var c = a;
        c.Set(5f, 6f);
        c[1] = 9f;
        c.x += 1f;
        c.y -= 1f;
        // A factor of 2 lies outside 0 to 1, where Lerp and LerpUnclamped can differ. Equals is
        // called once with a Vector2 and once with a boxed one to reach both overloads, and hash
        // codes are compared with that of an equal vector, not printed.
        return J(" ", F(a.magnitude), F(a.sqrMagnitude), V(a.normalized), V(Vector2.Lerp(a, b, 0.25f)), V(Vector2.Lerp(a, b, 2f)),
            V(Vector2.LerpUnclamped(a, b, 2f)), F(Vector2.Distance(a, b)), F(Vector2.Dot(a, b)), V(Vector2.Scale(a, b)), V(Vector2.Min(a, b)),
            V(Vector2.Max(a, b)), V(c), F(c[0]), a.Equals(b), a.Equals((object)new Vector2(3f, -4f)), a.GetHashCode() == new Vector2(3f, -4f).GetHashCode(),
            a.ToString(), V(Vector2.zero), V(Vector2.one), V(Vector2.up), V(Vector2.down), V(Vector2.left), V(Vector2.right));
    }

    public static string Vector3Operators()
    {
        var a = new Vector3(1.5f, -2f, 0.5f);
        var b = new Vector3(0.25f, 4f, -3f);
        return J(" ", V(a + b), V(a - b), V(-a), V(a * 3f), V(2f * b), V(a / 4f), a == b, a != b, a == new Vector3(1.5f, -2f, 0.5f));
    }

    /// <summary>
    /// The inputs give round numbers: 9 + 16 + 144 is 169, so the length of a is 13. flat uses the
    /// two-argument constructor, and c ends as 7,-4,24, its y untouched by the writes to x and z.
    /// </summary>
    public static string Vector3Members()
    {
        var a = new Vector3(3f, -4f, 12f);
        var b = new Vector3(-1f, 2f, 0.5f);
        var flat = new Vector3(2f, 3f);
        var c = a;
        c.x = 7f;
        c.z *= 2f;
        return J(" ", F(a.magnitude), F(a.sqrMagnitude), V(a.normalized), V(Vector3.Lerp(a, b, 0.75f)), V(Vector3.LerpUnclamped(a, b, -1f)),
            F(Vector3.Distance(a, b)), F(Vector3.Dot(a, b)), V(Vector3.Cross(a, b)), V(Vector3.Scale(a, b)), V(flat), V(c), F(c.y),
            a.Equals(b), a.Equals((object)new Vector3(3f, -4f, 12f)), a.GetHashCode() == new Vector3(3f, -4f, 12f).GetHashCode(), a.ToString(),
            V(Vector3.zero), V(Vector3.one), V(Vector3.up), V(Vector3.forward), V(Vector3.right));
    }

    public static string QuaternionMembers()
    {
        var q = Quaternion.Euler(30f, 45f, 60f);
        var r = Quaternion.Euler(new Vector3(-10f, 20f, 5f));
        var axis = Quaternion.AngleAxis(90f, Vector3.up);
        // After w is overwritten the squares add up to 0.01 + 0.04 + 0.09 + 0.64 = 0.78, so made
        // is not of unit length and Normalized has something to change.
        var made = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        made.w = 0.8f;
        return J(" ", Q(q), Q(r), Q(axis), Q(q * r), V(q * new Vector3(1f, 2f, 3f)), q == r, q != r, q == Quaternion.Euler(30f, 45f, 60f),
            F(Quaternion.Dot(q, r)), Q(Quaternion.Inverse(q)), Q(Quaternion.Lerp(q, r, 0.3f)), Q(Quaternion.LerpUnclamped(q, r, 1.5f)),
            Q(Quaternion.Slerp(q, r, 0.3f)), Q(Quaternion.SlerpUnclamped(q, r, 1.2f)), Q(made.Normalized()), V(q.eulerAngles),
            Q(Quaternion.identity), F(made.x + made.y + made.z + made.w), q.Equals(r), q.Equals((object)q), q.GetHashCode() == q.GetHashCode(), q.ToString());
    }

    public static string Numbers()
    {
        int i = -7;
        // Bit 40 lies beyond 32 bits, so a long cut down to an int would show: PopCount must give
        // 1 and LeadingZeroCount 63 - 40 = 23.
        long l = 1L << 40;
        float f = 2.75f;
        int.TryParse("12", out var parsed);
        // Several inputs sit where a wrong binding shows: -7 clamps to -5, prints as FFFFFFF9 in
        // hex, and Truncate(-2.75) gives -2 where Floor would give -3.
        return J(" ", int.Abs(i), int.Max(i, 3), int.Min(i, 3), int.Clamp(i, -5, 5), int.Sign(i), int.PopCount(255), int.Log2(1024),
            int.IsPow2(64), int.IsEvenInteger(i), int.Parse("-42"), parsed, i.CompareTo(3), i.Equals(-7), i.ToString("X"), int.RotateLeft(1, 3),
            long.Abs(-l), long.Max(l, 5), long.Parse("99"), long.PopCount(l), l.ToString(), long.LeadingZeroCount(l), long.Sign(-l),
            F(float.Abs(-f)), F(float.Floor(f)), F(float.Ceiling(f)), F(float.Round(f)), F(float.Sqrt(f)), F(float.Pow(f, 2f)), F(float.Clamp(f, 0f, 1f)),
            F(float.Max(f, 3f)), F(float.Min(f, 3f)), F(float.Sin(f)), F(float.Cos(f)), F(float.Atan2(f, 1f)), F(float.Lerp(0f, 10f, 0.3f)),
            float.IsNaN(f), float.IsFinite(f), F(float.Parse("1.25", System.Globalization.CultureInfo.InvariantCulture)), f.CompareTo(1f),
            f > 2f, f >= 2.75f, f < 2f, f <= 2f, f == 2.75f, f != 2.75f, float.Sign(-f), F(float.Truncate(-f)));
    }

    public static string Strings()
    {
        string s = "  Hello, Kesto world  ";
        var t = s.Trim();
        var parts = t.Split(' ');
        // The separator is a bar because the results contain spaces. Trimmed, the text has 18
        // characters, so PadLeft(24) adds six dots and PadRight(22) four underscores. ToUpper,
        // StartsWith, EndsWith, IndexOf and Compare on strings use the current culture, so runs to
        // be compared need the same one.
        return J("|", t, t.Length, t[4], t.Substring(7), t.Substring(0, 5), t.IndexOf('o'), t.IndexOf("world"), t.LastIndexOf('o'),
            t.Contains("Kesto"), t.StartsWith("Hell"), t.EndsWith("ld"), t.Replace("o", "0"), t.ToUpper(), t.ToLowerInvariant(), t.PadLeft(24, '.'),
            t.PadRight(22, '_'), t.Insert(5, "!"), t.Remove(5), parts.Length, parts[1], string.Concat(t, "!", "?"), string.Join("+", parts),
            string.Format("{0}-{1}", 1, "b"), string.IsNullOrEmpty(""), string.IsNullOrWhiteSpace(" "), t == "Hello, Kesto world", t != "x",
            string.Compare("a", "b"), string.CompareOrdinal("b", "a"), t.Equals("x"), new string('z', 3), t.TrimStart('H'), t.TrimEnd('d'),
            new string(t.ToCharArray(), 0, 5));
    }

    public static string ObjectsAndArrays()
    {
        object a = "text";
        object b = 42;
        var arr = new[] { 5, 3, 9, 1 };
        // Clone gives a separate array, so sorting copy to 1,3,5,9 leaves arr in its first order,
        // and reversing arr then yields 1,9,3,5.
        var copy = (int[])arr.Clone();
        System.Array.Sort(copy);
        System.Array.Reverse(arr);
        var into = new int[6];
        System.Array.Copy(copy, into, 4);
        System.Array.Clear(into, 3, 1);
        // The cast selects the non-generic Reverse, where the call on arr above binds to the
        // generic one. into goes from 1,3,5,9,0,0 through Clear to 1,3,5,0,0,0 and ends as
        // 0,0,0,5,3,1.
        System.Array.Reverse((System.Array)into);
        return J(" ", a.Equals("text"), b.GetHashCode(), a.ToString(), object.ReferenceEquals(a, a), object.Equals(b, 42), new object() != null,
            string.Join(",", copy), string.Join(",", arr), string.Join(",", into), arr.Length, arr.Rank, arr.GetLength(0), System.Array.IndexOf((System.Array)arr, (object)9),
            arr.GetValue(2), arr.GetUpperBound(0));
    }

    /// <summary>
    /// Inside BindingCases this type hides the top-level Item. It does not override Equals or
    /// GetHashCode, so lists and dictionaries compare it by reference; the Collections case depends
    /// on that.
    /// </summary>
    sealed class Item
    {
        public int n;
        public Item(int n) { this.n = n; }
    }

    public static string Collections()
    {
        var list = new List<Item> { new Item(4), new Item(1), new Item(3) };
        list.Add(new Item(2));
        list.Insert(0, new Item(9));
        list.RemoveAt(1);
        // The list is 9,1,3,2 before the sort and 1,2,3,9 after it. The searches below run on the
        // sorted order, giving idx 2 and three odd items, and must stay ahead of Reverse.
        list.Sort((x, y) => x.n.CompareTo(y.n));
        var found = list.Find(x => x.n > 2);
        var idx = list.FindIndex(x => x.n == 3);
        var all = list.FindAll(x => x.n % 2 == 1);
        bool any = list.Exists(x => x.n == 9);
        list.Reverse();
        var sb = new StringBuilder();
        foreach (var it in list) sb.Append(it.n);
        // The digits 9321 are already in sb. Replacing the head and removing the 1 leaves 7,3,2,
        // so Count is 3 and found, the same object as before, is at index 1.
        list[0] = new Item(7);
        list.RemoveAll(x => x.n == 1);
        var byId = new Dictionary<uint, Item> { [1u] = new Item(10) };
        byId.Add(2u, new Item(20));
        byId[3u] = new Item(30);
        byId.Remove(1u);
        byId.TryGetValue(2u, out var two);
        var keyed = new Dictionary<Item, Item>();
        var k = new Item(1);
        keyed[k] = new Item(100);
        // k is already a key, so TryAdd changes nothing and keyed[k].n stays 100. A new Item(1) is
        // a different reference, so the ContainsKey call below gives false.
        keyed.TryAdd(k, new Item(200));
        return J(" ", sb.ToString(), list.Count, list[0].n, found.n, idx, all.Count, any, list.Contains(found), list.IndexOf(found),
            byId.Count, byId.ContainsKey(1u), byId[3u].n, two.n, keyed.Count, keyed[k].n, keyed.ContainsKey(new Item(1)), keyed.ContainsValue(keyed[k]));
    }

    public static string SceneObjects()
    {
        var root = new SceneObject("BindingRoot");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        child.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        child.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        // The root moves only after the child's local values are set, so the child's world
        // position has to take in a later change of its parent.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        child.Layer = 3;
        child.Tag = "tagged";
        var rect = new SceneObject("Rect").AddComponent<RectTransform>();
        var found = root.Transform.Find("Child");
        var sb = new StringBuilder();
        sb.Append(V(child.Transform.Position)).Append(' ').Append(V(child.Transform.LocalPosition)).Append(' ').Append(V(child.Transform.LossyScale))
            .Append(' ').Append(V(child.Transform.TransformPoint(new Vector3(1f, 0f, 0f)))).Append(' ')
            .Append(V(child.Transform.InverseTransformPoint(new Vector3(0f, 0f, 0f)))).Append(' ').Append(root.Transform.ChildCount).Append(' ')
            .Append(found == child.Transform).Append(' ').Append(child.Transform.Parent == root.Transform).Append(' ').Append(child.Layer).Append(' ')
            .Append(child.Tag).Append(' ').Append(child.Transform.GetSiblingIndex()).Append(' ').Append(child.ActiveSelf).Append(' ')
            .Append(child.Name).Append(' ').Append(child.Transform.IsChildOf(root.Transform)).Append(' ').Append(rect != null);
        // ActiveSelf was appended while the child was still active; deactivating it sooner would
        // change that token.
        child.SetActive(false);
        sb.Append(' ').Append(child.ActiveInHierarchy);
        EngineObject.Destroy(root);
        return sb.ToString();
    }

    public static string EngineMembers()
    {
        var holder = new SceneObject("Holder");
        var image = (MonoBehaviour)holder.AddComponent(typeof(Image));
        // No RectTransform is added explicitly: the case relies on holder having one once Image is
        // added, since the next line would fail on null.
        var rect = (RectTransform)holder.GetComponent(typeof(RectTransform));
        rect.AnchorMin = new Vector2(0.25f, 0f);
        rect.AnchorMax = new Vector2(0.75f, 1f);
        rect.SizeDelta = new Vector2(40f, -10f);
        rect.AnchoredPosition = new Vector2(5f, 6f);
        rect.Pivot = new Vector2(0f, 1f);
        // The caller owns the array; GetLocalCorners fills it in place, and the entry at index 2
        // is printed.
        var corners = new Vector3[4];
        rect.GetLocalCorners(corners);
        var sb = new StringBuilder();
        sb.Append(V(rect.AnchorMin)).Append(' ').Append(V(rect.AnchorMax)).Append(' ').Append(V(rect.SizeDelta)).Append(' ')
            .Append(V(rect.AnchoredPosition)).Append(' ').Append(V(rect.Pivot)).Append(' ').Append(V(corners[2])).Append(' ');
        // The name is set through the component and read back through both component and object,
        // which shows whether they share it. The second rename goes through the object and must
        // precede the Find by "Holder2".
        image.Name = "Renamed";
        sb.Append(image.Name).Append(' ').Append(holder.Name).Append(' ').Append(image.SceneObject == holder).Append(' ')
            .Append(image.Transform == rect).Append(' ').Append(image.GetComponent(typeof(Image)) == image).Append(' ');
        holder.Name = "Holder2";
        sb.Append(SceneObject.Find("Holder2") == holder).Append(' ');
        // The assignment runs the scene object's implicit conversion to bool.
        bool alive = holder;
        sb.Append(alive).Append(' ').Append(image.Enabled).Append(' ').Append(image.IsActiveAndEnabled).Append(' ');
        image.Enabled = false;
        sb.Append(image.Enabled).Append(' ').Append(image.IsInvoking()).Append(' ');
        image.StopAllCoroutines();
        var loose = new Transform();
        var looseRect = new RectTransform();
        sb.Append(loose.ChildCount).Append(' ').Append(V(looseRect.SizeDelta)).Append(' ');
        float scale = Time.TimeScale;
        // Writing back the value just read reaches the setter without changing the static time
        // scale for later code; the log level below is handled the same way.
        Time.TimeScale = scale;
        sb.Append(F(Time.TimeScale)).Append(' ').Append(Time.GameTime >= 0f).Append(' ');
        var level = Log.MinimumLevel;
        Log.MinimumLevel = level;
        Log.Info("binding cases: engine members");
        sb.Append(Log.MinimumLevel);
        LogLevel constant = LogLevel.Warning;
        object boxed = Log.MinimumLevel;
        // The level is printed from a typed local, a boxed object, its own ToString and an
        // explicit cast, because boxing can lose the type and leave a bare number.
        sb.Append('/').Append(constant).Append('/').Append(boxed).Append('/').Append(boxed.ToString()).Append('/').Append((object)constant);
        EngineObject.Destroy(holder);
        return sb.ToString();
    }

    sealed class Body
    {
        public Vector2 Probe;
        public Vector2 Velocity;
        public Vector3 Spin;
    }

    /// <summary>
    /// Has the same two Vector2 fields as Body but derives from MonoBehaviour, so field access is
    /// tried on a plain object and on a component.
    /// </summary>
    sealed class BodyBehaviour : MonoBehaviour
    {
        public Vector2 Probe;
        public Vector2 Velocity;
    }

    // A whole host struct read from a field is a copy: stores elsewhere, and to the copy, leave the field alone.
    public static string StructFields()
    {
        var b = new Body { Probe = new Vector2(0f, -300f), Spin = new Vector3(1f, 2f, 3f) };
        var whole = b.Probe;
        b.Velocity = new Vector2(1f, 2f);
        var sb = new StringBuilder();
        sb.Append(V(whole)).Append(' ').Append(V(b.Probe)).Append(' ');
        // Only the copy changes: whole prints 0,5 while b.Probe stays 0,-300. The compound
        // assignments read and write the fields in place, taking Velocity from 1,2 to 1,-2.75 and
        // Spin to 2,4,6.
        whole.y = 5f;
        b.Velocity += new Vector2(0f, -9.5f) * 0.5f;
        b.Spin *= 2f;
        sb.Append(V(whole)).Append(' ').Append(V(b.Probe)).Append(' ').Append(V(b.Velocity)).Append(' ').Append(V(b.Spin)).Append(' ');
        var holder = new SceneObject("BodyHolder");
        var behaviour = holder.AddComponent<BodyBehaviour>();
        behaviour.Probe = new Vector2(0f, -300f);
        // The second pass starts from a non-zero Velocity, so a lost store would show: its y goes
        // to -4.75 and then -9.5, while copy and Probe stay at 0,-300 in both.
        for (int i = 0; i < 2; i++)
        {
            var copy = behaviour.Probe;
            behaviour.Velocity += new Vector2(0f, -9.5f) * 0.5f;
            sb.Append(V(copy)).Append('/').Append(V(behaviour.Probe)).Append('/').Append(V(behaviour.Velocity)).Append(' ');
        }
        EngineObject.Destroy(holder);
        return sb.ToString();
    }
}
