using System;

namespace Corpus;

// Switches on a local, from 0 and from another first case (a state machine), with values below, inside and above the
// table, negative and extreme ones, a branch into the middle of the switch's operand, and the same in a hot loop.
public static class StateSwitches
{
    enum State { Idle = 3, Walk, Run, Jump, Fall }

    static int FromZero(int x)
    {
        switch (x)
        {
            case 0: return 10;
            case 1: return 11;
            case 2: return 12;
            case 3: return 13;
            default: return -1;
        }
    }

    static int FromThree(State s)
    {
        switch (s)
        {
            case State.Idle: return 1;
            case State.Walk: return 2;
            case State.Run: return 3;
            case State.Jump: return 4;
            case State.Fall: return 5;
            default: return 0;
        }
    }

    public static string Values()
    {
        var r = "";
        foreach (var x in new[] { -1, 0, 3, 4, 100, int.MinValue, int.MaxValue }) r += FromZero(x) + ",";
        foreach (var x in new[] { 2, 3, 7, 8, -5, int.MinValue, int.MaxValue }) r += FromThree((State)x) + ",";
        return r;
    }

    public static string BranchIntoTheOperand()
    {
        var r = "";
        for (int k = 0; k < 6; k++)
        {
            // The ternary's arms meet after the load of the value: a branch into the switch's sequence.
            switch ((State)(k % 2 == 0 ? k + 3 : k + 10))
            {
                case State.Idle: r += "i"; break;
                case State.Run: r += "r"; break;
                case State.Fall: r += "f"; break;
                default: r += "-"; break;
            }
        }
        return r;
    }

    public static string MachineRunsHot()
    {
        var s = State.Idle;
        int jumps = 0, falls = 0, steps = 0;
        for (int t = 0; t < 500; t++)
        {
            switch (s)
            {
                case State.Idle: s = State.Walk; break;
                case State.Walk: s = t % 7 == 0 ? State.Jump : State.Run; break;
                case State.Run: s = State.Walk; steps++; break;
                case State.Jump: jumps++; s = State.Fall; break;
                case State.Fall: falls++; s = State.Idle; break;
            }
        }
        return s + " " + jumps + " " + falls + " " + steps;
    }

    static int Stored(int x)
    {
        int r;
        if (x > 2) r = x * 3;
        else r = -x;
        return r;
    }

    public static string StoreThenReturn() => Stored(5) + " " + Stored(-4) + " " + Stored(2);
}
