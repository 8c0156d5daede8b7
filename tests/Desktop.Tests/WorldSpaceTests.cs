/*
 * Compares the renderer's matrices with the engine's own camera and with raylib's maths. Camera()
 * builds an engine camera in a small simulation, and Drawn() sends a world point through
 * WorldSpace's view and projection to a pixel, which the tests hold against TryWorldToScreen or
 * against a known side of the screen. Further tests check the mirrored z in model matrices and the
 * layout raylib expects. A second class tests how ShapeRenderer chooses the number of slices for
 * round shapes.
 */
using System.Numerics;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using Raylib_cs;
using Transform = CouchClash.Engine.Transform;
using EngineCamera = CouchClash.Engine.Render.Camera3D;

namespace CouchClash.Desktop.Tests;

/// <summary>The renderer's mirror into raylib's right-handed space must put things where the engine says they are.</summary>
public sealed class WorldSpaceTests
{
    private const int W = 1280;
    private const int H = 720;

    /// <summary>
    /// The component is created while the scene opens, so cam is set once Open returns. An up
    /// vector that is left out means world +y.
    /// </summary>
    private static EngineCamera Camera(Vector3 position, Vector3 lookAt, Vector3? up = null, float fov = 50f)
    {
        EngineCamera? cam = null;
        var sim = new Simulation(new SceneList().Add("cam", w =>
        {
            var o = w.Create("Camera");
            o.Transform.Position = position;
            o.Transform.Rotation = Transform.LookRotation(lookAt - position, up ?? Vector3.UnitY);
            cam = o.AddComponent<EngineCamera>();
            cam.FieldOfView = fov;
        }));
        sim.Open(0);
        return cam!;
    }

    private static Vector2 Drawn(EngineCamera cam, Vector3 world)
    {
        var t = cam.Transform;
        // View comes before projection because System.Numerics treats points as row vectors, which
        // apply the left matrix first. The aspect needs the float cast, as 1280 / 720 in integers
        // would be 1.
        var vp = WorldSpace.View(t.Position, t.Forward, t.Up) * WorldSpace.Projection(cam.FieldOfView, W / (float)H, cam.Near, cam.Far);
        // Fails at once if the point cannot be projected, so callers never compare a meaningless
        // position.
        Assert.True(WorldSpace.Project(world, vp, W, H, out var screen));
        return screen;
    }

    [Fact]
    public void World_plus_x_is_right_seen_from_minus_z_and_left_seen_from_plus_z()
    {
        var fromBack = Camera(new Vector3(0, 0, -10), Vector3.Zero);
        var fromFront = Camera(new Vector3(0, 0, 10), Vector3.Zero);
        // Looking along +z with y up, the engine has +x on the right; from the other side it is on
        // the left. A missing or doubled mirror would swap the two.
        Assert.True(Drawn(fromBack, new Vector3(2, 0, 0)).X > W / 2f);
        Assert.True(Drawn(fromFront, new Vector3(2, 0, 0)).X < W / 2f);
        // Up stays up either way.
        Assert.True(Drawn(fromFront, new Vector3(0, 2, 0)).Y < H / 2f);
    }

    /// <summary>
    /// Position, target, up and field of view. The third pose looks almost straight down, and its
    /// 0.01 in z keeps the view direction from being parallel to up. The last one is rolled by a
    /// tilted up vector.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> Poses() => new()
    {
        { new Vector3(0, 4.5f, 8), new Vector3(0, 1.2f, 0), Vector3.UnitY, 50f },
        { new Vector3(-6, 3, -2), new Vector3(1, 0, 3), Vector3.UnitY, 35f },
        { new Vector3(0, 12, 0.01f), Vector3.Zero, Vector3.UnitY, 70f },
        { new Vector3(3, 2, 5), new Vector3(0, 1, 0), Vector3.Normalize(new Vector3(0.4f, 1, 0)), 60f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Projection_agrees_with_the_engine_camera(Vector3 position, Vector3 lookAt, Vector3 up, float fov)
    {
        var cam = Camera(position, lookAt, up, fov);
        Vector3[] points = [lookAt, new(1, 0, 0), new(0, 0, 1), new(-2, 1.5f, 0.5f), new(0.5f, 3, -1), lookAt + new Vector3(0.3f, -0.7f, 0.2f)];
        foreach (var p in points)
        {
            // A point the engine cannot place on the screen has no expected pixel, so it is left
            // out for that pose.
            if (!cam.TryWorldToScreen(p, W, H, out var expected)) continue;
            var drawn = Drawn(cam, p);
            // The tolerance is a twentieth of a pixel, enough for float rounding but far below a
            // visible shift.
            Assert.True(Vector2.Distance(expected, drawn) < 0.05f, $"{p}: engine {expected}, renderer {drawn}");
        }
    }

    [Fact]
    public void Model_matrices_mirror_z_once()
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Yaw(90)) * Matrix4x4.CreateTranslation(1, 2, 3);
        // Yaw 90 turns the object's forward (+z) to +x; raylib sees +x, and the position with z negated.
        var m = WorldSpace.Model(world);
        Assert.Equal(new Vector3(1, 2, -3), m.Translation);
        // TransformNormal ignores the translation, so this tests the rotation part by itself.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, m);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), forward) < 1e-5f, forward.ToString());
    }

