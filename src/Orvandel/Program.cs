namespace Orvandel;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orvandel");
        return 0;
    }
}
