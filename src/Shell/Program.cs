/// <summary>Entry point of the desktop program. The window layer replaces this with the real start-up.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: kesto [--data-dir <folder>]");
        Console.WriteLine("The desktop window is not part of this build yet.");
        return args.Length == 0 ? 0 : 2;
    }
}
