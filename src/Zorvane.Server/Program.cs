namespace Zorvane.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("zorvane-server: the room service is not built yet.");
        return 0;
    }
}
