namespace Engine.Raylib;

/// <summary>
/// The opening the window tools share: where their pictures go, the window size they are asked for, and whether a
/// window can open at all. Every failure is printed to stderr under the tool's own name, and the tool exits 2.
/// </summary>
public static class ToolStart
{
    /// <summary>
    /// Makes <paramref name="outDir"/> and checks that a window can open; false after printing
    /// "<paramref name="tool"/> cannot start: why" when it cannot.
    /// </summary>
    public static bool Ready(string tool, string outDir)
    {
        Directory.CreateDirectory(outDir);
        if (DisplayCheck.Problem() is not string why) return true;
        Console.Error.WriteLine($"{tool} cannot start: {why}");
        return false;
    }

    /// <summary>
    /// Reads <c>[output folder] [--size WxH]</c> (each side at least 200, 540x960 unless given), then does what
    /// <see cref="Ready(string, string)"/> does; false after printing why the tool cannot go on.
    /// </summary>
    public static bool Ready(string tool, string[] args, string defaultOutDir, out string outDir, out int width, out int height)
    {
        var rest = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        string? sizeArg = null;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--size") sizeArg = args[i + 1];
        rest.Remove(sizeArg ?? "");
        outDir = "";
        var size = (sizeArg ?? "540x960").Split('x');
        if (size.Length != 2 || !int.TryParse(size[0], out width) || !int.TryParse(size[1], out height) || width < 200 || height < 200)
        {
            Console.Error.WriteLine($"{tool}: --size takes WxH, at least 200x200, not \"{sizeArg}\"");
            width = height = 0;
            return false;
        }
        outDir = Path.GetFullPath(rest.Count > 0 ? rest[0] : defaultOutDir);
        return Ready(tool, outDir);
    }
}
