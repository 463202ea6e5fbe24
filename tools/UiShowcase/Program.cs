namespace UiShowcase;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--check") return Check.Run(Console.Out);
        Console.Error.WriteLine("usage: UiShowcase --check   (clicks through every control headless and reports each result)");
        return 2;
    }
}
