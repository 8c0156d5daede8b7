/// <summary>
/// The eight preference keys, their kinds and the defaults their readers pass. "Sound" and "FPS" are
/// floats, the other six integers; every key is always written and read with the same kind. Below them
/// are the keys of the desktop game's own settings.
/// </summary>
public static class PrefKeys
{
    /// <summary>Integer: the player count chosen in the menu (2, 3 or 4).</summary>
    public const string PlayerKolvo = "PlayerKolvo";
    public const int PlayerKolvoDefault = 4;

    /// <summary>Integer: replays and returns to the menu since the last interstitial.</summary>
    public const string Ads = "Ads";
    public const int AdsDefault = 0;

    /// <summary>Integer: the consent panel's choice; exactly 1 means consent.</summary>
    public const string IfConsent = "ifconsent";
    public const int IfConsentDefault = 0;

    /// <summary>Integer: 0 until the consent panel has been answered.</summary>
    public const string IfConsentV = "ifConsentV";
    public const int IfConsentVDefault = 0;

    /// <summary>Integer: 1 once the consent scene has been answered, whichever the answer.</summary>
    public const string ResultGdpr = "result_gdpr";
    public const int ResultGdprDefault = 0;

    /// <summary>Integer: the consent scene's answer, 1 agree, 0 decline; no game code reads it.</summary>
    public const string ResultGdprSdk = "result_gdpr_sdk";

    /// <summary>Float: master volume, 0 to 1; applied at start with this default (the settings screen defaults to its slider).</summary>
    public const string Sound = "Sound";
    public const float SoundDefault = 1f;

    /// <summary>Float: frame-rate cap; applied at start with this default (the settings screen defaults to its slider).</summary>
    public const string Fps = "FPS";
    public const float FpsDefault = 60f;

    // ---------------------------------------------------------------- keys of our own, beside the eight

    /// <summary>Integer: 1 when the player saved the settings with full screen on, 0 with it off; unset until then.</summary>
    public const string Fullscreen = "cc.Fullscreen";

    /// <summary>Integer: bit N set when a robot plays colour N (Red 0, Blue 1, Green 2, Yellow 3), chosen in the menu's seat strip.</summary>
    public const string RobotSeats = "cc.RobotSeats";
    public const int RobotSeatsDefault = 0;

    /// <summary>Integer: 1 when robots run the colours a game keeps although nobody plays them (the sprint, tile painting).</summary>
    public const string RobotsIdle = "cc.RobotsIdle";
    public const int RobotsIdleDefault = 0;

    /// <summary>Integer: every robot's skill, 0 Easy, 1 Normal, 2 Hard.</summary>
    public const string RobotSkill = "cc.RobotSkill";

    /// <summary>Integer: multisampling, a <see cref="CouchClash.Game.Multisampling"/> (0 Auto, 1 On, 2 Off); read when the window opens.</summary>
    public const string Multisampling = "cc.Multisampling";
    public const int MultisamplingDefault = (int)CouchClash.Game.Multisampling.Auto;

    /// <summary>Integer: 1 while phones may join as controllers (the game listens on the local network), 0 off.</summary>
    public const string Phones = "cc.Phones";
    public const int PhonesDefault = 0;

    /// <summary>Every key the game reads or writes: the store always keeps these, whatever else a file holds.</summary>
    public static readonly string[] All = [PlayerKolvo, Ads, IfConsent, IfConsentV, ResultGdpr, ResultGdprSdk, Sound, Fps, Fullscreen, RobotSeats, RobotsIdle, RobotSkill, Multisampling, Phones];
}
