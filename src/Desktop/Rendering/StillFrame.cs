using System.Numerics;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The still part of the 3D picture (the sky and the static meshes: a ring and its crowd, a board, a
/// floor) kept as colour and depth while the camera holds, and put back each frame as one quad that
/// writes both; what moves is then drawn over it, hidden behind the ropes and the stands as before.
/// Under a software renderer this spares the still set's vertices and triangles every frame, which
/// cost far more than one full-window copy.
/// </summary>
internal sealed unsafe class StillFrame : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depth;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = texture(depth, fragTexCoord).r;
        }
        """;

    private Shader _shader;
    private int _locDepth;
    private RenderTexture2D _target;
    private int _width;
    private int _height;

    /// <summary>Whether the picture held is the one asked for by the last <see cref="Holds"/>.</summary>
    private bool _valid;

    private Key _kept;
    private Key _last;

    /// <summary>Everything the still picture depends on: where the camera is, the window, the light, the sky, the static meshes and their shadows.</summary>
    internal readonly struct Key(Matrix4x4 view, Matrix4x4 projection, int width, int height, Vector3 toLight, Vector3 lightColour, Vector3 ambient,
        Color top, Color bottom, int staticVersion, float shadows) : IEquatable<Key>
    {
        private readonly Matrix4x4 _view = view;
        private readonly Matrix4x4 _projection = projection;
        private readonly Vector3 _toLight = toLight;
        private readonly Vector3 _lightColour = lightColour;
        private readonly Vector3 _ambient = ambient;
        // Colours packed: raylib's colour has no typed equality, and comparing it through object would box each frame.
        private readonly long _sky = Pack(top) | ((long)Pack(bottom) << 32);
        private readonly int _staticVersion = staticVersion;

        /// <summary>The sun's shadow strength when the still set's shadows are in the picture; -1 when they are not.</summary>
        private readonly float _shadows = shadows;

        public int Width { get; } = width;
        public int Height { get; } = height;

        public bool Equals(Key o) => _view.Equals(o._view) && _projection.Equals(o._projection) && Width == o.Width && Height == o.Height
            && _toLight.Equals(o._toLight) && _lightColour.Equals(o._lightColour) && _ambient.Equals(o._ambient) && _sky == o._sky
            && _staticVersion == o._staticVersion && _shadows.Equals(o._shadows);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(_view, _projection, Width, Height, _sky, _staticVersion);

        /// <summary>Adds every field to a frame's digest.</summary>
        public void AddTo(ref Digest d)
        {
            d.Add(_view);
            d.Add(_projection);
            d.Add(Width);
            d.Add(Height);
            d.Add(_toLight.X); d.Add(_toLight.Y); d.Add(_toLight.Z);
            d.Add(_lightColour.X); d.Add(_lightColour.Y); d.Add(_lightColour.Z);
            d.Add(_ambient.X); d.Add(_ambient.Y); d.Add(_ambient.Z);
            d.Add((ulong)_sky);
            d.Add(_staticVersion);
            d.Add(_shadows);
        }

        private static uint Pack(Color c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
    }

    public StillFrame()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _locDepth = Raylib.GetShaderLocation(_shader, "depth");
    }

    public bool Valid => Raylib.IsShaderValid(_shader) && _locDepth >= 0;

    /// <summary>
    /// Whether the held picture can stand for the still set this frame (true), or must be made now first
    /// (<paramref name="make"/>), or neither: the camera or the set changed since the last frame, so it is
    /// drawn directly until they hold.
    /// </summary>
    public bool Holds(in Key key, out bool make)
    {
        make = false;
        var held = key.Equals(_last);
        _last = key;
        if (_valid && key.Equals(_kept)) return true;
        _valid = false;
        if (!held || !Valid) return false;
        if (!Fit(key.Width, key.Height)) return false;
        make = true;
        _kept = key;
        _valid = true;
        return true;
    }

    /// <summary>Drawing now goes into the held picture, cleared; end with <see cref="EndMake"/>.</summary>
    public void BeginMake()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
    }

    public void EndMake() => Raylib.EndTextureMode();

    private const uint Always = 0x0207;
    private const uint LessOrEqual = 0x0203;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static bool _lookedUp;

    /// <summary>
    /// Whether <see cref="Put"/> writes colour and depth wherever it draws, whatever the depth buffer held: then no
    /// clear is needed under it.
    /// </summary>
    public static bool Overwrites
    {
        get
        {
            if (!_lookedUp)
            {
                _lookedUp = true;
                // OpenGL 1.1: exported by the system library itself.
                var f = GlInfo.Proc("glDepthFunc");
                _depthFunc = f == 0 ? null : (delegate* unmanaged<uint, void>)f;
            }
            return _depthFunc != null;
        }
    }

    /// <summary>Puts the held picture into the window, colour and depth: one quad, one draw call.</summary>
    public void Put()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locDepth, new Texture2D { Id = _target.Depth.Id });
        Rlgl.EnableDepthTest();
        // Written whatever lies under it, so the window's depth needs no clear first (raylib's own test is "less or equal").
        if (Overwrites) _depthFunc(Always);
        Rlgl.DisableColorBlend();
        // Render textures keep their rows bottom up.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        if (Overwrites) _depthFunc(LessOrEqual);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Forgets the held picture (a scene change, a window resize).</summary>
    public void Forget()
    {
        _valid = false;
        _last = default;
    }

    private bool Fit(int width, int height)
    {
        if (_target.Id != 0 && width == _width && height == _height) return true;
        Release();
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return false;
        var target = new RenderTexture2D { Id = id };
        Rlgl.EnableFramebuffer(id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1 };
        Rlgl.FramebufferAttach(id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        _target = target;
        if (!complete)
        {
            Release();
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    private void Release()
    {
        if (_target.Id == 0) return;
        // Unloads the colour texture and the framebuffer, and with it the depth texture attached.
        Raylib.UnloadRenderTexture(_target);
        _target = default;
        _width = _height = 0;
        _valid = false;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
