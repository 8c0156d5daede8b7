using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>What <see cref="MenuDecor.Build"/> made, for the scene to wire and for tests to read.</summary>
public sealed record MenuDecorParts(
    SceneObject Sky,
    SceneObject DayMenu,
    SceneObject DayTrigger,
    SceneObject DayClouds,
    SceneObject DayCloud,
    SceneObject NightMenu,
    SceneObject NightTrigger,
    SceneObject NightClouds,
    SceneObject NightCloud,
    SceneObject StatusBar,
    TimeCheck TimeCheck);

/// <summary>
/// The menu's living background: a day and a night sky, each with its stream of clouds and their spawner,
/// and the clock and battery reading. Both skies start hidden; <see cref="TimeCheck"/> shows one.
///
/// Clouds and spawners live under the plain object "Sky" (no rectangle of its own), so their transform
/// positions are canvas units measured from the canvas centre, the same numbers the 2D colliders use.
/// </summary>
public static class MenuDecor
{
    /// <summary>Clouds in each stream while none is inside its spawner (one more while one is).</summary>
    public const int CloudsPerStream = 3;

    public static readonly Vector2 CloudSize = new(600, 260);
    public static readonly Vector2 SpawnerSize = new(200, 900);
    public static readonly Vector2 SpawnerPosition = new(-1500, 200);
    public const float DayCloudY = 330f;
    public const float NightCloudY = 300f;
    public const float DaySpeed = -0.45f;
    public const float NightSpeed = -0.32f;

    /// <summary>Where a cloud's centre is when it first touches the spawner, drifting left.</summary>
    public static float EntryX => SpawnerPosition.X + SpawnerSize.X / 2 + CloudSize.X / 2;

    /// <summary>
    /// Gap between clouds: a cloud entering the spawner restarts one at x = 1500, so with the clouds this far
    /// apart the new one falls exactly into line behind the others and the stream stays even.
    /// </summary>
    public static float CloudSpacing => (CloudSpawner.StartX - EntryX) / CloudsPerStream;

    private static readonly Rgba DayCloudTint = Rgba.White;
    private static readonly Rgba NightCloudTint = new(0.42f, 0.47f, 0.7f, 0.8f);

    /// <summary>
    /// Builds the skies under <paramref name="decorParent"/> (a canvas behind the menu's controls, or an object
    /// covering it) and the clock and battery reading in the top-right corner of <paramref name="hudParent"/>.
    /// </summary>
    public static MenuDecorParts Build(World world, Transform decorParent, Transform hudParent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(decorParent);
        ArgumentNullException.ThrowIfNull(hudParent);

        var sky = world.Create("Sky", decorParent);

        var day = Backdrop(sky.Transform, "DayMenu", AmbienceArt.DaySky);
        var rays = Picture(day.Transform, "SunRays", AmbienceArt.Rays, UiKit.TopLeft, new Vector2(330, -250), new Vector2(720, 720));
        Picture(day.Transform, "Sun", AmbienceArt.Sun, UiKit.TopLeft, new Vector2(330, -250), new Vector2(230, 230));
        rays.Object.AddComponent<SunGlow>().Rays = rays;
        Hills(day.Transform, Rgba.Hex("#6cc46a"));
        var dayClouds = world.Create("DayClouds", day.Transform);
        var dayCloud = CloudTemplate(world, "DayCloud", DayCloudY, DaySpeed, DayCloudTint);
        var dayTrigger = Spawner<SpawningCloudsDay>(day.Transform, "DayTrigger", dayCloud, dayClouds);
        FillStream(world, dayCloud, dayClouds, 0.5f);

        var night = Backdrop(sky.Transform, "NightMenu", AmbienceArt.NightSky);
        Stars(night.Transform);
        Picture(night.Transform, "Moon", AmbienceArt.Moon, UiKit.TopLeft, new Vector2(330, -250), new Vector2(260, 260));
        Hills(night.Transform, Rgba.Hex("#1f2a55"));
        var nightClouds = world.Create("NightClouds", night.Transform);
        var nightCloud = CloudTemplate(world, "NightCloud", NightCloudY, NightSpeed, NightCloudTint);
        var nightTrigger = Spawner<SpawningClouds>(night.Transform, "NightTrigger", nightCloud, nightClouds);
        FillStream(world, nightCloud, nightClouds, 0.2f);

        // Shown by TimeCheck, one pair of the two.
        day.SetActive(false);
        dayTrigger.SetActive(false);
        night.SetActive(false);
        nightTrigger.SetActive(false);

        var (bar, clock, batteryText, gauge) = StatusBar(hudParent);

        var check = sky.AddComponent<TimeCheck>(t =>
        {
            t.DayMenu = day;
            t.DayTrigger = dayTrigger;
            t.NightMenu = night;
            t.NightTrigger = nightTrigger;
            t.Time = clock;
            t.BatteryText = batteryText;
            t.BatteryProgressing = gauge;
        });

        return new MenuDecorParts(sky, day, dayTrigger, dayClouds, dayCloud, night, nightTrigger, nightClouds, nightCloud, bar, check);
    }

