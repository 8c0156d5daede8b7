using System.Diagnostics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Bench;

/// <summary>
/// The settings file under hard stops: a child program saves in a tight loop and is killed (SIGKILL) at a
/// random moment, again and again; after each kill the file must be whole (every line readable), not
/// empty, and hold the last save the child reported done. Then two programs save different keys to one
/// file at once while a third reads it, as when a lock does not work.
///
///   dotnet run -c Release --project bench/Bench -- kill-during-saves [KILLS]
/// </summary>
internal static class KillDuringSaves
{
    private const string ChildMode = "save-loop";
    private static readonly string[] Known = ["Counter", "Sound", "Kept"];

    public static bool TryRun(string[] args)
    {
        if (args.Length >= 2 && args[0] == ChildMode)
        {
            SaveLoop(args[1], args.Length > 2 ? args[2] : "Counter");
            return true;
        }
        if (args.Length >= 1 && args[0] == "kill-during-saves")
        {
            Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 50);
            return true;
        }
        return false;
    }

    /// <summary>The child: saves a rising counter, and says which one after each save is in place.</summary>
    private static void SaveLoop(string path, string key)
    {
        var store = new FilePreferenceStore(path, new RecordingLog(), [.. Known, key]);
        var start = store.GetInt(key, 0);
        for (var i = start + 1; ; i++)
        {
            store.SetInt(key, i);
            store.SetFloat("Sound", i % 100 / 100f);
            store.Flush();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }

    private static Process StartChild(string path, string key)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(KillDuringSaves).Assembly.Location);
        info.ArgumentList.Add(ChildMode);
        info.ArgumentList.Add(path);
        info.ArgumentList.Add(key);
        return Process.Start(info)!;
    }

    private static void Run(int kills)
    {
        var dir = Directory.CreateTempSubdirectory("cc-kill-saves-").FullName;
        var path = Path.Combine(dir, "prefs.txt");
        File.WriteAllText(path, "# CouchClash preferences v1\n# written by hand: must survive\nint Kept 7\nint Counter 0\n");
        var rng = new Random(22);
        int torn = 0, empty = 0, lost = 0, leftovers = 0;
        long saves = 0;
        for (var k = 0; k < kills; k++)
        {
            using var child = StartChild(path, "Counter");
            var confirmed = 0;
            var reader = Task.Run(() =>
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null) Volatile.Write(ref confirmed, int.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
            });
            // Let it get into its stride, then stop it dead somewhere in a save.
            while (Volatile.Read(ref confirmed) == 0 && !child.HasExited) Thread.Sleep(1);
            Thread.Sleep(rng.Next(20, 200));
            child.Kill();
            child.WaitForExit();
            reader.Wait();
            saves += confirmed;

            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
            if (bytes == null || bytes.Length == 0)
            {
                empty++;
                continue;
            }
            var log = new RecordingLog();
            var store = new FilePreferenceStore(path, log, Known);
            if (log.Lines.Count > 0 || !File.ReadAllText(path).StartsWith("# CouchClash preferences v1\n# written by hand", StringComparison.Ordinal)) torn++;
            if (store.GetInt("Kept", 0) != 7 || store.GetInt("Counter", 0) < confirmed) lost++;
            leftovers = Directory.GetFiles(dir, "*.tmp").Length;
        }
        Console.WriteLine($"{kills} kills during saves ({saves} saves reported done), torn {torn}, empty {empty}, lost {lost}; temporary files left after the last kill: {leftovers}");

        // Two writers on one file, no lock: each keeps its own key, and a reader never sees the file empty or torn.
        File.WriteAllText(path, "# CouchClash preferences v1\nint Kept 7\n");
        using var a = StartChild(path, "CounterA");
        using var b = StartChild(path, "CounterB");
        var lastA = 0;
        var lastB = 0;
        var readers = new[]
        {
            Task.Run(() => { string? l; while ((l = a.StandardOutput.ReadLine()) != null) Volatile.Write(ref lastA, int.Parse(l, System.Globalization.CultureInfo.InvariantCulture)); }),
            Task.Run(() => { string? l; while ((l = b.StandardOutput.ReadLine()) != null) Volatile.Write(ref lastB, int.Parse(l, System.Globalization.CultureInfo.InvariantCulture)); }),
        };
        int reads = 0, seenEmpty = 0, seenTorn = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (FileNotFoundException)
            {
                seenEmpty++;
                continue;
            }
            reads++;
            if (bytes.Length == 0) seenEmpty++;
            else if (bytes[^1] != (byte)'\n' || !bytes.AsSpan().StartsWith("# CouchClash preferences v1\n"u8)) seenTorn++;
        }
        a.Kill();
        b.Kill();
        a.WaitForExit();
        b.WaitForExit();
        Task.WaitAll(readers);
        var end = new FilePreferenceStore(path, new RecordingLog(), [.. Known, "CounterA", "CounterB"]);
        Console.WriteLine($"Two writers for 5 s ({lastA} and {lastB} saves): {reads} reads, empty {seenEmpty}, torn {seenTorn}; at the end CounterA {end.GetInt("CounterA", 0)} (last reported {lastA}), CounterB {end.GetInt("CounterB", 0)} (last reported {lastB}), Kept {end.GetInt("Kept", 0)}");
        Directory.Delete(dir, recursive: true);
    }
}
