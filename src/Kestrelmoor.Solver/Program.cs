namespace Kestrelmoor.Solver;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: kestrelmoor-solve solve STAGE.json");
        return args.Length == 0 ? 2 : 0;
    }
}
