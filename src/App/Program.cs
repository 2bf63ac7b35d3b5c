namespace Velmoranth.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("velmoranth: not wired yet");
        return 0;
    }
}
