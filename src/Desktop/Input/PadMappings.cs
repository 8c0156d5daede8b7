using Raylib_cs;

namespace CouchClash.Desktop.Input;

/// <summary>
/// Game-controller mappings (SDL's text format) for pads that report raw buttons and axes. The window
/// layer already knows many pads; these add the common Linux drivers' layouts, and a
/// "gamecontrollerdb.txt" beside the executable (or the file named by COUCHCLASH_PAD_MAPPINGS) adds more.
/// </summary>
internal static class PadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string Variable = "COUCHCLASH_PAD_MAPPINGS";

    // The kernel's xpad driver numbers an Xbox pad's buttons A B X Y LB RB Back Start Guide LS RS.
    private const string XpadLayout =
        "a:b0,b:b1,x:b2,y:b3,leftshoulder:b4,rightshoulder:b5,back:b6,start:b7,guide:b8,leftstick:b9,rightstick:b10," +
        "leftx:a0,lefty:a1,lefttrigger:a2,rightx:a3,righty:a4,righttrigger:a5,dpup:h0.1,dpright:h0.2,dpdown:h0.4,dpleft:h0.8,platform:Linux,";

    // The PlayStation driver: cross circle triangle square L1 R1 L2 R2 Share Options PS L3 R3.
    private const string PlayStationLayout =
        "a:b0,b:b1,y:b2,x:b3,leftshoulder:b4,rightshoulder:b5,back:b8,start:b9,guide:b10,leftstick:b11,rightstick:b12," +
        "leftx:a0,lefty:a1,lefttrigger:a2,rightx:a3,righty:a4,righttrigger:a5,dpup:h0.1,dpright:h0.2,dpdown:h0.4,dpleft:h0.8,platform:Linux,";

    // GUIDs: bus, vendor, product and version, each as two little-endian bytes followed by two zero bytes.
    public static readonly string Builtin = string.Join('\n',
        "030000005e0400008e02000010010000,Xbox 360 Controller," + XpadLayout,
        "030000005e0400008e02000014010000,Xbox 360 Controller," + XpadLayout,
        "030000005e040000ea02000001030000,Xbox One Controller," + XpadLayout,
        "050000005e040000e002000003090000,Xbox One Wireless Controller," + XpadLayout,
        "030000004c050000c405000011810000,PS4 Controller," + PlayStationLayout,
        "030000004c050000cc09000011810000,PS4 Controller," + PlayStationLayout,
        "030000004c050000e60c000011810000,PS5 Controller," + PlayStationLayout) + "\n";

    public static void Load(CouchClash.Engine.ILog log)
    {
        Apply(Builtin, "built-in", log);
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path)) path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path)) return;
        try
        {
            Apply(File.ReadAllText(path), path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Pad mappings {path} could not be read: {e.Message}");
        }
    }

    private static void Apply(string text, string from, CouchClash.Engine.ILog log)
    {
        // One line at a time, so that a malformed line costs only itself.
        var added = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (Raylib.SetGamepadMappings(line) > 0) added++;
        }
        log.Write($"Pad mappings: {added} from {from}");
    }
}
