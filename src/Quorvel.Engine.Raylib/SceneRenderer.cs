using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RMesh = Raylib_cs.Mesh;
using Camera = Quorvel.Engine.Camera;
using Color = Quorvel.Engine.Color;
using Mesh = Quorvel.Engine.Mesh;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws a platform's scene through its main camera: the background gradient, solid meshes near
/// to far (so hidden pixels are not shaded), the highlight glow, then see-through meshes far to
/// near. Shapes of parts are drawn at the detail their size on screen needs. The engine is
/// left-handed and GL is right-handed, so the view matrix mirrors Z; that also mirrors the
/// winding on screen, so what GL calls front faces are the engine's back faces and culling is
/// set the other way round.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // rlgl's cull face names.
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private readonly GpuMeshCache _meshes = new();
    private readonly RShader _lit, _unlit, _glass, _mask, _glow;
    // The same lighting for an orthographic camera, without the per-pixel world position.
    private readonly RShader _litOrtho, _glassOrtho;
    private RMaterial _material;
    private readonly RShader _defaultShader;
    private RenderTexture2D _maskTarget;
    private readonly List<MeshRenderer> _all = new();
    private readonly List<(MeshRenderer R, float Depth)> _solid = new();
    private readonly List<(MeshRenderer R, float Depth)> _clear = new();
    private readonly List<MeshRenderer> _glowing = new();
    private readonly HashSet<string> _reported = new();
    private int _framesSinceSweep;
    private bool _warnedNoCamera;

    /// <summary>The game camera's colours, drawn when there is no camera yet.</summary>
    internal static readonly Color BackdropTop = Color.FromHex("#6A5AE0"), BackdropBottom = Color.FromHex("#A495FF");

    /// <summary>Direction towards the key light, in world space (upper left, in front).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));
    public Color LightColor { get; set; } = new(1.0f, 0.97f, 0.92f);
    public Color AmbientSky { get; set; } = new(0.58f, 0.56f, 0.66f);
    public Color AmbientGround { get; set; } = new(0.36f, 0.30f, 0.42f);
    public Color RimColor { get; set; } = new(0.85f, 0.88f, 1.0f);
    public float RimStrength { get; set; } = 0.35f;
    public float SpecularStrength { get; set; } = 0.35f;
    public Color GlassRimColor { get; set; } = new(0.92f, 0.95f, 1.0f);
    public float GlassRimStrength { get; set; } = 0.75f;
    public Color GlowColor { get; set; } = Color.FromHex("#FFD24A");
    /// <summary>Glow reach in pixels at a 540-pixel-wide window; it scales with the window.</summary>
    public float GlowRadius { get; set; } = 9f;

    /// <summary>GPU meshes held now.</summary>
    public int GpuMeshCount => _meshes.Count;
    /// <summary>Meshes drawn in the last frame (a glass mesh counts once).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Scene triangles sent to GL in the last frame.</summary>
    public int TrianglesLastFrame { get; private set; }
    /// <summary>Scene draw calls in the last frame: meshes, the background, the glow, the blit.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>
    /// Draws shapes of parts at the detail their size on screen needs (on by default); off draws
    /// every shape at the counts its parts ask for.
    /// </summary>
    public bool DetailBySize { get; set; } = true;

    /// <summary>
    /// Told by the host how long the last frame took from the start of drawing to the end of the
    /// swap; frames that drew the scene feed the supersampling choice.
    /// </summary>
    public void FrameShown(double ms)
    {
        if (!_drewScene || Supersample != null || _choice == null) return;
        _drewScene = false;
        if (_choice.Add(ms)) Log.Info($"Renderer: supersampling {_choice.Factor}x now ({_choice.LastReason})");
    }

    private bool _drewScene;
    private SupersampleChoice? _choice;

    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer()
    {
        _lit = Load("lit", Shaders.LitFragment(orthographic: false));
        _unlit = Load("unlit", Shaders.UnlitFragment);
        _glass = Load("glass", Shaders.GlassFragment(orthographic: false));
        _litOrtho = Load("orthographic lit", Shaders.LitFragment(orthographic: true), Shaders.MeshVertexOrthographic);
        _glassOrtho = Load("orthographic glass", Shaders.GlassFragment(orthographic: true), Shaders.MeshVertexOrthographic);
        _mask = Load("mask", Shaders.MaskFragment);
        _glow = RL.LoadShaderFromMemory(null, Shaders.GlowFragment);
        if (!IsCustom(_glow)) Log.Error("Renderer: the glow shader did not compile; highlights draw without glow");
        _material = RL.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _litPrograms = new[] { _lit, _litOrtho };
        _glassPrograms = new[] { _glass, _glassOrtho };
        _lighted = new[] { _lit, _glass, _litOrtho, _glassOrtho };
    }

    private readonly RShader[] _lighted, _litPrograms, _glassPrograms;

    private static RShader Load(string name, string fragment, string vertex = Shaders.MeshVertex)
    {
        var s = RL.LoadShaderFromMemory(vertex, fragment);
        if (!IsCustom(s)) Log.Error($"Renderer: the {name} shader did not compile; those meshes use Raylib's default shader");
        return s;
    }

    /// <summary>Raylib answers a shader that failed to build with its default one.</summary>
    private static bool IsCustom(RShader s) => RL.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Draws the scene at this many pixels per window pixel and shrinks it onto the window, to
    /// smooth edges (no multisampling is asked of the window). Null chooses by what frames cost:
    /// 2 to begin with on a GPU, 1 on software GL, then down when 2 breaks the budget and up
    /// only when 2 would plainly fit (<see cref="SupersampleChoice"/>).
    /// </summary>
    public int? Supersample { get; set; }

    /// <summary>What one frame may take to draw and show before supersampling gives way: half a frame at 60 per second.</summary>
    public double SupersampleBudgetMs { get; set; } = 1000.0 / 60 / 2;

    /// <summary>The factor in use for the last frame.</summary>
    public int SupersampleInUse { get; private set; } = 1;

    private bool? _softwareGl;
    private RenderTexture2D _ssTarget;

    /// <summary>Draws the whole scene onto the window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Platform platform)
    {
        int sw = RL.GetRenderWidth(), sh = RL.GetRenderHeight();
        if (sw <= 0 || sh <= 0) return;
        var cam = platform.MainCamera;
        if (cam == null || cam.IsDestroyed)
        {
            if (!_warnedNoCamera) { Log.Error("Renderer: the scene has no main camera; drawing the background only"); _warnedNoCamera = true; }
            DrawBackground(sw, sh, BackdropTop, BackdropBottom);
            return;
        }
        _warnedNoCamera = false;
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        DrawCallsLastFrame = 0;

        int ss = PickSupersample(sw, sh);
        int w = sw * ss, h = sh * ss;
        SupersampleInUse = ss;
        bool offscreen = ss > 1;

        SetDetailScale(cam, h);
        int overlayMask = OverlayMask(platform);
        Collect(platform.Scene, cam, overlayMask);
        var view = GlView(cam);
        var proj = Projection(cam, w, h);
        SetFrameUniforms(cam);

        // The glow mask is a target of its own, so it is drawn before the frame's target is bound.
        bool glow = _glowing.Count > 0 && IsCustom(_glow) && DrawGlowMask(w, h, view, proj);

        if (offscreen) RL.BeginTextureMode(_ssTarget);
        try
        {
            DrawBackground(w, h, cam.BackgroundTop, cam.BackgroundBottom);
            DrawCallsLastFrame++;
            DrawSolid(view, proj);
            if (glow) DrawGlow(w, h, ss, cam);
            DrawClear(view, proj);
            DrawParticles(platform, cam, view, proj, overlayMask);
        }
        finally
        {
            if (offscreen)
            {
                RL.EndTextureMode();
                // Render targets are stored bottom-up, hence the negative source height; bilinear
                // sampling at 2:1 averages each 2x2 block exactly. Glass leaves the target's alpha
                // below 1, so the copy replaces the window's pixels instead of blending over them.
                var src = new Rectangle(0, 0, w, -h);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                RL.DrawTexturePro(_ssTarget.Texture, src, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                DrawCallsLastFrame++;
            }
        }
        _drewScene = DrawnLastFrame > 0;

        if (++_framesSinceSweep >= 120)
        {
            _framesSinceSweep = 0;
            _meshes.Sweep();
        }
    }

    private static int OverlayMask(Platform platform) =>
        platform.OverlayCamera is { IsDestroyed: false, IsActiveAndEnabled: true } o ? o.CullingMask : 0;

    /// <summary>
    /// Draws what the platform's overlay camera sees over the frame drawn so far (after the UI),
    /// with a fresh depth buffer and no background; nothing at all without an overlay camera.
    /// </summary>
    public void DrawOverlay(Platform platform)
    {
        var cam = platform.OverlayCamera;
        if (cam == null || cam.IsDestroyed || !cam.IsActiveAndEnabled) return;
        int sw = RL.GetRenderWidth(), sh = RL.GetRenderHeight();
        if (sw <= 0 || sh <= 0) return;
        SetDetailScale(cam, sh);
        Collect(platform.Scene, cam, 0);
        var view = GlView(cam);
        var proj = Projection(cam, sw, sh);
        SetFrameUniforms(cam);
        // Only the depth is cleared: with colour writes off the clear leaves the UI's pixels.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        DrawSolid(view, proj);
        DrawClear(view, proj);
        DrawParticles(platform, cam, view, proj, 0);
    }

    private int PickSupersample(int sw, int sh)
    {
        int want = Supersample ?? AutoSupersample();
        // Keep the target within what every GPU takes.
        while (want > 1 && Math.Max(sw, sh) * want > 4096) want--;
        want = Math.Clamp(want, 1, 4);
        if (want == 1) return 1;
        if (!EnsureTarget(sw * want, sh * want))
        {
            Supersample = 1;
            return 1;
        }
        return want;
    }

    /// <summary>The frame's own target at this size; false (logged once) when GL gives none.</summary>
    private bool EnsureTarget(int w, int h)
    {
        if (_ssTarget.Id != 0 && _ssTarget.Texture.Width == w && _ssTarget.Texture.Height == h) return true;
        if (_ssTarget.Id != 0) RL.UnloadRenderTexture(_ssTarget);
        _ssTarget = RL.LoadRenderTexture(w, h);
        if (_ssTarget.Id == 0)
        {
            if (_reported.Add("target " + w + "x" + h)) Log.Error($"Renderer: no {w}x{h} render target; drawing straight to the window");
            return false;
        }
        RL.SetTextureFilter(_ssTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    private int AutoSupersample()
    {
        if (_choice == null)
        {
            string? name = null;
            try { name = GlInfo.Renderer(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
            _softwareGl = GlInfo.IsSoftware(name);
            // Software GL pays for every pixel on the processor, so it starts without.
            _choice = new SupersampleChoice(_softwareGl == true ? 1 : 2, SupersampleBudgetMs);
            Log.Info($"Renderer: {name ?? "unknown GL"}; supersampling {_choice.Factor}x to begin with, then as frames allow");
        }
        return _choice.Factor;
    }

    private void DrawSolid(Matrix4x4 view, Matrix4x4 proj)
    {
        Begin3D(view, proj);
        try
        {
            Rlgl.EnableBackfaceCulling();
            foreach (var (r, _) in _solid) DrawOne(r, ShaderFor(r.Material));
        }
        finally { End3D(); }
    }

    private void DrawClear(Matrix4x4 view, Matrix4x4 proj)
    {
        if (_clear.Count == 0) return;
        Begin3D(view, proj);
        try
        {
            Rlgl.DisableDepthMask();
            Rlgl.EnableBackfaceCulling();
            foreach (var (r, _) in _clear)
            {
                var shader = ShaderFor(r.Material);
                if (r.Material == MaterialKind.Glass) DrawGlass(r, shader);
                else DrawOne(r, shader);
            }
        }
        finally
        {
            Rlgl.EnableDepthMask();
            End3D();
        }
    }

    private SvgTextures? _particlePictures;
    // Pictures for particles are made once at this size; particles are small, so one size does.
    private const int ParticlePicturePixels = 64;

    /// <summary>
    /// Live particles as quads facing the camera, last and without the depth test: an effect is a
    /// flash over the objects (a burst in the tray would otherwise be cut by the tray, one inside
    /// the sphere dimmed by the glass). One rlgl batch per picture and blend mode; nothing is
    /// allocated per particle.
    /// </summary>
    private void DrawParticles(Platform platform, Camera cam, Matrix4x4 view, Matrix4x4 proj, int exclude)
    {
        var emitters = platform.Scene.Emitters;
        bool any = false;
        for (int i = 0; i < emitters.Count && !any; i++) any = emitters[i].AliveCount > 0;
        if (!any) return;
        _particlePictures ??= new SvgTextures(platform.Resources);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Begin3D(view, proj);
        bool additive = false;
        try
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (e.AliveCount == 0 || !e.IsActiveAndEnabled || !Layers.InMask(e.GameObject.Layer, cam.CullingMask) || Layers.InMask(e.GameObject.Layer, exclude)) continue;
                try
                {
                    var settings = e.Settings;
                    if (settings.Additive != additive)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.SetBlendMode(settings.Additive ? BlendMode.Additive : BlendMode.Alpha);
                        additive = settings.Additive;
                    }
                    uint texture = Rlgl.GetTextureIdDefault();
                    if (settings.Sprite is { Length: > 0 } sprite && _particlePictures.Get(sprite, ParticlePicturePixels, ParticlePicturePixels) is { Id: > 0 } t)
                        texture = t.Id;
                    DrawEmitter(e, texture, right, up);
                    DrawCallsLastFrame++;
                }
                catch (Exception ex)
                {
                    if (_reported.Add("particles " + e.GameObject.Name + ex.GetType().Name))
                        Log.Error($"Renderer: drawing the particles of \"{e.GameObject.Name}\" failed: {ex.Message}");
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            End3D();
        }
    }

    private void DrawEmitter(ParticleEmitter e, uint texture, Vector3 right, Vector3 up)
    {
        var sim = e.Simulation;
        var toWorld = e.ParticlesToWorld;
        float scale = e.Settings.WorldSpace ? 1 : MeshBuilder.MaxScale(toWorld);
        var particles = sim.Particles;
        Rlgl.CheckRenderBatchLimit(particles.Length * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = sim.SizeOf(p) * scale * 0.5f;
            if (!(half > 0)) continue;
            var c = sim.ColorOf(p);
            var at = Vector3.Transform(p.Position, toWorld);
            float a = p.Rotation * MathEx.Deg2Rad;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            Corner(at - r + u, 0, 0);
            Corner(at - r - u, 0, 1);
            Corner(at + r - u, 1, 1);
            Corner(at + r + u, 1, 0);
            TrianglesLastFrame += 2;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <param name="exclude">layers left out (those of the overlay camera)</param>
    private void Collect(Scene scene, Camera cam, int exclude)
    {
        _all.Clear(); _solid.Clear(); _clear.Clear(); _glowing.Clear();
        scene.Collect(_all);
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        foreach (var r in _all)
        {
            if (!r.ShouldDraw || !Layers.InMask(r.GameObject.Layer, cam.CullingMask) || Layers.InMask(r.GameObject.Layer, exclude)) continue;
            if (r.IsTransparent)
            {
                var c = r.WorldBounds.Center;
                _clear.Add((r, Vector3.Dot(c - camPos, fwd)));
            }
            else _solid.Add((r, Vector3.Dot(r.Transform.Position - camPos, fwd)));
            if (r.Highlight) _glowing.Add(r);
        }
        // Lower order first; within an order, far to near so blending stacks right.
        _clear.Sort(FarToNear);
        // Near to far: what is hidden fails the depth test before it is shaded.
        _solid.Sort(NearToFar);
    }

    private static readonly Comparison<(MeshRenderer R, float Depth)> FarToNear = (a, b) =>
        a.R.RenderOrder != b.R.RenderOrder ? a.R.RenderOrder.CompareTo(b.R.RenderOrder) : b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<(MeshRenderer R, float Depth)> NearToFar = (a, b) => a.Depth.CompareTo(b.Depth);

    private RShader ShaderFor(MaterialKind kind) => kind switch
    {
        MaterialKind.Glass => _orthographic && IsCustom(_glassOrtho) ? _glassOrtho : _glass,
        MaterialKind.Unlit => _unlit,
        _ => _orthographic && IsCustom(_litOrtho) ? _litOrtho : _lit,
    };

    /// <param name="inside">draw the mesh's back faces instead of its front faces</param>
    /// <param name="pose">drawn with this in place of the object's own pose, and <paramref name="chosen"/> as its mesh</param>
    private void DrawOne(MeshRenderer r, RShader shader, bool inside = false, bool count = true, Mesh? chosen = null, Matrix4x4? pose = null)
    {
        try
        {
            var world = pose ?? r.Transform.LocalToWorld;
            var mesh = chosen ?? PickMesh(r, world);
            if (mesh == null || mesh.TriangleCount == 0) return;
            var parts = _meshes.Get(mesh);
            _material.Shader = RL.IsShaderValid(shader) ? shader : _defaultShader;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColor.From(r.Tint);
            // A mirroring pose turns the winding round once more.
            bool mirrored = (world with { M41 = 0, M42 = 0, M43 = 0 }).GetDeterminant() < 0;
            Rlgl.SetCullFace(inside != mirrored ? CullGlBack : CullGlFront);
            var model = Matrix4x4.Transpose(world);
            foreach (var p in parts) { RL.DrawMesh(p, _material, model); TrianglesLastFrame += p.TriangleCount; }
            DrawCallsLastFrame += parts.Length;
            if (count) DrawnLastFrame++;
        }
        catch (Exception e)
        {
            if (_reported.Add(r.GameObject.Name + e.GetType().Name))
                Log.Error($"Renderer: drawing \"{r.GameObject.Name}\" failed: {e.Message}");
        }
    }

    // Pixels of the frame's target per world unit: fixed for an orthographic camera, per depth otherwise.
    private float _pixelsPerWorld, _pixelsPerWorldAtUnitDepth;
    private bool _orthographic;
    private Vector3 _camPos, _camForward;

    private void SetDetailScale(Camera cam, int h)
    {
        _orthographic = cam.Orthographic;
        _camPos = cam.Transform.Position;
        _camForward = cam.Transform.Forward;
        _pixelsPerWorld = h / (2f * MathF.Max(1e-4f, cam.OrthographicSize));
        _pixelsPerWorldAtUnitDepth = h / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1, 179) * MathF.PI / 360f));
    }

    /// <summary>How many target pixels one unit of the renderer's own space covers: what its detail is chosen by.</summary>
    private float PixelsPerUnit(in Matrix4x4 world)
    {
        float scale = MeshBuilder.MaxScale(world);
        if (_orthographic) return _pixelsPerWorld * scale;
        float depth = Vector3.Dot(world.Translation - _camPos, _camForward);
        return _pixelsPerWorldAtUnitDepth / MathF.Max(0.05f, depth) * scale;
    }

    private Mesh? PickMesh(MeshRenderer r, in Matrix4x4 world) => DetailBySize ? r.MeshFor(PixelsPerUnit(world)) : r.Mesh;

    /// <summary>
    /// Glass shows its inside wall through its near wall, so the inside must be blended first.
    /// One draw does both: the triangles are put in that order for the current view (the order
    /// changes only when the glass turns relative to the camera) and culling is off. A mesh too
    /// big for one GPU mesh draws in two passes instead, culled one way and then the other.
    /// </summary>
    private void DrawGlass(MeshRenderer r, RShader shader)
    {
        Mesh? mesh;
        RMesh[] parts;
        Matrix4x4 world;
        try
        {
            world = r.Transform.LocalToWorld;
            mesh = PickMesh(r, world);
            if (mesh == null || mesh.TriangleCount == 0) return;
            parts = _meshes.Get(mesh);
        }
        catch (Exception e)
        {
            if (_reported.Add(r.GameObject.Name + e.GetType().Name))
                Log.Error($"Renderer: drawing \"{r.GameObject.Name}\" failed: {e.Message}");
            return;
        }
        var grown = GrownByHalfAPixel(mesh, world);
        if (parts.Length != 1 || !Matrix4x4.Invert(world, out var inv))
        {
            DrawOne(r, shader, inside: true, chosen: mesh, pose: grown);
            DrawOne(r, shader, count: false, chosen: mesh, pose: grown);
            return;
        }
        // Which way each triangle faces is judged in the mesh's own space.
        var eye = _orthographic ? Vector3.TransformNormal(_camForward, inv) : Vector3.Transform(_camPos, inv);
        _meshes.OrderInsideFirst(mesh, parts[0], eye, _orthographic);
        Rlgl.DisableBackfaceCulling();
        try { DrawOne(r, shader, chosen: mesh, pose: grown); }
        finally { Rlgl.EnableBackfaceCulling(); }
    }

    /// <summary>
    /// The pose grown about the mesh's middle by half a pixel on screen, so the glass shader can
    /// fade the outline over the pixel that straddles it, from either side, as coverage would.
    /// </summary>
    private Matrix4x4 GrownByHalfAPixel(Mesh mesh, in Matrix4x4 world)
    {
        var b = mesh.Bounds;
        float radiusPx = MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z)) * PixelsPerUnit(world);
        if (!(radiusPx > 2)) return world;
        float k = 1 + 0.5f / radiusPx;
        var c = b.Center;
        return Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(c) * world;
    }

    private void SetFrameUniforms(Camera cam)
    {
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        foreach (var s in _lighted)
        {
            if (!IsCustom(s)) continue;
            SetVec3(s, "viewPos", pos);
            SetVec3(s, "viewForward", fwd);
            SetVec3(s, "lightDir", Vector3.Normalize(LightDirection));
        }
        foreach (var lit in _litPrograms)
        {
            if (!IsCustom(lit)) continue;
            SetVec3(lit, "lightColor", Rgb(LightColor));
            SetVec3(lit, "ambientSky", Rgb(AmbientSky));
            SetVec3(lit, "ambientGround", Rgb(AmbientGround));
            SetVec3(lit, "rimColor", Rgb(RimColor));
            SetFloat(lit, "rimStrength", RimStrength);
            SetFloat(lit, "specStrength", SpecularStrength);
        }
        foreach (var glass in _glassPrograms)
        {
            if (!IsCustom(glass)) continue;
            SetVec3(glass, "rimColor", Rgb(GlassRimColor));
            SetFloat(glass, "rimStrength", GlassRimStrength);
        }
    }

    /// <summary>The camera's gradient over the whole target; opaque, so it is written without blending.</summary>
    internal static void DrawBackground(int w, int h, Color top, Color bottom)
    {
        RL.ClearBackground(RaylibColor.From(bottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawRectangleGradientV(0, 0, w, h, RaylibColor.From(top), RaylibColor.From(bottom));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>World to GL eye space: the engine's view with Z mirrored, in Raylib's matrix layout.</summary>
    internal static Matrix4x4 GlView(Camera cam) =>
        Matrix4x4.Transpose(cam.ViewMatrix * Matrix4x4.CreateScale(1, 1, -1));

    internal static Matrix4x4 Projection(Camera cam, int w, int h)
    {
        double aspect = h > 0 ? (double)w / h : 1;
        double near = Math.Max(1e-4, cam.NearClip), far = Math.Max(near + 1e-3, cam.FarClip);
        if (cam.Orthographic)
        {
            double top = cam.OrthographicSize, right = top * aspect;
            return Raymath.MatrixOrtho(-right, right, -top, top, near, far);
        }
        return Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1, 179) * Math.PI / 180, aspect, near, far);
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        // BeginMode3D saves the 2D matrices and turns depth on; ours replace its camera's.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
    }

    private static void End3D()
    {
        RL.EndMode3D();
        // Raylib's 2D drawing expects its own culling back.
        Rlgl.SetCullFace(CullGlBack);
    }

    private bool DrawGlowMask(int w, int h, Matrix4x4 view, Matrix4x4 proj)
    {
        if (_maskTarget.Id == 0 || _maskTarget.Texture.Width != w || _maskTarget.Texture.Height != h)
        {
            if (_maskTarget.Id != 0) RL.UnloadRenderTexture(_maskTarget);
            _maskTarget = RL.LoadRenderTexture(w, h);
            if (_maskTarget.Id == 0)
            {
                if (_reported.Add("mask target")) Log.Error($"Renderer: no {w}x{h} render target for the glow; highlights draw without glow");
                return false;
            }
            RL.SetTextureFilter(_maskTarget.Texture, TextureFilter.Bilinear);
        }
        RL.BeginTextureMode(_maskTarget);
        try
        {
            RL.ClearBackground(new RColor(0, 0, 0, 0));
            Begin3D(view, proj);
            try
            {
                Rlgl.EnableBackfaceCulling();
                foreach (var r in _glowing) DrawOne(r, _mask, count: false);
            }
            finally { End3D(); }
        }
        finally { RL.EndTextureMode(); }
        return true;
    }

    private void DrawGlow(int w, int h, int ss, Camera cam)
    {
        float radius = GlowRadius * Math.Max(0.25f, w / 540f);
        // Only the part of the screen near the glowing meshes is shaded.
        var rect = ScreenRect(cam, w / ss, h / ss, radius / ss + 2);
        rect = new Rectangle(rect.X * ss, rect.Y * ss, rect.Width * ss, rect.Height * ss);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        SetVec2(_glow, "screenSize", new Vector2(w, h));
        SetFloat(_glow, "radius", radius);
        var g = GlowColor;
        SetVec4(_glow, "glowColor", new Vector4(g.R, g.G, g.B, g.A));
        RL.BeginShaderMode(_glow);
        RL.SetShaderValueTexture(_glow, Loc(_glow, "mask"), _maskTarget.Texture);
        RL.DrawRectangleRec(rect, RColor.White);
        RL.EndShaderMode();
        DrawCallsLastFrame++;
    }

    /// <summary>The screen rectangle (top-left origin) round the glowing meshes, grown by <paramref name="pad"/>.</summary>
    private Rectangle ScreenRect(Camera cam, int w, int h, float pad)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in _glowing)
        {
            var b = r.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = cam.WorldToScreenPoint(c);
                if (!cam.Orthographic && s.Z <= cam.NearClip) return new Rectangle(0, 0, w, h);
                float y = h - s.Y;
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        x0 = MathF.Max(0, x0 - pad); y0 = MathF.Max(0, y0 - pad);
        x1 = MathF.Min(w, x1 + pad); y1 = MathF.Min(h, y1 + pad);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    // Looked up once per shader and name: asking GL marshals the name every time.
    private readonly Dictionary<(uint, string), int> _locations = new();

    private int Loc(RShader s, string name)
    {
        if (!_locations.TryGetValue((s.Id, name), out int loc)) _locations[(s.Id, name)] = loc = RL.GetShaderLocation(s, name);
        return loc;
    }

    private void SetVec3(RShader s, string name, Vector3 v) => RL.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);
    private void SetVec2(RShader s, string name, Vector2 v) => RL.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void SetVec4(RShader s, string name, Vector4 v) => RL.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec4);
    private void SetFloat(RShader s, string name, float v) => RL.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        _meshes.Dispose();
        _particlePictures?.Dispose();
        if (_maskTarget.Id != 0) RL.UnloadRenderTexture(_maskTarget);
        if (_ssTarget.Id != 0) RL.UnloadRenderTexture(_ssTarget);
        _maskTarget = default;
        _ssTarget = default;
        foreach (var s in new[] { _lit, _unlit, _glass, _mask, _glow, _litOrtho, _glassOrtho })
            if (IsCustom(s)) RL.UnloadShader(s);
        // The material's shader was one of ours and is gone; give it back the default before freeing.
        _material.Shader = _defaultShader;
        RL.UnloadMaterial(_material);
    }
}
