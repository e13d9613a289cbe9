using System.Numerics;
using Phalanx.Platform.Rendering;
using Raylib_cs;
using PColor = Phalanx.Platform.Color;
using PMesh = Phalanx.Platform.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Rendering;

/// <summary>
/// Draws a world's cameras, renderers, blob shadows and particles. Every frame the visible renderers are
/// gathered into buckets of one mesh and one shader and each bucket is one instanced draw with per-instance
/// colour. The left-handed world is drawn through a projection that mirrors x; the mirror flips the winding,
/// so front faces are culled during the 3D pass and the usual state is restored before 2D drawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Dictionary<PMesh, GpuMesh> _gpuMeshes = [];
    private readonly Dictionary<(PMesh Mesh, ShaderKind Shader), Bucket> _buckets = [];
    private readonly List<Bucket> _bucketList = [];
    private readonly PMesh?[] _lowDetail = new PMesh?[Enum.GetValues<PrimitiveMesh>().Length];
    private readonly InstanceList _shadows = new();
    private readonly InstanceList _particles = new();
    // The instances of the renderers drawn this frame, as they are found and with the bucket each goes to, then laid
    // out bucket after bucket for the draws. Room for every renderer listed or parked (the registry's room), made
    // when that grows, as a level is set up and fills its pools: a frame that draws more of one mesh than any before
    // grows nothing.
    private InstanceData[] _found = [];
    private Bucket?[] _foundIn = [];
    private InstanceData[] _instances = [];
    private LitProgram _lit;
    private LitProgram _litFlat;
    private Shader _unlit;
    private Shader _soft;
    private int _unlitViewProjection;
    private int _softViewProjection;
    private bool _loaded;
    private ViewPlanes _view;

    // Numbers the frames of every renderer alike, so a render group's answer is never taken from another's frame.
    private static long s_frames;
    private long _frame;
    private Vector4 _depthRow;
    private float _pixelsPerUnit;

    /// <summary>
    /// A shared round primitive whose bounding radius covers fewer pixels than this on screen is drawn with its
    /// low-detail mesh: the software renderer's cost is per triangle, and at this size six segments look like eight.
    /// </summary>
    public const float LowDetailPixels = 10f;

    /// <summary>Renderers drawn with a low-detail mesh in the last frame.</summary>
    public int LastLowDetail { get; private set; }

    /// <summary>Triangles submitted in the last frame.</summary>
    public int LastTriangles { get; private set; }

    /// <summary>Renderers left out of the last frame because they lay outside the camera's view.</summary>
    public int LastCulled { get; private set; }

    /// <summary>Instanced draw calls issued in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Seconds the last <see cref="Render"/> call took on the CPU (queueing and submitting, not the GPU's work).</summary>
    public double LastSubmitSeconds { get; private set; }

    /// <summary>Seconds of <see cref="LastSubmitSeconds"/> spent walking the renderers into buckets, before any is drawn.</summary>
    public double LastGatherSeconds { get; private set; }

    /// <summary>Hooks the renderer into a window host's scene pass.</summary>
    public void Attach(Hosting.WindowHost host) => host.DrawScene += h => Render(h.World, h.Width, h.Height);

    /// <summary>Clears the frame and draws the world as its main camera sees it.</summary>
    public void Render(World world, int width, int height)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        EnsureLoaded();
        var registry = RenderRegistry.Of(world);
        var camera = registry.MainCamera;
        if (camera is null)
        {
            RL.ClearBackground(RColor.Black);
            return;
        }
        DrawBackground(camera, width, height);
        LastTriangles = 0;
        LastDrawCalls = 0;
        LastCulled = 0;
        LastLowDetail = 0;
        var projection = camera.GetProjectionMatrix(height > 0 ? (float)width / height : 1f);
        var viewProjection = camera.ViewMatrix * projection;
        _view = new ViewPlanes(viewProjection);
        _frame = Interlocked.Increment(ref s_frames);
        // Clip w (view depth, or 1 when orthographic) and the pixels a world unit covers at w = 1.
        _depthRow = new Vector4(viewProjection.M14, viewProjection.M24, viewProjection.M34, viewProjection.M44);
        _pixelsPerUnit = MathF.Abs(projection.M22) * height * 0.5f;
        // The drawing API takes column-vector matrices: ours are row-vector, hence the transpose.
        var vpUniform = Matrix4x4.Transpose(viewProjection);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        DrawRenderers(registry, vpUniform);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawShadows(registry, vpUniform);
        DrawParticles(registry, camera, vpUniform);

        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        DebugDrawRenderer.Draw(world, camera, height);
        LastSubmitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private static void DrawBackground(Camera camera, int width, int height)
    {
        // Clear first in every case: a gradient alone would leave last frame's depth behind.
        RL.ClearBackground(ToRaylib(camera.backgroundColor));
        if (camera.backgroundMaterial is { shader: ShaderKind.Gradient } sky)
        {
            RL.DrawRectangleGradientV(0, 0, width, height, ToRaylib(sky.GetColor("_TopColor")), ToRaylib(sky.GetColor("_BottomColor")));
        }
    }

    private void DrawRenderers(RenderRegistry registry, Matrix4x4 vpUniform)
    {
        foreach (var b in _bucketList)
        {
            b.Count = 0;
        }
        var gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var renderers = registry.ActiveRenderers;
        MakeRoom(Math.Max(registry.RendererRoom, renderers.Count));
        var found = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Group is { } group && group.Hides(_view, _frame))
            {
                LastCulled++;
                continue; // the whole character is out of view: its parts are not looked at
            }
            var mesh = r.ResolvedMesh;
            if (mesh is null)
            {
                continue;
            }
            r.Transform.GetWorld(out var model, out var lossy);
            var scale = Vector3.Abs(lossy);
            var position = model.Translation;
            var radius = Upload(mesh).Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            if (!_view.Sees(position, radius))
            {
                LastCulled++;
                continue; // entirely outside the view: the software renderer would still shade every vertex
            }
            if (mesh.IsReadOnly && MeshBuilder.HasLowDetail(mesh.primitive) && radius * _pixelsPerUnit < LowDetailPixels * Depth(position))
            {
                mesh = _lowDetail[(int)mesh.primitive] ??= PMesh.GetLowDetail(mesh.primitive);
                LastLowDetail++;
            }
            var material = r.material;
            var shader = material?.shader ?? ShaderKind.Lit;
            if (shader is ShaderKind.Gradient or ShaderKind.Particle)
            {
                shader = ShaderKind.Unlit;
            }
            if (!_buckets.TryGetValue((mesh, shader), out var bucket))
            {
                bucket = new Bucket { Mesh = mesh, Shader = shader };
                _buckets[(mesh, shader)] = bucket;
                // Ground planes go last: the parts drawn before them win the depth test and spare their fill.
                if (mesh.primitive == PrimitiveMesh.Plane)
                {
                    _bucketList.Add(bucket);
                }
                else
                {
                    _bucketList.Insert(FirstPlaneBucket(), bucket);
                }
            }
            var color = material?.color ?? PColor.White;
            _found[found].Model = model;
            _found[found].Color = color.ToVector4();
            _foundIn[found++] = bucket;
            bucket.Count++;
        }
        // Each bucket's instances side by side, in the order they were found.
        var offset = 0;
        foreach (var b in _bucketList)
        {
            b.Offset = offset;
            offset += b.Count;
            b.Count = 0;
        }
        for (var i = 0; i < found; i++)
        {
            var b = _foundIn[i]!;
            _instances[b.Offset + b.Count++] = _found[i];
        }
        LastGatherSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(gatherStart).TotalSeconds;

        var light = registry.ActiveLights.Count > 0 ? registry.ActiveLights[0] : null;
        var direction = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(light.Direction);
        var lightColor = light is null ? new Vector3(0.8f) : Rgb(light.color) * light.intensity;
        var ambient = light is null ? new Vector3(0.35f) : Rgb(light.ambientColor);

        foreach (var b in _bucketList)
        {
            if (b.Count == 0)
            {
                continue;
            }
            if (b.Shader == ShaderKind.Lit)
            {
                (b.Mesh!.FlatShaded ? _litFlat : _lit).Use(vpUniform, direction, lightColor, ambient);
            }
            else
            {
                Rlgl.EnableShader(_unlit.Id);
                RL.SetShaderValueMatrix(_unlit, _unlitViewProjection, vpUniform);
            }
            Submit(b.Mesh!, _instances.AsSpan(b.Offset, b.Count));
        }
    }

    private void MakeRoom(int renderers)
    {
        if (_instances.Length >= renderers)
        {
            return;
        }
        // Half as much again at least, so a scene that keeps building renderers makes room a few times only.
        var room = Math.Max(renderers, _instances.Length + _instances.Length / 2);
        _found = new InstanceData[room];
        _foundIn = new Bucket?[room];
        _instances = new InstanceData[room];
    }

    // The clip w of a point: its depth in front of the camera (1 everywhere in an orthographic view).
    private float Depth(Vector3 p) => MathF.Max(1e-4f, _depthRow.X * p.X + _depthRow.Y * p.Y + _depthRow.Z * p.Z + _depthRow.W);

    private int FirstPlaneBucket()
    {
        for (var i = 0; i < _bucketList.Count; i++)
        {
            if (_bucketList[i].Mesh!.primitive == PrimitiveMesh.Plane)
            {
                return i;
            }
        }
        return _bucketList.Count;
    }

    private void DrawShadows(RenderRegistry registry, Matrix4x4 vpUniform)
    {
        var shadows = registry.ActiveShadows;
        _shadows.Count = 0;
        _shadows.MakeRoom(Math.Max(registry.ShadowRoom, shadows.Count));
        // The unit quad faces -z; lay it flat on the ground.
        var flat = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position;
            var ground = new Vector3(p.X, s.groundHeight, p.Z);
            // The unit quad scaled to the disc: its corners lie half a diagonal from the centre.
            if (!_view.Sees(ground, MathF.Abs(s.size) * 0.7072f))
            {
                continue; // the disc lies outside the view: its vertices would still be shaded
            }
            var model = Matrix4x4.CreateScale(s.size) * flat * Matrix4x4.CreateTranslation(p.X, s.groundHeight + 0.02f, p.Z);
            _shadows.Add(model, new Vector4(0f, 0f, 0f, s.opacity));
        }
        if (_shadows.Count == 0)
        {
            return;
        }
        Rlgl.EnableShader(_soft.Id);
        RL.SetShaderValueMatrix(_soft, _softViewProjection, vpUniform);
        Submit(PMesh.Get(PrimitiveMesh.Quad), _shadows.Instances);
    }

    private void DrawParticles(RenderRegistry registry, Camera camera, Matrix4x4 vpUniform)
    {
        _particles.Count = 0;
        _particles.MakeRoom(registry.ParticleRoom);
        // Camera-facing: the quad's -z normal turned toward the camera.
        var facing = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        var systems = registry.ActiveParticles;
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var positions = ps.Positions;
            var sizes = ps.Sizes;
            var colors = ps.Colors;
            var ages = ps.Ages;
            var lifetimes = ps.Lifetimes;
            for (var i = 0; i < positions.Length; i++)
            {
                var fade = 1f - ages[i] / lifetimes[i];
                var model = Matrix4x4.CreateScale(sizes[i]) * facing * Matrix4x4.CreateTranslation(positions[i]);
                var c = colors[i];
                _particles.Add(model, new Vector4(c.r, c.g, c.b, c.a * fade));
            }
        }
        if (_particles.Count == 0)
        {
            return;
        }
        Rlgl.EnableShader(_soft.Id);
        RL.SetShaderValueMatrix(_soft, _softViewProjection, vpUniform);
        Submit(PMesh.Get(PrimitiveMesh.Quad), _particles.Instances);
    }

    private void Submit(PMesh mesh, ReadOnlySpan<InstanceData> instances)
    {
        var gpu = Upload(mesh);
        gpu.DrawInstanced(instances);
        LastTriangles += instances.Length * gpu.IndexCount / 3;
        LastDrawCalls++;
    }

    private GpuMesh Upload(PMesh mesh)
    {
        if (_gpuMeshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            return gpu;
        }
        gpu?.Dispose();
        gpu = new GpuMesh(mesh);
        _gpuMeshes[mesh] = gpu;
        return gpu;
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }
        _lit = new LitProgram(Load(Shaders.LitVertex, Shaders.LitFragment));
        _litFlat = new LitProgram(Load(Shaders.LitFlatVertex, Shaders.LitFlatFragment));
        _unlit = Load(Shaders.LitVertex, Shaders.UnlitFragment);
        _soft = Load(Shaders.SoftVertex, Shaders.SoftFragment);
        _unlitViewProjection = RL.GetShaderLocation(_unlit, "uViewProjection");
        _softViewProjection = RL.GetShaderLocation(_soft, "uViewProjection");
        _loaded = true;
    }

    private static Shader Load(string vertex, string fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(shader))
        {
            throw new InvalidOperationException("A built-in shader failed to compile (the GL driver needs GLSL 330).");
        }
        return shader;
    }

    private static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);

    internal static RColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var gpu in _gpuMeshes.Values)
        {
            gpu.Dispose();
        }
        _gpuMeshes.Clear();
        if (_loaded)
        {
            RL.UnloadShader(_lit.Shader);
            RL.UnloadShader(_litFlat.Shader);
            RL.UnloadShader(_unlit);
            RL.UnloadShader(_soft);
            _loaded = false;
        }
    }

    /// <summary>A lit shader program and the places of its uniforms.</summary>
    private readonly struct LitProgram(Shader shader)
    {
        public readonly Shader Shader = shader;
        private readonly int _viewProjection = RL.GetShaderLocation(shader, "uViewProjection");
        private readonly int _lightDirection = RL.GetShaderLocation(shader, "uLightDirection");
        private readonly int _lightColor = RL.GetShaderLocation(shader, "uLightColor");
        private readonly int _ambient = RL.GetShaderLocation(shader, "uAmbient");

        public void Use(Matrix4x4 viewProjection, Vector3 direction, Vector3 lightColor, Vector3 ambient)
        {
            Rlgl.EnableShader(Shader.Id);
            RL.SetShaderValueMatrix(Shader, _viewProjection, viewProjection);
            RL.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>The renderers of one mesh and one shader drawn this frame: where their instances lie, how many.</summary>
    private sealed class Bucket
    {
        public PMesh? Mesh;
        public ShaderKind Shader;
        public int Offset;
        public int Count;
    }

    /// <summary>Instances of the one quad drawn in a pass of their own (shadows, particles).</summary>
    private sealed class InstanceList
    {
        private InstanceData[] _data = new InstanceData[64];
        public int Count;

        public ReadOnlySpan<InstanceData> Instances => _data.AsSpan(0, Count);

        public void MakeRoom(int count)
        {
            if (_data.Length < count)
            {
                Array.Resize(ref _data, Math.Max(count, _data.Length + _data.Length / 2));
            }
        }

        public void Add(Matrix4x4 model, Vector4 color)
        {
            if (Count == _data.Length)
            {
                Array.Resize(ref _data, _data.Length * 2);
            }
            _data[Count].Model = model;
            _data[Count].Color = color;
            Count++;
        }
    }
}
