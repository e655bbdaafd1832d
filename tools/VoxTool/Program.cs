namespace VoxTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: voxtool <command> ...");
        return args.Length == 0 ? 1 : 1;
    }
}
