/*
 * Writes the loop-centred statements of the random C# methods, and the expressions and literals of
 * the types those statements lean on. Statement, in the other half of the class, calls Shape,
 * which hands over to one of ten writers; a writer takes fresh names, draws operands through Expr
 * and logs results into the generated method's own builder. Expr asks ShapeExpr for text before it
 * tries its own arms, and Leaf falls back on ShapeLeaf. The writers share the random source, name
 * counter, scope list and nesting depths with the rest of the class, so they must leave the last
 * two as the surrounding block expects them.
 */
namespace Interpreter.Tests.Generator;

// The shapes the interpreter runs as single instructions, written the way game code has them: counters stepping
// by constants, sums over arrays and lists, dictionary look-ups, builders, vector operators on script structs,
// compound field updates, hashes, tiny getters and overrides, lambdas, and finally blocks inside loops. Each is
// mixed with the rest of the generator, so branches, exceptions and handlers land in and around them.
public sealed partial class ProgramGenerator
{
    // A property: the generator's type list is built from it while the other file's statics are set up.
    static string[] ShapeTypes => ["V2", "V3", "Body", "List<int>", "Dictionary<int, K0>", "long[]", "double[]", "Func<int, int>"];

    /// <summary>
    /// Statement calls this only while fewer than two loops are open. Only CounterLoop and
    /// FinallyInLoop take the depth, because they alone put a random Block inside their loop.
    /// </summary>
    void Shape(int depth)
    {
        // Counts the loop the shape is about to write, so a nested Block sees it. Called with
        // loopDepth 1, it makes 2, and Statement then writes a log line wherever it would have
        // opened a further loop.
        loopDepth++;
        switch (rng.Next(10))
        {
            case 0: CounterLoop(depth); break;
            case 1: ArraySum(); break;
            case 2: ListShape(); break;
            case 3: DictionaryShape(); break;
            case 4: BuilderShape(); break;
            case 5: VectorShape(); break;
            case 6: FieldShape(); break;
            case 7: HashShape(); break;
            case 8: FinallyInLoop(depth); break;
            default: CallShape(); break;
        }
        loopDepth--;
    }

    /// <summary>
    /// The name is not entered in vars, so no random expression can read it and no random statement
    /// can assign it until the caller adds it. The v prefix matters: NotConstant recognises v and
    /// digits as a variable.
    /// </summary>
    string Fresh() => "v" + counter++;

    // A local (or a constant) of the given type, never assigned by the shape.
    string IntOperand() => Var("int", false) is { } v && rng.Next(3) != 0 ? v.Name : Leaf("int");

    /// <summary>
    /// The sum and the bound stay out of vars, so a nested block cannot change them and the loop's
    /// end depends only on the text written here.
    /// </summary>
    void CounterLoop(int depth)
    {
        string i = "i" + counter++, sum = Fresh(), bound = Fresh();
        int start = rng.Next(-3, 4), step = One([1, 1, 2, 3, 5, 7, 127]);
        // The mask brings any int, negative ones too, into 0 to 15: -1 & 15 is 15. That caps the
        // number of passes whatever the expression yields.
        Line("int " + sum + " = 0, " + bound + " = (" + Expr("int", 1) + ") & 15;");
        // Each head must end. The third form tests with != and so has to land exactly on its end:
        // start -3, step 5 and bound 10 give -3 + 5 * 2 = 7, reached after two passes. The last
        // form runs over the top of int: from int.MaxValue - 2 to int.MinValue + 1 it makes four
        // passes, and eleven at the longest.
        string head = rng.Next(6) switch
        {
            0 => "for (int " + i + " = " + start + "; " + i + " < " + bound + "; " + i + " += " + step + ")",
            1 => "for (int " + i + " = " + start + "; " + i + " <= " + rng.Next(0, 20) + "; " + i + " += " + step + ")",
            2 => "for (int " + i + " = " + start + "; " + i + " != " + start + " + " + step + " * (" + bound + " & 7); " + i + " += " + step + ")",
            3 => "for (int " + i + " = " + start + "; " + i + " < " + rng.Next(0, 30) + "; " + i + " += " + step + ")",
            4 => "for (int " + i + " = " + bound + "; " + i + " > " + start + "; " + i + " -= " + step + ")",
            _ => "for (int " + i + " = int.MaxValue - " + rng.Next(0, 8) + "; " + i + " != int.MinValue + " + rng.Next(0, 4) + "; " + i + "++)",
        };
        Line(head);
        Line("{");
        indent++;
        // Listed as not assignable: nested statements may read the counter, but an assignment to
        // it could keep the loop from ending.
        vars.Add((i, "int", false));
        Line(sum + " += " + i + ";");
        // The continue still runs the step in the for head, so the loop moves on. Negative
        // counters take part as well: -3 & 3 is 1, so -3, 1 and 5 skip the rest of the body.
        if (rng.Next(3) == 0) Line("if ((" + i + " & 3) == 1) continue;");
        if (rng.Next(3) == 0) Line("if (" + sum + " > " + rng.Next(5, 60) + ") break;");
        if (rng.Next(2) == 0) Block(rng.Next(1, 3), depth + 1);
        // The counter's C# scope closes with the brace below; if it stayed listed, later
        // expressions would name a variable that no longer exists.
        vars.RemoveAll(v => v.Name == i);
        indent--;
        Line("}");
        Line("log.Append(" + sum + ").Append(' ');");
    }

