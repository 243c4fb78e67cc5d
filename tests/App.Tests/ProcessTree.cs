namespace Scalo.App.Tests;

/// <summary>This machine's processes as /proc lists them.</summary>
internal static class ProcessTree
{
    /// <summary>Every process below <paramref name="root"/>, children first.</summary>
    public static List<int> Descendants(int root)
    {
        // Pid 0 stands for "not found" here; below it hangs every process of the machine.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(root);
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Stat(pid) is { } stat)
                parents[pid] = stat.Parent;
        var found = new List<int>();
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            int parent = queue.Dequeue();
            foreach (var (pid, of) in parents)
                if (of == parent && !found.Contains(pid))
                {
                    found.Add(pid);
                    queue.Enqueue(pid);
                }
        }
        return found;
    }

    /// <summary>A process that has not ended (a zombie waiting for its parent counts as ended).</summary>
    public static bool IsRunning(int pid) => Stat(pid) is { } stat && stat.State != 'Z';

    /// <summary>The scene a process of the executable was started with ("-scene NAME"), or "".</summary>
    public static string SceneOf(int pid)
    {
        try
        {
            var args = File.ReadAllText("/proc/" + pid + "/cmdline").Split('\0');
            int at = Array.IndexOf(args, "-scene");
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static (char State, int Parent)? Stat(int pid)
    {
        try
        {
            // "pid (name) S ppid ...": the name may hold spaces and parentheses, so read after its last ')'.
            var text = File.ReadAllText("/proc/" + pid + "/stat");
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (fields[0][0], int.Parse(fields[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }
}