    [Fact]
    public void Matrices_handed_to_raylib_use_its_column_layout()
    {
        Assert.Equal(Raymath.MatrixTranslate(1, 2, 3), WorldSpace.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3)));
        var eye = new Vector3(1, 2, 3);
        var target = new Vector3(0, 0, 0);
        // The two libraries compute the look-at matrix separately, so rounding may differ and a
        // tolerant comparer is needed; the plain translation above has to match exactly.
        Assert.Equal(Raymath.MatrixLookAt(eye, target, Vector3.UnitY), WorldSpace.ToRaylib(Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY)), new MatrixNear());
    }

    private sealed class MatrixNear : IEqualityComparer<Matrix4x4>
    {
        public bool Equals(Matrix4x4 a, Matrix4x4 b)
        {
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Matrices that count as equal must share a hash, and with a tolerance no hash of the
        /// elements could promise that, so one constant serves them all.
        /// </summary>
        public int GetHashCode(Matrix4x4 m) => 0;
    }
}

/// <summary>
/// Checks the level that ShapeRenderer.LevelFor picks for a radius in pixels: the chosen slice
/// count must keep facets within the tolerance, and the next coarser one must not. Sizes beyond the
/// finest level and NaN are covered as well.
/// </summary>
public sealed class ShapeFinenessTests
{
    [Theory]
    [InlineData(0.2f, ShapeRenderer.FacetTolerance)]
    [InlineData(3f, ShapeRenderer.FacetTolerance)]
    [InlineData(12f, ShapeRenderer.FacetTolerance)]
    [InlineData(33f, ShapeRenderer.FacetTolerance)]
    [InlineData(60f, ShapeRenderer.FacetTolerance)]
    [InlineData(90f, ShapeRenderer.FacetTolerance)]
    [InlineData(3f, ShapeRenderer.SoftwareFacetTolerance)]
    [InlineData(12f, ShapeRenderer.SoftwareFacetTolerance)]
    [InlineData(33f, ShapeRenderer.SoftwareFacetTolerance)]
    [InlineData(90f, ShapeRenderer.SoftwareFacetTolerance)]
    public void A_round_shape_gets_the_coarsest_slices_whose_facets_stay_within_the_tolerance(float pixels, float tolerance)
    {
        // The gap between a circle and the middle of a facet, where the flat edge is farthest
        // inside. At radius 60 with 32 slices it is 60 * (1 - cos(pi / 32)), about 0.29 pixels.
        static float Error(float r, int slices) => r * (1f - MathF.Cos(MathF.PI / slices));
        var i = ShapeRenderer.LevelFor(pixels, tolerance);
        var slices = ShapeRenderer.LevelSlices;
        Assert.True(Error(pixels, slices[i]) <= tolerance + 1e-4f, $"{slices[i]} slices at {pixels} px");
        // Level 0 has nothing coarser to compare with. This check rejects a choice that is merely
        // fine enough but wastes triangles.
        if (i > 0) Assert.True(Error(pixels, slices[i - 1]) > tolerance, $"{slices[i - 1]} would do at {pixels} px");
    }

    [Fact]
    public void Shapes_too_big_for_the_finest_get_the_finest()
    {
        var slices = ShapeRenderer.LevelSlices;
        Assert.Equal(slices.Length - 1, ShapeRenderer.LevelFor(5000f));
        // NaN has no meaningful size and must still give a usable index, here the coarsest level.
        Assert.Equal(0, ShapeRenderer.LevelFor(float.NaN));
    }
}