    void ArraySum()
    {
        string a = Fresh(), s = Fresh(), i = "i" + counter++;
        // Pairs the element type with the type of the sum. With int elements and a long sum each
        // element is widened before it is added, so that sum does not wrap where an int one would.
        var (elem, acc) = One([("int", "int"), ("int", "long"), ("long", "long"), ("double", "double")]);
        string array = elem == "int" && rng.Next(3) == 0 ? Expr("int[]", 2) : Expr(elem + "[]", 2);
        Line(elem + "[] " + a + " = " + array + ";");
        // When the condition holds, reading Length in the loop test throws a
        // NullReferenceException before the first pass.
        if (rng.Next(5) == 0) Line("if (" + Expr("bool", 1) + ") " + a + " = null;");
        // Leaf may give a start at the edge of the range, such as int.MaxValue, so the first
        // positive element already overflows the sum.
        Line(acc + " " + s + " = " + (acc == "double" ? "0.5" : Leaf(acc)) + ";");
        // Off the end now and then: the element load throws inside the fused sum.
        string test = rng.Next(6) == 0 ? i + " <= " + a + ".Length" : i + " < " + a + ".Length";
        string body = rng.Next(2) == 0 ? s + " += " + a + "[" + i + "];" : s + " = " + s + " + " + a + "[" + i + "];";
        // A checked context turns an overflowing integer sum into an OverflowException instead of
        // a wrapped value. It has no effect on double addition, so that case is left out.
        if (acc != "double" && rng.Next(4) == 0) body = "checked { " + body + " }";
        Line("for (int " + i + " = 0; " + test + "; " + i + "++) " + body);
        Line("log.Append(" + s + (acc == "double" ? ".ToString(\"R\")" : "") + ").Append(' ');");
    }