    private static SceneObject Backdrop(Transform sky, string name, Sprite picture)
    {
        var o = UiKit.Cover(sky, name, Rgba.White);
        var img = o.Require<Image>();
        img.Sprite = picture;
        img.RaycastTarget = false;
        return o;
    }

    private static Image Picture(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = UiKit.Group(parent, name, anchor, size, position, UiKit.Centre);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    private static void Hills(Transform parent, Rgba tint)
    {
        var o = parent.Object.World.Create("Hills", parent);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Size = new Vector2(0, 300);
        var img = o.AddComponent<Image>();
        img.Sprite = AmbienceArt.Hills;
        img.Colour = tint;
        img.RaycastTarget = false;
    }

    private static void Stars(Transform night)
    {
        const int count = 44;
        var images = new Image[count];
        var phases = new float[count];
        for (var i = 0; i < count; i++)
        {
            // A fixed scatter over the upper two thirds, the same on every start.
            var u = Hash(i * 2 + 1);
            var v = 0.38f + 0.6f * Hash(i * 2 + 2);
            var size = 18f + 26f * Hash(i + 101);
            var o = night.Object.World.Create("Star", night);
            o.AddComponent<UiRect>().Place(new Vector2(u, v), UiKit.Centre, new Vector2(size, size), Vector2.Zero);
            var img = o.AddComponent<Image>();
            img.Sprite = AmbienceArt.Star;
            img.RaycastTarget = false;
            images[i] = img;
            phases[i] = Hash(i + 211) * MathF.Tau;
        }
        night.Object.AddComponent<StarField>(s =>
        {
            s.Stars = images;
            s.Phases = phases;
        });
    }

    private static float Hash(int n)
    {
        var x = (uint)n * 0x9E3779B1u;
        x ^= x >> 15;
        x *= 0x85EBCA77u;
        x ^= x >> 13;
        return (x & 0xFFFFFF) / 16777216f;
    }

    private static SceneObject CloudTemplate(World world, string name, float y, float speed, Rgba tint)
    {
        var t = world.CreateTemplate(name);
        t.AddComponent<UiRect>().Place(UiKit.Centre, UiKit.Centre, CloudSize, new Vector2(0, y));
        t.AddComponent<Body2D>(b =>
        {
            b.IsKinematic = true;
            b.GravityScale = 0f;
        });
        t.AddComponent<BoxCollider2D>(c => c.Size = CloudSize);
        t.AddComponent<transformClouds>(c => c.Speed = speed);
        // Three puffs of different sizes, so each cloud reads as a loose bank rather than one stamp.
        Puff(t.Transform, new Vector2(-90, -20), new Vector2(330, 165), tint);
        Puff(t.Transform, new Vector2(150, 50), new Vector2(250, 125), tint);
        Puff(t.Transform, new Vector2(210, -70), new Vector2(170, 85), tint.WithAlpha(tint.A * 0.9f));
        return t;
    }

    private static void Puff(Transform cloud, Vector2 position, Vector2 size, Rgba tint)
    {
        var o = UiKit.Group(cloud, "Puff", UiKit.Centre, size, position, UiKit.Centre);
        var img = o.AddComponent<Image>();
        img.Sprite = AmbienceArt.Cloud;
        img.Colour = tint;
        img.RaycastTarget = false;
    }

    private static SceneObject Spawner<T>(Transform parent, string name, SceneObject template, SceneObject clouds) where T : CloudSpawner, new()
    {
        var o = UiKit.Group(parent, name, UiKit.Centre, SpawnerSize, SpawnerPosition, UiKit.Centre);
        o.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = SpawnerSize;
            c.IsTrigger = true;
        });
        o.AddComponent<T>(s =>
        {
            s.Clouds = template;
            s.Parent = clouds;
        });
        return o;
    }

    /// <summary>Lays the first clouds out in line, as if the stream had been running.</summary>
    private static void FillStream(World world, SceneObject template, SceneObject clouds, float lead)
    {
        for (var k = 0; k < CloudsPerStream; k++)
        {
            var c = world.Clone(template, clouds.Transform);
            var p = c.Transform.LocalPosition;
            c.Transform.LocalPosition = new Vector3(CloudSpawner.StartX - (lead + k) * CloudSpacing, p.Y, 0f);
        }
    }

    private static (SceneObject Bar, Label Clock, Label BatteryText, Image Gauge) StatusBar(Transform hud)
    {
        var bar = UiKit.Panel(hud, "StatusBar", UiKit.TopRight, new Vector2(430, 96), new Vector2(-36, -28),
            new Rgba(0.05f, 0.06f, 0.12f, 0.45f), UiKit.TopRight);
        var barImage = bar.Require<Image>();
        barImage.CornerRadius = 48;
        barImage.RaycastTarget = false;

        var gauge = UiKit.Group(bar.Transform, "BatteryGauge", new Vector2(0, 0.5f), new Vector2(92, 46), new Vector2(30, 0), new Vector2(0, 0.5f));
        var fill = gauge.AddComponent<Image>();
        fill.Shape = ImageShape.Rounded;
        fill.CornerRadius = 9;
        fill.Colour = BatteryLook.Full;
        fill.RaycastTarget = false;
        gauge.AddComponent<BatteryLook>().Gauge = fill;
        var rim = UiKit.Group(gauge.Transform, "Rim", UiKit.Centre, Vector2.Zero);
        rim.Require<UiRect>().Fill(-5);
        var rimImage = rim.AddComponent<Image>();
        rimImage.Colour = Rgba.Clear;
        rimImage.Shape = ImageShape.Rounded;
        rimImage.CornerRadius = 12;
        rimImage.OutlineColour = UiKit.Paper;
        rimImage.OutlineWidth = 4;
        rimImage.RaycastTarget = false;
        var nub = UiKit.Group(gauge.Transform, "Nub", new Vector2(1, 0.5f), new Vector2(9, 20), new Vector2(8, 0), new Vector2(0, 0.5f));
        var nubImage = nub.AddComponent<Image>();
        nubImage.Colour = UiKit.Paper;
        nubImage.Shape = ImageShape.Rounded;
        nubImage.CornerRadius = 3;
        nubImage.RaycastTarget = false;

        var battery = UiKit.Text(bar.Transform, "Battery", "", 44, new Vector2(0, 0.5f), new Vector2(142, 0), new Vector2(120, 70),
            align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        var clock = UiKit.Text(bar.Transform, "Clock", "", 60, new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(160, 80),
            align: TextAlign.Right, pivot: new Vector2(1, 0.5f));
        // No reading until the battery has been asked: a menu opened under an interstitial waits paused.
        gauge.SetActive(false);
        battery.Object.SetActive(false);
        return (bar, clock, battery, fill);
    }
}
