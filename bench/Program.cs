namespace Palisade.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("palisade-bench: no figures yet");
        return 0;
    }
}