    /// <summary>
    /// Works on a list already in scope when there is one, so changes made by earlier statements
    /// carry over into this one.
    /// </summary>
    void ListShape()
    {
        string l = Var("List<int>", true)?.Name ?? Fresh();
        // The name is missing from vars only when Fresh made it. The new list is then declared and
        // registered, which lets later statements of the same block use it too.
        if (!vars.Any(v => v.Name == l)) { Line("var " + l + " = new List<int>();"); vars.Add((l, "List<int>", true)); }
        string i = "i" + counter++, s = Fresh();
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(0, 6) + "; " + i + "++) " + l + ".Add(" + i + " * " + IntOperand() + ");");
        Line("int " + s + " = 0;");
        switch (rng.Next(5))
        {
            case 0: Line("for (int " + i + "x = 0; " + i + "x < " + l + ".Count; " + i + "x++) " + s + " += " + l + "[" + i + "x];"); break;
            // Operands are evaluated from left to right, so both uses of counter give the same
            // number and only then does it move on. Raising it earlier would make the body name an
            // undeclared variable.
            case 1: Line("foreach (var x" + counter + " in " + l + ") " + s + " ^= x" + counter++ + ";"); break;
            // The index runs from 0 to 3 while the list may be shorter, so either access can throw
            // an ArgumentOutOfRangeException.
            case 2: Line(l + "[" + Index() + "] = " + Expr("int", 2) + "; " + s + " = " + l + "[" + Index() + "];"); break;
            case 3:
                // Changed while it is walked: the enumerator throws.
                Line("foreach (var x" + counter + " in " + l + ") { " + s + " += x" + counter + "; if (x" + counter++ + " > " + rng.Next(0, 5) + ") " + l + ".Add(1); }");
                break;
            // The count test keeps RemoveAt(0) from throwing on an empty list; the sum then stays
            // 0.
            default: Line("if (" + l + ".Count > 0) { " + l + ".RemoveAt(0); " + s + " = " + l + ".Count; }"); break;
        }
        Line("log.Append(" + s + ").Append(' ').Append(" + l + ".Count).Append(' ');");
    }

    void DictionaryShape()
    {
        string d = Var("Dictionary<int, K0>", true)?.Name ?? Fresh();
        if (!vars.Any(v => v.Name == d)) { Line("var " + d + " = new Dictionary<int, K0>();"); vars.Add((d, "Dictionary<int, K0>", true)); }
        string k = Fresh(), i = "i" + counter++;
        // Four passes store keys 0, 3, 6 and 9. The look-up key drawn next lies between 0 and 15,
        // so hits and misses both occur, and stored values can be null.
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(0, 5) + "; " + i + "++) " + d + "[" + i + " * 3] = " + Pick(["new K0(" + i + ")", "new K1(" + i + ")", "null"]) + ";");
        Line("int " + k + " = (" + Expr("int", 1) + ") & 15;");
        switch (rng.Next(4))
        {
            // The number keeps this out variable apart from those of other look-ups in the method.
            // A key that is found with a null value logs just a space, since Append adds nothing
            // for null.
            case 0: Line("if (" + d + ".TryGetValue(" + k + ", out var x" + counter + ")) log.Append(x" + counter++ + "?.Score()).Append(' '); else log.Append(\"miss \");"); break;
            case 1: Line("log.Append(" + d + "[" + k + "]?.Score()).Append(' ');"); break;   // a miss throws
            // ContainsKey runs before Remove, so both report the same answer: a hit logs True
            // twice and leaves the dictionary one entry shorter for later statements.
            case 2: Line("log.Append(" + d + ".ContainsKey(" + k + ")).Append(' ').Append(" + d + ".Remove(" + k + ")).Append(' ');"); break;
            default: Line("log.Append(H.Keys(" + d + ")).Append(' ');"); break;
        }
    }

    void BuilderShape()
    {
        string b = Fresh(), i = "i" + counter++;
        // About one time in eight the builder goes through H.Pick and may be null. The first
        // Append then throws, or the Length read after the loop if the loop makes no pass.
        Line("var " + b + " = " + (rng.Next(8) == 0 ? "H.Pick(" + Expr("bool", 1) + ", new StringBuilder(), null)" : "new StringBuilder()") + ";");
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(0, 5) + "; " + i + "++)");
        Line("{");
        indent++;
        vars.Add((i, "int", false));
        for (int n = rng.Next(1, 4); n > 0; n--)
        {
            // Only the chosen arm runs, so only its operands are drawn from the random source. The
            // last arm reads Length back and makes the text depend on what earlier passes
            // appended.
            Line(rng.Next(5) switch
            {
                0 => b + ".Append(\"ab\");",
                1 => b + ".Append(" + i + ");",
                2 => b + ".Append(',');",
                3 => b + ".Append(" + Expr("string", 1) + ").Append(" + Expr("int", 1) + ");",
                _ => "if (" + b + ".Length > " + rng.Next(3, 12) + ") " + b + ".Append('!');",
            });
        }
        vars.RemoveAll(v => v.Name == i);
        indent--;
        Line("}");
        Line("log.Append(" + b + ".Length).Append(' ').Append(" + b + ").Append(' ');");
    }

    void VectorShape()
    {
        string a = Var("V2", true)?.Name ?? Fresh();
        if (!vars.Any(v => v.Name == a)) { Line("V2 " + a + " = " + Expr("V2", 2) + ";"); vars.Add((a, "V2", true)); }
        string c = Fresh(), i = "i" + counter++;
        switch (rng.Next(6))
        {
            case 0: Line("var " + c + " = " + a + "; " + c + ".X += 1; log.Append(" + a + ").Append(' ').Append(" + c + ").Append(' ');"); break;   // a copy, not an alias
            case 1:
                // The Body gets its own copy of the vector, so moving Pos leaves the local it came
                // from unchanged.
                Line("var " + c + " = new Body(" + a + ", " + Expr("V2", 1) + ");");
                Line("for (int " + i + " = 0; " + i + " < " + rng.Next(1, 5) + "; " + i + "++) { " + c + ".Pos = " + c + ".Pos + " + c + ".Vel * " + Leaf("float") + "; " + c + ".Step(0.5f); }");
                Line("log.Append(" + c + ".Pos).Append(' ').Append(" + c + ".Hits).Append(' ');");
                break;
            case 2: Line(a + " = " + a + " * " + Expr("float", 1) + " + -" + a + "; log.Append(V2.Dot(" + a + ", " + a + ").ToString(\"R\")).Append(' ');"); break;
            // If either side is NaN, all five comparisons are false and the else branch overwrites
            // Y.
            case 3: Line("if (" + a + ".X " + Pick(["<", ">", "==", ">=", "<="]) + " " + Expr("float", 1) + ") log.Append(\"lt \"); else " + a + ".Y = " + a + ".X * 2;"); break;
            case 4:
                Line("V3 " + c + " = new V3(" + Expr("double", 1) + ", 1, " + Expr("double", 1) + ");");
                // Each pass multiplies the vector by 1.5, so 1 becomes 1.5, then 2.25, then 3.375.
                // Scale in the log line changes a copy, and the vector logged after it still has
                // its own X.
                Line("for (int " + i + " = 0; " + i + " < " + rng.Next(1, 4) + "; " + i + "++) " + c + " = " + c + " + " + c + " * 0.5;");
                Line("log.Append(V3.Dot(" + c + ", " + c + ".Scale(2)).ToString(\"R\")).Append(' ').Append(" + c + ").Append(' ');");
                break;
            // Both arguments are read before the assignment: (1.5, -2) with a factor of 1.5
            // becomes (-3.5, 2.25), and LengthSq gives 17.3125.
            default: Line(a + " = new V2(" + a + ".Y - " + a + ".X, " + a + ".X * " + Leaf("float") + "); log.Append(" + a + ".LengthSq.ToString(\"R\")).Append(' ');"); break;
        }
    }

    void FieldShape()
    {
        string b = Fresh(), i = "i" + counter++;
        // Expr may return the name of a Body already in scope; the loop then updates that same
        // object, and the change is visible through the other variable.
        Line("Body " + b + " = " + (rng.Next(8) == 0 ? "H.Pick(" + Expr("bool", 1) + ", new Body(default, default), null)" : Expr("Body", 1)) + ";");
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(1, 6) + "; " + i + "++)");
        Line("{");
        indent++;
        Line(Pick([b + ".Hits += " + b + ".Left;", b + ".Hits -= " + b + ".Left;", b + ".Hits += " + rng.Next(-5, 9) + ";", b + ".Left -= 2;"]));
        // Raising Left feeds the next pass. With Hits 0, Left 2, the update Hits += Left and the
        // test Hits > 1, the first pass ends at 2 and 3 and the second at 5 and 4.
        Line("if (" + b + ".Hits " + Pick(["<", ">", "==", "!=", ">=", "<="]) + " " + rng.Next(-3, 8) + ") " + b + ".Left++;");
        indent--;
        Line("}");
        Line("log.Append(" + b + ".Hits).Append(' ').Append(" + b + ".Left).Append(' ');");
    }

    void HashShape()
    {
        string h = Fresh(), w = Fresh(), i = "i" + counter++;
        Line("int " + h + " = " + IntOperand() + "; long " + w + " = " + Leaf("long") + ";");
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(1, 9) + "; " + i + "++)");
        Line("{");
        indent++;
        string k = rng.Next(-3, 40).ToString();
        // A literal zero after / or % would not compile, so 0 and also -1 become 7 whichever
        // operator was drawn. Negative shift counts stay legal, as an int shift uses the low five
        // bits: 1 << -3 shifts by 29.
        string inner = i + " " + Pick(["+", "-", "*", "&", "|", "^", "<<", ">>", "%", "/"]) + " " + (k is "0" or "-1" ? "7" : k);
        // The hash stands on the left in the first form and on the right in the second, which
        // gives a different result for minus. The third widens the int term to long.
        Line(rng.Next(3) switch
        {
            0 => h + " = " + h + " " + Pick(["+", "-", "*", "&", "|", "^"]) + " (" + inner + ");",
            1 => h + " = (" + inner + ") " + Pick(["+", "-", "*", "^"]) + " " + h + ";",
            _ => w + " = " + w + " + (" + inner + ");",
        });
        indent--;
        Line("}");
        Line("log.Append(" + h + ").Append(' ').Append(" + w + ").Append(' ');");
    }

    void FinallyInLoop(int depth)
    {
        string i = "i" + counter++, n = Fresh();
        Line("int " + n + " = 0;");
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(1, 6) + "; " + i + "++)");
        Line("{");
        indent++;
        vars.Add((i, "int", false));
        Line("try");
        Line("{");
        indent++;
        // Nested blocks count this try, which stops Statement from opening more at depth two and
        // makes its default case write a throw without a further draw.
        tryDepth++;
        Line(n + " += " + i + ";");
        // The return builds its string before the finally block runs, so the f4 entry is missing
        // from the text returned. With the division, passes 0 to 3 bring the sum to 0, 1, 3 and 6,
        // and 6 / 2 then leaves 3.
        Line(Pick(["if (" + i + " == 2) continue;", "if (" + i + " == 3) break;", "if (" + n + " > 4) " + n + " /= " + i + " - 1;", "if (" + i + " == 4) return log.Append(\"out \").ToString();", ""]));
        if (rng.Next(2) == 0) Block(rng.Next(1, 3), depth + 1);
        tryDepth--;
        indent--;
        Line("}");
        Line("finally");
        Line("{");
        indent++;
        // Runs however the pass ends, by continue, break, return or exception, so the log shows
        // which passes were entered and in what order they unwound.
        Line("log.Append(\"f\").Append(" + i + ").Append(' ');");
        indent--;
        Line("}");
        vars.RemoveAll(v => v.Name == i);
        indent--;
        Line("}");
        Line("log.Append(" + n + ").Append(' ');");
    }

    void CallShape()
    {
        string s = Fresh(), i = "i" + counter++, f = Fresh();
        Line("Func<int, int> " + f + " = " + Expr("Func<int, int>", 2) + ";");
        Line("int " + s + " = 0;");
        Line("for (int " + i + " = 0; " + i + " < " + rng.Next(1, 6) + "; " + i + "++)");
        // Add3 and Id feed the running sum back in: Add3 takes it from 0 to 3 in pass 0 and to 10
        // in pass 1. Tick reads a static counter, so its value depends on earlier calls in the
        // same loaded module.
        Line("    " + s + " += " + Pick(["H.Sq(" + i + ")", "H.Add3(" + i + ", " + s + ")", "H.Id(" + s + ") & 7", f + "(" + i + ")", "(" + Expr("Body", 1) + ").Tag(" + i + ")", "Body.Seven", "H.Tick() & 1"]) + ";");
        Line("log.Append(" + s + ").Append(' ');");
    }

    /// <summary>
    /// Null tells Expr to go on with its own arms. The types handled only here get a text on each
    /// call; float, double, int and long get one only when the guard's draw succeeds, and otherwise
    /// fall through to null.
    /// </summary>
    string? ShapeExpr(string type, int depth)
    {
        // Each nested operand has one level less, and at zero Expr returns a leaf, which ends the
        // recursion.
        string Sub(string t) => Expr(t, depth - 1);
        switch (type)
        {
            case "V2":
                return rng.Next(5) switch
                {
                    0 => "new V2(" + Sub("float") + ", " + Sub("float") + ")",
                    1 => "(" + Sub("V2") + " + " + Sub("V2") + ")",
                    2 => "(" + Sub("V2") + " - " + Sub("V2") + ")",
                    3 => "(" + Sub("V2") + " * " + Sub("float") + ")",
                    _ => "(-" + Sub("V2") + ")",
                };
            case "V3":
                return rng.Next(3) switch
                {
                    0 => "new V3(" + Sub("double") + ", " + Sub("double") + ", 2)",
                    1 => "(" + Sub("V3") + " + " + Sub("V3") + ")",
                    _ => "(" + Sub("V3") + " * " + Sub("double") + ")",
                };
            case "Body": return rng.Next(2) == 0 ? "new Body(" + Sub("V2") + ", " + Sub("V2") + ")" : "new Body2(" + Sub("V2") + ")";
            case "List<int>": return "new List<int> { " + Sub("int") + ", " + Sub("int") + ", 3 }";
            // Index initialisers overwrite instead of throwing on a repeated key. If the first key
            // comes out as 3, the dictionary holds one entry, and its value is null.
            case "Dictionary<int, K0>": return "new Dictionary<int, K0> { [" + Sub("int") + " & 7] = " + Sub("K0") + ", [3] = null }";
            case "long[]": return "new long[] { " + Sub("long") + ", " + Sub("long") + ", 5L }";
            case "double[]": return "new double[] { " + Sub("double") + ", 1.5, " + Sub("double") + " }";
            // The third form may capture a local, in which case the delegate reads the value the
            // local has when it is called. The last binds a method on an object, so a Body2 uses
            // its own Tag.
            case "Func<int, int>":
                return rng.Next(4) switch
                {
                    0 => "(Func<int, int>)(x => x * 3 + 1)",
                    1 => "(Func<int, int>)H.Sq",
                    2 => "(Func<int, int>)(x => x + " + IntOperand() + ")",
                    _ => "(Func<int, int>)(" + Sub("Body") + ").Tag",
                };
            case "float" when rng.Next(4) == 0:
                return rng.Next(3) switch { 0 => "V2.Dot(" + Sub("V2") + ", " + Sub("V2") + ")", 1 => "(" + Sub("V2") + ").X", _ => "(" + Sub("V2") + ").LengthSq" };
            case "double" when rng.Next(5) == 0:
                return rng.Next(2) == 0 ? "V3.Dot(" + Sub("V3") + ", " + Sub("V3") + ")" : "(" + Sub("V3") + ").Y";
            case "int" when rng.Next(6) == 0:
                return rng.Next(10) switch
                {
                    0 => "H.Sq(" + Sub("int") + ")",
                    1 => "H.Add3(" + Sub("int") + ", " + Sub("int") + ")",
                    2 => "(" + Sub("Body") + ").Tag(" + Sub("int") + ")",
                    3 => "(" + Sub("Body") + ").Count",
                    4 => "H.Sum(" + Sub("int[]") + ")",
                    5 => "(" + Sub("List<int>") + ")[" + Index() + "]",
                    6 => "(" + Sub("Func<int, int>") + ").Invoke(" + Sub("int") + ")",
                    7 => "(" + Sub("Dictionary<int, K0>") + ").Count",
                    8 => "(" + Sub("List<int>") + ").Count",
                    _ => "Body.Seven",
                };
            case "long" when rng.Next(6) == 0:
                return rng.Next(3) switch { 0 => "H.Wide(" + Sub("int") + ")", 1 => "H.SumL(" + Sub("long[]") + ")", _ => "(" + Sub("long[]") + ")[" + Index() + "]" };
        }
        return null;
    }

    /// <summary>
    /// A type listed in ShapeTypes needs an arm here, or Leaf writes default for it, which is null
    /// for a class, array or delegate. The long array wraps when summed: 1 + long.MaxValue - 3
    /// comes out as long.MaxValue - 2.
    /// </summary>
    static string? ShapeLeaf(string type) => type switch
    {
        "V2" => "new V2(1.5f, -2)",
        "V3" => "new V3(0.5, 2, -1)",
        "Body" => "new Body(new V2(1, 2), new V2(0.5f, 0.25f))",
        "List<int>" => "new List<int>()",
        "Dictionary<int, K0>" => "new Dictionary<int, K0>()",
        "long[]" => "new long[] { 1L, long.MaxValue, -3L }",
        "double[]" => "new double[2]",
        "Func<int, int>" => "(Func<int, int>)H.Id",
        _ => null,
    };

    /// <summary>
    /// The array must not be empty, since index 0 would then be out of range.
    /// </summary>
    T One<T>(T[] options) => options[rng.Next(options.Length)];
}
