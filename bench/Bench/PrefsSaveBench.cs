using BenchmarkDotNet.Attributes;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Bench;

/// <summary>
/// A save of the settings (one frame's writes, one replace of the file), from a store that was loaded
/// from a normal file and from one stuffed with 50 MB of keys the game does not use: a save is what a
/// player waits for in the frame of a replay or a settings save. Loading the stuffed file is timed too,
/// as it happens once at start.
/// </summary>
[MemoryDiagnoser]
public class PrefsSaveBench
{
    private string _dir = "";
    private string _stuffed = "";
    private static readonly string[] Known = ["PlayerKolvo", "Ads", "ifconsent", "ifConsentV", "result_gdpr", "result_gdpr_sdk", "Sound", "FPS"];

    private FilePreferenceStore _store = null!;
    private int _n;

    [Params(false, true)]
    public bool Stuffed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("cc-prefs-bench-").FullName;
        _stuffed = Path.Combine(_dir, "stuffed.txt");
        using (var w = new StreamWriter(_stuffed))
        {
            w.Write("int result_gdpr 1\nint PlayerKolvo 3\n");
            var i = 0;
            while (w.BaseStream.Position < 50L << 20) w.Write($"int junk{i++} 1\n");
        }
        var path = Path.Combine(_dir, "prefs.txt");
        if (Stuffed) File.Copy(_stuffed, path, overwrite: true);
        else File.WriteAllText(path, "int result_gdpr 1\nint PlayerKolvo 3\nfloat Sound 0.5\nfloat FPS 60\n");
        _store = new FilePreferenceStore(path, new RecordingLog(), Known);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void SaveOneFrame()
    {
        _store.SetFloat("Sound", (_n++ % 100) / 100f);
        _store.SetFloat("FPS", 60f);
        _store.Flush();
    }

    [Benchmark]
    public FilePreferenceStore LoadAtStart() => new(Stuffed ? _stuffed : Path.Combine(_dir, "prefs.txt"), new RecordingLog(), Known);
}
