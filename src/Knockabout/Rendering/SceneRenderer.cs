using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Raylib_cs;
using EngineColor = Knockabout.Engine.Rendering.Color;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// Draws the mesh renderers of the playing scene and of the kept objects from the main camera: one
/// instanced draw per shape for moving parts, merged meshes for static ones, a directional light with
/// an optional shadow map, fog toward the sky colour. The software renderer pays mostly per triangle
/// and per draw call, so both are kept low. Static renderers are merged again whenever the set of
/// visible static renderers changes (a scene load, one destroyed, hidden or added); moving or
/// recolouring one afterwards does not show. Must be used on the window's thread after the window opens.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Side of the map of moving casters, fitted each frame to what the camera sees.</summary>
    public const int ShadowMapSize = 1024;
    /// <summary>Side of the map of the stage's own casters, drawn once per stage over the whole stage.</summary>
    public const int StaticShadowMapSize = 2048;
    internal const int InstanceFloats = 24; // 16 matrix + 4 colour + 4 flags
    private const int VertexFloats = 10;   // 3 position + 3 normal + 4 colour
    private const int GlFloat = 0x1406;
    // The chase camera sits about 28 m from the fight on stages 40 to 60 m across.
    private const float ShadowDistance = 60f;
    private const float FogDensity = 0.0075f;
    // Side of the ground cells static geometry is merged by, metres: stages are 40 to 60 m across, and
    // a cell is what the camera pass leaves out or gives the moving casters' lookup.
    private const float StaticCellSize = 8f;
    // Shadow biases: polygon offset in the depth passes (slope factor, constant in depth units) and the
    // lookup's step along the normal, in shadow-map texels.
    private const float DepthSlopeBias = 1.5f, DepthConstantBias = 2f, NormalOffsetTexels = 1f;

    private static readonly PrimitiveShape[] s_shapes = Enum.GetValues<PrimitiveShape>();

    internal sealed class Batch
    {
        public uint Vao, VertexBuffer, IndexBuffer, InstanceBuffer;
        public int IndexCount, Capacity;
        public float[] Instances = Array.Empty<float>();
        public int Count;
        // Instances are stored as [casters out of view][casters in view][others in view]: the shadow
        // pass draws the first CasterCount, the camera pass ViewCount from ViewStart.
        public int CasterCount, ViewStart, ViewCount;
        public int BoundStart; // instance the per-instance attributes currently point at
        public float Radius;
    }

    /// <summary>A lit program of the camera pass and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int ViewProj, LightDir, LightColor, Ambient, CameraPos, FogColor, FogDensity2,
            ShadowMap, StaticShadowMap, LightViewProj, StaticViewProj, NormalOffset, StaticNormalOffset;

        public LitProgram(Shaders.Maps maps)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex(maps), Shaders.SceneFragment(maps));
            ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
            LightDir = Raylib.GetShaderLocation(Shader, "uLightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "uAmbient");
            CameraPos = Raylib.GetShaderLocation(Shader, "uCameraPos");
            FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
            FogDensity2 = Raylib.GetShaderLocation(Shader, "uFogDensity2");
            ShadowMap = Raylib.GetShaderLocation(Shader, "uShadowMap");
            StaticShadowMap = Raylib.GetShaderLocation(Shader, "uStaticShadowMap");
            LightViewProj = Raylib.GetShaderLocation(Shader, "uLightViewProj");
            StaticViewProj = Raylib.GetShaderLocation(Shader, "uStaticViewProj");
            NormalOffset = Raylib.GetShaderLocation(Shader, "uNormalOffset");
            StaticNormalOffset = Raylib.GetShaderLocation(Shader, "uStaticNormalOffset");
        }
    }

    // Indexed by Shaders.Maps: no map, the stage's, the moving casters', both.
    private readonly LitProgram[] _lit = new LitProgram[4];
    private readonly Shader _depthShader, _skyShader;
    private readonly uint _skyVao, _skyBuffer;
    private readonly Batch[] _shapes = new Batch[s_shapes.Length];
    private readonly List<StaticChunk> _staticChunks = new();
    private readonly List<StaticBlock> _staticBlocks = new();
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly List<MeshRenderer> _staticNow = new(256);
    private Matrix4x4[] _worlds = new Matrix4x4[1024];
    private byte[] _placement = new byte[1024]; // 0 skip, 1 caster out of view, 2 caster in view, 3 other in view
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly List<(int maps, float distance, StaticChunk chunk)> _chunksInView = new(256);
    private readonly List<Run> _runs = new(16);
    private readonly List<ShapeMeshes.BoxTile> _tiles = new(256);
    private Vector3[] _casters = new Vector3[256]; // moving casters across their map: x, y, half side
    private int _casterCount;
    private int _litInUse = -1;
    private readonly List<MeshRenderer> _staticMerged = new(256);
    private readonly List<(Vector3 centre, float radius)> _staticBounds = new(256);
    private readonly List<(Vector3 min, Vector3 max)> _staticBoxes = new(256);
    private readonly Batch _blobs;
    private readonly List<Light> _lights = new(4);
    private readonly List<DebugDraw.Line> _lines = new(256);
    private readonly MeshData[] _meshData = new MeshData[s_shapes.Length];
    private readonly uint _shadowFbo, _shadowDepth, _staticFbo, _staticDepth;
    private readonly bool _shadowsAvailable;
    // The stage's shadow map: drawn when the static geometry or the light changes.
    private bool _staticShadowValid, _staticShadowAny;
    private Quaternion _staticShadowLight;
    private Matrix4x4 _staticViewProj = Matrix4x4.Identity;
    private float _staticTexel;
    private Scene? _mergedFor;
    private Vector3 _mergedLight;

    // Uniform locations.
    private readonly int _locDepthViewProj, _locSkyTop, _locSkyBottom;

    private Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>Triangles submitted last frame in the camera pass (for the frame-rate counter).</summary>
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>View and projection of the last camera pass (System.Numerics layout).</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public SceneRenderer()
    {
        for (int i = 0; i < _lit.Length; i++) _lit[i] = new LitProgram((Shaders.Maps)i);
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (_lit.Any(p => !Raylib.IsShaderValid(p.Shader)) || !Raylib.IsShaderValid(_depthShader) || !Raylib.IsShaderValid(_skyShader))
            throw new InvalidOperationException("the scene shaders did not compile (see the log above)");
        _locSkyTop = Raylib.GetShaderLocation(_skyShader, "uTop");
        _locSkyBottom = Raylib.GetShaderLocation(_skyShader, "uBottom");
        _locDepthViewProj = Raylib.GetShaderLocation(_depthShader, "uViewProj");

        for (int i = 0; i < s_shapes.Length; i++)
        {
            var mesh = ShapeMeshes.Build(s_shapes[i]);
            _meshData[i] = mesh;
            var batch = CreateBatch(Interleave(mesh, EngineColor.White, Matrix4x4.Identity, out _), mesh.Indices.ToArray(), 256);
            batch.Radius = ShapeMeshes.BoundingRadius(s_shapes[i]);
            _shapes[i] = batch;
        }

        _blobs = CreateBatch(BlobDisc(out var blobIndices), blobIndices, 256);

        _shadowsAvailable = MakeShadowTarget(ShadowMapSize, out _shadowFbo, out _shadowDepth)
            & MakeShadowTarget(StaticShadowMapSize, out _staticFbo, out _staticDepth);
        if (!_shadowsAvailable) Console.Error.WriteLine("renderer: a shadow framebuffer is incomplete; drawing without shadows");

        // The sky: one screen-filling triangle at the far plane, drawn after the scene so that only
        // the pixels nothing covers are shaded.
        var sky = new float[] { -1f, -1f, 3f, -1f, -1f, 3f };
        _skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_skyVao);
        fixed (float* v = sky) _skyBuffer = Rlgl.LoadVertexBuffer(v, sky.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, 2 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Everything a camera pass draws with, besides the instances and the static chunks.</summary>
    internal struct FrameState
    {
        public Matrix4x4 View, Projection, LightViewProj, StaticViewProj;
        public Vector3 CameraPosition, LightDir;
        public EngineColor LightColor, Ambient, Background;
        public float ShadowTexel, StaticTexel;
        /// <summary>Shadows: the stage's map is used; MovingShadows: the moving casters' map is drawn and used.</summary>
        public bool Shadows, MovingShadows, Blobs;
    }

    /// <summary>Stopwatch ticks the last frame spent drawing the shadow map, and the rest of the 3D pass.</summary>
    public long LastShadowTicks { get; private set; }
    public long LastSceneTicks { get; private set; }
    /// <summary>Stopwatch ticks the last <see cref="Prepare"/> took (0 after a <see cref="Begin3D"/> that found its frame prepared).</summary>
    public long LastGatherTicks { get; private set; }
    /// <summary>Stopwatch ticks of the last frame's sky, from clearing to the flush after it (part of the 3D pass).</summary>
    public long LastSkyTicks { get; private set; }

    /// <summary>
    /// Draws the scene from the main camera and leaves the 3D state set for more world-space drawing
    /// (rlgl's matrices are the camera's, depth test on) until <see cref="End3D"/>. The size is the
    /// window's drawing surface in pixels (rlgl's own framebuffer size is not updated on resize). Returns the camera,
    /// or null when there is none (the screen is then just cleared).
    /// </summary>
    public Camera? Begin3D(Runtime runtime, int width, int height, int quality, FrameRecording? recording = null)
    {
        long start = Stopwatch.GetTimestamp();
        if (!_prepared || _preparedFor != runtime || _preparedWidth != width || _preparedHeight != height || _preparedCamera != Camera.Main)
        {
            Prepare(runtime, width, height);
            start = Stopwatch.GetTimestamp();
        }
        else LastGatherTicks = 0; // counted where it was prepared
        _prepared = false;
        var camera = _preparedCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
            LastShadowTicks = 0;
            LastSceneTicks = Stopwatch.GetTimestamp() - start;
            return null;
        }

        var state = _preparedState;
        var light = _preparedLight;
        if (_mergedFor != runtime.ActiveScene || _mergedLight != state.LightDir || !SameList(_staticNow, _staticMerged)) MergeStatics(runtime.ActiveScene, state.LightDir);
        foreach (var b in _shapes)
            if (b.Count > 0) UploadInstances(b);

        bool lightCasts = light?.Shadows ?? true;
        state.Shadows = quality >= 1 && _shadowsAvailable && lightCasts;
        if (state.Shadows)
        {
            if (!_staticShadowValid || _staticShadowLight != _preparedLightRotation) DrawStaticShadowMap(_preparedLightRotation, width, height);
            state.StaticViewProj = _staticViewProj;
            state.StaticTexel = _staticTexel;
            state.MovingShadows = PrepareShadow(camera, _preparedLightRotation, _preparedAspect, out state.LightViewProj, out state.ShadowTexel);
            state.Shadows = _staticShadowAny || state.MovingShadows;
        }
        state.Blobs = !state.Shadows && quality < 1 && lightCasts;
        recording?.Record(in state, _shapes);
        DrawFrame(in state, width, height, start);
        return camera;
    }

    private bool _prepared;
    private Runtime? _preparedFor;
    private int _preparedWidth, _preparedHeight;
    private float _preparedAspect;
    private Camera? _preparedCamera;
    private Light? _preparedLight;
    private Quaternion _preparedLightRotation;
    private FrameState _preparedState;

    /// <summary>
    /// Finds what the next <see cref="Begin3D"/> draws, with no drawing call: the camera, the light and
    /// every renderer's instance. The window calls it as soon as the next frame is simulated, while the
    /// rasteriser still fills the last one, so that the search is off the frame's critical path;
    /// <see cref="Begin3D"/> does it itself when it was not called, or the size or camera changed since.
    /// </summary>
    public void Prepare(Runtime runtime, int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        _prepared = true;
        _preparedFor = runtime;
        _preparedWidth = width;
        _preparedHeight = height;
        var camera = _preparedCamera = Camera.Main;
        if (camera == null)
        {
            LastGatherTicks = Stopwatch.GetTimestamp() - start;
            return;
        }

        float aspect = _preparedAspect = height > 0 ? (float)width / height : 16f / 9f;
        var state = new FrameState
        {
            View = camera.View,
            Projection = RenderMath.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far),
            CameraPosition = camera.Transform.Position,
            Background = camera.Background,
        };

        // The light: the first one on an active object, or a plain sun from above when there is none.
        _lights.Clear();
        runtime.FindAll(_lights);
        var light = _preparedLight = _lights.Count > 0 ? _lights[0] : null;
        _preparedLightRotation = light?.Transform.Rotation ?? Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        state.LightDir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, _preparedLightRotation));
        state.LightColor = light == null ? new EngineColor(1, 1, 1) : light.Color * light.Intensity;
        state.Ambient = light?.Ambient ?? new EngineColor(0.35f, 0.38f, 0.45f);

        Gather(runtime, state.View * state.Projection);
        _preparedState = state;
        LastGatherTicks = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Draws a recorded frame over the static geometry merged now, as <see cref="Begin3D"/> drew it:
    /// the same passes and the same instances, with no scene to read. Ends like <see cref="Begin3D"/>.
    /// </summary>
    public void DrawRecorded(FrameRecording recording, int frame, int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        LastGatherTicks = 0;
        // The recorded frame's instances replace whatever was prepared for the scene's next frame.
        _prepared = false;
        var state = recording.Restore(frame, _shapes);
        foreach (var b in _shapes)
            if (b.Count > 0) UploadInstances(b);
        DrawFrame(in state, width, height, start);
    }

    private void DrawFrame(in FrameState state, int width, int height, long start)
    {
        View = state.View;
        Projection = state.Projection;
        var viewProj = state.View * state.Projection;
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        long shadowStart = Stopwatch.GetTimestamp();
        if (state.MovingShadows) DrawShadowMap(state.LightViewProj, width, height);
        long shadowEnd = Stopwatch.GetTimestamp();

        var bg = state.Background;
        Raylib.ClearBackground(ToRaylib(bg));
        var horizon = EngineColor.Lerp(bg, EngineColor.White, 0.35f);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var stageMap = state.Shadows && _staticShadowAny ? Shaders.Maps.Stage : Shaders.Maps.None;
        var movingMap = state.MovingShadows ? Shaders.Maps.Moving : Shaders.Maps.None;
        foreach (var program in _lit) SetLitUniforms(program, in state, viewProj, horizon);
        if (state.Shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowDepth);
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(_staticDepth);
            Rlgl.ActiveTextureSlot(0);
        }

        int triangles = 0, calls = 0;
        // The moving parts first: they stand in front of the stage, and the depth test then turns
        // away the stage's pixels behind them before those are shaded.
        UseLit(stageMap | movingMap);
        foreach (var batch in _shapes)
        {
            if (batch.ViewCount == 0) continue;
            DrawBatch(batch, batch.ViewStart, batch.ViewCount);
            triangles += batch.IndexCount / 3 * batch.ViewCount; calls++;
        }
        // The stage's chunks in view, nearest first for the same reason. A chunk no moving caster's
        // shadow can reach (none stands between it and the light) skips the moving map's lookup.
        RenderMath.FrustumPlanes(viewProj, _frustum);
        if (movingMap != Shaders.Maps.None) GatherMovingCasters(state.LightViewProj);
        // A draw or a switch of programs costs the rasteriser more than a long draw: the chunks in view
        // are put together into one draw per block and program, nearest first within each.
        _chunksInView.Clear();
        foreach (var chunk in _staticChunks)
        {
            if (!InFrustum(chunk.Centre, chunk.Radius)) continue;
            // Faces turned from the light get none of it, whatever the maps say.
            var maps = Shaders.Maps.None;
            if (!chunk.TurnedAway)
            {
                maps = stageMap;
                if (movingMap != Shaders.Maps.None && ReachedByMovingShadow(chunk, state.LightViewProj)) maps |= movingMap;
            }
            float distance = Vector3.DistanceSquared(chunk.Centre, state.CameraPosition) - chunk.Radius * chunk.Radius;
            _chunksInView.Add(((int)maps, distance, chunk));
        }
        _chunksInView.Sort(s_byProgramNearestFirst);
        foreach (var block in _staticBlocks) block.FrameCount = 0;
        _runs.Clear();
        foreach (var (maps, _, chunk) in _chunksInView)
        {
            var block = chunk.Block;
            if (_runs.Count == 0 || _runs[^1].Maps != maps || _runs[^1].Block != block)
                _runs.Add(new Run(maps, block, block.FrameCount));
            Array.Copy(block.Indices, chunk.First, block.Frame, block.FrameCount, chunk.Count);
            block.FrameCount += chunk.Count;
            triangles += chunk.Count / 3;
        }
        foreach (var block in _staticBlocks)
            if (block.FrameCount > 0) block.Upload(block.Frame, block.FrameCount);
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            int last = FrameEnd(r);
            UseLit((Shaders.Maps)run.Maps);
            Rlgl.EnableVertexArray(run.Block.Geometry.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(run.Start, last - run.Start, null, 1);
            calls++;
        }

        // Sky: the camera's background, a little lighter toward the horizon, only where nothing was drawn.
        long skyStart = Stopwatch.GetTimestamp();
        Rlgl.EnableShader(_skyShader.Id);
        _litInUse = -1;
        SetVec3(_locSkyTop, Rgb(bg * 0.92f));
        SetVec3(_locSkyBottom, Rgb(horizon));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        UseLit(Shaders.Maps.None);
        LastSkyTicks = Stopwatch.GetTimestamp() - skyStart;
        calls++;

        if (state.Blobs)
        {
            // The fast preset's stand-in for shadows: a soft dark disc under each part, on the
            // highest static surface beneath it, fading as the part rises.
            FillBlobs();
            if (_blobs.Count > 0)
            {
                UploadInstances(_blobs);
                Rlgl.DisableDepthMask();
                DrawBatch(_blobs, 0, _blobs.Count);
                Rlgl.EnableDepthMask();
                triangles += _blobs.IndexCount / 3 * _blobs.Count; calls++;
            }
        }
        LastTriangles = triangles;
        LastDrawCalls = calls;

        if (state.Shadows)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();

        // Hand rlgl the camera so immediate-mode drawing (effects, debug lines) lands in world space.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        long end = Stopwatch.GetTimestamp();
        LastShadowTicks = shadowEnd - shadowStart;
        LastSceneTicks = end - start - LastShadowTicks;
    }

    private static readonly Comparison<(int maps, float distance, StaticChunk chunk)> s_byProgramNearestFirst =
        static (a, b) => a.maps != b.maps ? b.maps.CompareTo(a.maps)
            : a.chunk.Block.Id != b.chunk.Block.Id ? a.chunk.Block.Id.CompareTo(b.chunk.Block.Id)
            : a.distance.CompareTo(b.distance);

    /// <summary>One draw of the static pass: a program, a block and where its indices start in the block's list for this frame.</summary>
    private readonly record struct Run(int Maps, StaticBlock Block, int Start);

    /// <summary>Where the run's indices end: the next run of its block starts there, or the block's list ends.</summary>
    private int FrameEnd(int run)
    {
        for (int r = run + 1; r < _runs.Count; r++)
            if (_runs[r].Block == _runs[run].Block) return _runs[r].Start;
        return _runs[run].Block.FrameCount;
    }

    private void SetLitUniforms(LitProgram p, in FrameState state, Matrix4x4 viewProj, EngineColor horizon)
    {
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.SetUniformMatrix(p.ViewProj, Matrix4x4.Transpose(viewProj));
        Rlgl.SetUniformMatrix(p.LightViewProj, Matrix4x4.Transpose(state.LightViewProj));
        Rlgl.SetUniformMatrix(p.StaticViewProj, Matrix4x4.Transpose(state.StaticViewProj));
        SetVec3(p.LightDir, state.LightDir);
        SetVec3(p.LightColor, new Vector3(state.LightColor.R, state.LightColor.G, state.LightColor.B));
        SetVec3(p.Ambient, new Vector3(state.Ambient.R, state.Ambient.G, state.Ambient.B));
        SetVec3(p.CameraPos, state.CameraPosition);
        SetVec3(p.FogColor, new Vector3(horizon.R, horizon.G, horizon.B));
        SetFloat(p.FogDensity2, FogDensity * FogDensity);
        SetFloat(p.NormalOffset, state.ShadowTexel * NormalOffsetTexels);
        SetFloat(p.StaticNormalOffset, state.StaticTexel * NormalOffsetTexels);
        SetInt(p.ShadowMap, 1);
        SetInt(p.StaticShadowMap, 2);
        _litInUse = -1;
    }

    private void UseLit(Shaders.Maps maps)
    {
        if (_litInUse == (int)maps) return;
        _litInUse = (int)maps;
        Rlgl.EnableShader(_lit[(int)maps].Shader.Id);
    }

    /// <summary>The moving casters as squares across the moving map (its x and y, -1 to 1).</summary>
    private void GatherMovingCasters(Matrix4x4 lightViewProj)
    {
        _casterCount = 0;
        // The map is orthographic and square: one scale across both of its axes.
        float scale = new Vector3(lightViewProj.M11, lightViewProj.M21, lightViewProj.M31).Length();
        foreach (var b in _shapes)
        {
            for (int i = 0; i < b.CasterCount; i++)
            {
                var m = MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(b.Instances.AsSpan(i * InstanceFloats, 16)));
                var c = Vector4.Transform(new Vector4(m.Translation, 1f), lightViewProj);
                if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
                _casters[_casterCount++] = new Vector3(c.X, c.Y, b.Radius * MaxScale(m) * scale);
            }
        }
    }

    /// <summary>Whether some moving caster stands over the chunk as the light sees it.</summary>
    private bool ReachedByMovingShadow(StaticChunk chunk, Matrix4x4 lightViewProj)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? chunk.BoxMin.X : chunk.BoxMax.X, (corner & 2) == 0 ? chunk.BoxMin.Y : chunk.BoxMax.Y,
                (corner & 4) == 0 ? chunk.BoxMin.Z : chunk.BoxMax.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), lightViewProj);
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        // Outside the map nothing is looked up anyway.
        if (max.X < -1f || min.X > 1f || max.Y < -1f || min.Y > 1f) return false;
        for (int i = 0; i < _casterCount; i++)
        {
            var k = _casters[i];
            if (k.X + k.Z >= min.X && k.X - k.Z <= max.X && k.Y + k.Z >= min.Y && k.Y - k.Z <= max.Y) return true;
        }
        return false;
    }

    /// <summary>Draws this frame's debug lines (taken even when not drawn, so they never pile up).</summary>
    public void DrawDebugLines()
    {
        _lines.Clear();
        DebugDraw.Take(_lines);
        foreach (var line in _lines) Raylib.DrawLine3D(line.From, line.To, ToRaylib(line.Color));
    }

    public void DiscardDebugLines()
    {
        _lines.Clear();
        DebugDraw.Take(_lines);
    }

    /// <summary>Flushes world-space drawing and restores the 2D state.</summary>
    public void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- gathering ----

    private void Gather(Runtime runtime, Matrix4x4 viewProj)
    {
        _renderers.Clear();
        runtime.FindAll(_renderers);
        _staticNow.Clear();
        foreach (var b in _shapes) { b.Count = 0; b.CasterCount = 0; b.ViewStart = 0; b.ViewCount = 0; }
        RenderMath.FrustumPlanes(viewProj, _frustum);

        int n = _renderers.Count;
        if (_worlds.Length < n)
        {
            _worlds = new Matrix4x4[n * 2];
            _placement = new byte[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var r = _renderers[i];
            _placement[i] = 0;
            if (!r.Visible) continue;
            if (r.IsStatic) { _staticNow.Add(r); continue; }
            var world = r.WorldMatrix;
            _worlds[i] = world;
            bool inView = InFrustum(world.Translation, ShapeMeshes.BoundingRadius(r.Shape) * MaxScale(world));
            _placement[i] = r.CastsShadows ? (byte)(inView ? 2 : 1) : (byte)(inView ? 3 : 0);
        }
        for (byte group = 1; group <= 3; group++)
        {
            foreach (var b in _shapes)
                if (group == 2) b.ViewStart = b.Count;
            for (int i = 0; i < n; i++)
            {
                if (_placement[i] != group) continue;
                var r = _renderers[i];
                var batch = _shapes[(int)r.Shape];
                AppendInstance(batch, _worlds[i], r.Color, r.Unlit);
                if (group <= 2) batch.CasterCount++;
            }
        }
        foreach (var b in _shapes) b.ViewCount = b.Count - b.ViewStart;
    }

    private bool InFrustum(Vector3 centre, float radius) => RenderMath.SphereInFrustum(_frustum, centre, radius);

    private static bool SameList(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private static void AppendInstance(Batch batch, Matrix4x4 world, EngineColor color, bool unlit)
    {
        int need = (batch.Count + 1) * InstanceFloats;
        if (batch.Instances.Length < need) Array.Resize(ref batch.Instances, Math.Max(need, batch.Instances.Length * 2));
        var span = batch.Instances.AsSpan(batch.Count * InstanceFloats, InstanceFloats);
        MemoryMarshal.Write(MemoryMarshal.AsBytes(span), in world);
        span[16] = color.R; span[17] = color.G; span[18] = color.B; span[19] = color.A;
        span[20] = unlit ? 1f : 0f; span[21] = 0; span[22] = 0; span[23] = 0;
        batch.Count++;
    }

    private static void UploadInstances(Batch batch)
    {
        if (batch.Count > batch.Capacity)
        {
            int capacity = Math.Max(batch.Count, batch.Capacity * 2);
            Rlgl.EnableVertexArray(batch.Vao);
            Rlgl.UnloadVertexBuffer(batch.InstanceBuffer);
            batch.InstanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * InstanceFloats * sizeof(float), true);
            BindInstanceAttributes(0);
            Rlgl.DisableVertexArray();
            batch.Capacity = capacity;
            batch.BoundStart = 0;
        }
        fixed (float* p = batch.Instances)
            Rlgl.UpdateVertexBuffer(batch.InstanceBuffer, p, batch.Count * InstanceFloats * sizeof(float), 0);
    }

    // ---- static geometry ----

    private void MergeStatics(Scene scene, Vector3 lightDir)
    {
        _mergedLight = lightDir;
        foreach (var block in _staticBlocks) UnloadBatch(block.Geometry);
        _staticBlocks.Clear();
        _staticChunks.Clear();
        _staticMerged.Clear();
        _staticMerged.AddRange(_staticNow);
        _staticBounds.Clear();
        _staticBoxes.Clear();
        _mergedFor = scene;
        _staticShadowValid = false;

        // Pieces are grouped by shadow and lighting flags, by the cell of the ground they stand over
        // and, for the flat faces of boxes, by whether they are turned from the light; each group is
        // split again into chunks of 16-bit indices. The camera pass then leaves out the cells it does not see (the
        // software renderer shades every vertex it is given), gives the faces turned from the light
        // no shadow lookup (they are in shadow whatever the maps say) and looks up the moving
        // casters' map only on the cells where one of them stands. Boxes are cut into tiles of at
        // most a cell for that, along lines shared by their faces so that no seam opens.
        var groups = new Dictionary<(int group, int x, int z, bool away), ChunkBuilder>();
        foreach (var r in _staticMerged)
        {
            int group = (r.CastsShadows ? 0 : 1) | (r.Unlit ? 2 : 0);
            var mesh = _meshData[(int)r.Shape];
            var world = r.WorldMatrix;
            _staticBounds.Add((world.Translation, ShapeMeshes.BoundingRadius(r.Shape) * MaxScale(world)));
            _staticBoxes.Add(WorldBox(mesh, world));
            if (r.Shape == PrimitiveShape.Cube) AddTiledBox(groups, group, world, r.Color, lightDir);
            else
            {
                var c = world.Translation;
                var builder = Builder(groups, (group, Cell(c.X), Cell(c.Z), false));
                builder.Add(Interleave(mesh, r.Color, world, out _), mesh.Indices, WorldBox(mesh, world));
            }
        }
        // Then into blocks, one vertex buffer each, by flags.
        var blocks = new BlockBuilder?[4];
        foreach (var ((group, _, _, _), builder) in groups)
            foreach (var part in builder.Finish())
            {
                var block = blocks[group];
                if (block == null || !block.Fits(part))
                {
                    block?.Finish(_staticBlocks);
                    blocks[group] = block = new BlockBuilder(casts: (group & 1) == 0, unlit: (group & 2) != 0);
                }
                _staticChunks.Add(block.Add(part));
            }
        foreach (var block in blocks) block?.Finish(_staticBlocks);
    }

    private static int Cell(float metres) => (int)MathF.Floor(metres / StaticCellSize);

    private static ChunkBuilder Builder(Dictionary<(int, int, int, bool), ChunkBuilder> groups, (int group, int x, int z, bool away) key)
    {
        if (!groups.TryGetValue(key, out var builder))
            groups[key] = builder = new ChunkBuilder(key.away);
        return builder;
    }

    /// <summary>A box's six faces in tiles of at most a cell, each tile to the group of the cell under its centre.</summary>
    private void AddTiledBox(Dictionary<(int, int, int, bool), ChunkBuilder> groups, int group, Matrix4x4 world, EngineColor color, Vector3 lightDir)
    {
        _tiles.Clear();
        ShapeMeshes.BoxTiles(world, StaticCellSize, _tiles);
        Span<float> quad = stackalloc float[4 * VertexFloats];
        foreach (var tile in _tiles)
        {
            var n = tile.Normal;
            bool away = Vector3.Dot(n, lightDir) >= 0f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < 4; k++)
            {
                var p = tile[k];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                int o = k * VertexFloats;
                quad[o] = p.X; quad[o + 1] = p.Y; quad[o + 2] = p.Z;
                quad[o + 3] = n.X; quad[o + 4] = n.Y; quad[o + 5] = n.Z;
                quad[o + 6] = color.R; quad[o + 7] = color.G; quad[o + 8] = color.B; quad[o + 9] = color.A;
            }
            var c = (min + max) * 0.5f;
            Builder(groups, (group, Cell(c.X), Cell(c.Z), away)).AddQuad(quad, n, (min, max));
        }
    }

    /// <summary>A chunk's geometry before it goes into a block.</summary>
    private sealed class ChunkPart
    {
        public readonly List<float> Vertices = new();
        public readonly List<ushort> Indices = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public bool TurnedAway;
        public int VertexCount => Vertices.Count / VertexFloats;
    }

    /// <summary>Static geometry of one group and cell, cut into parts of 16-bit indices.</summary>
    private sealed class ChunkBuilder(bool turnedAway)
    {
        private readonly List<ChunkPart> _parts = new();
        private ChunkPart _part = new() { TurnedAway = turnedAway };

        public void Add(float[] vertices, IReadOnlyList<ushort> indices, (Vector3 min, Vector3 max) box)
        {
            Room(vertices.Length / VertexFloats);
            int baseVertex = _part.VertexCount;
            _part.Vertices.AddRange(vertices);
            foreach (var i in indices) _part.Indices.Add((ushort)(baseVertex + i));
            Grow(box);
        }

        /// <summary>Four corners in order around the quad, facing <paramref name="n"/>.</summary>
        public void AddQuad(ReadOnlySpan<float> corners, Vector3 n, (Vector3 min, Vector3 max) box)
        {
            Room(4);
            int b = _part.VertexCount;
            foreach (var f in corners) _part.Vertices.Add(f);
            // Front faces run counter-clockwise on screen: their edges' cross product points inward.
            var p0 = new Vector3(corners[0], corners[1], corners[2]);
            var p1 = new Vector3(corners[VertexFloats], corners[VertexFloats + 1], corners[VertexFloats + 2]);
            var p2 = new Vector3(corners[2 * VertexFloats], corners[2 * VertexFloats + 1], corners[2 * VertexFloats + 2]);
            bool flip = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0f;
            ushort a = (ushort)b, c1 = (ushort)(b + 1), c2 = (ushort)(b + 2), c3 = (ushort)(b + 3);
            var idx = _part.Indices;
            if (flip) { idx.Add(a); idx.Add(c2); idx.Add(c1); idx.Add(a); idx.Add(c3); idx.Add(c2); }
            else { idx.Add(a); idx.Add(c1); idx.Add(c2); idx.Add(a); idx.Add(c2); idx.Add(c3); }
            Grow(box);
        }

        private void Grow((Vector3 min, Vector3 max) box)
        {
            _part.Min = Vector3.Min(_part.Min, box.min);
            _part.Max = Vector3.Max(_part.Max, box.max);
        }

        private void Room(int vertices)
        {
            if (_part.VertexCount + vertices <= ushort.MaxValue) return;
            _parts.Add(_part);
            _part = new ChunkPart { TurnedAway = turnedAway };
        }

        public List<ChunkPart> Finish()
        {
            if (_part.Indices.Count > 0) _parts.Add(_part);
            return _parts;
        }
    }

    /// <summary>Static geometry of one set of flags in one vertex buffer, which its chunks' index ranges point into.</summary>
    internal sealed class StaticBlock
    {
        public required Batch Geometry;   // the vertex buffer, an index buffer rewritten each frame, one instance
        public required ushort[] Indices; // every chunk's indices, back to back
        public required ushort[] Frame;   // the indices drawn this frame
        public int FrameCount;
        public bool Casts;
        public int Id;

        public void Upload(ushort[] indices, int count)
        {
            // Binding the block's own vertex array first keeps the index buffer's binding where it belongs.
            Rlgl.EnableVertexArray(Geometry.Vao);
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(Geometry.IndexBuffer, p, count * sizeof(ushort), 0);
        }
    }

    /// <summary>A part of the stage the camera pass keeps or leaves out: a range of its block's indices.</summary>
    internal sealed class StaticChunk
    {
        public required StaticBlock Block;
        public int First, Count;
        public Vector3 Centre, BoxMin, BoxMax; // the sphere and the box around the chunk
        public float Radius;
        public bool TurnedAway;                // all its faces are turned from the light
    }

    private sealed class BlockBuilder(bool casts, bool unlit)
    {
        private readonly List<float> _vertices = new();
        private readonly List<ushort> _indices = new();
        private readonly List<StaticChunk> _chunks = new();

        public bool Fits(ChunkPart part) => _vertices.Count / VertexFloats + part.VertexCount <= ushort.MaxValue;

        public StaticChunk Add(ChunkPart part)
        {
            int baseVertex = _vertices.Count / VertexFloats;
            var chunk = new StaticChunk
            {
                Block = null!, First = _indices.Count, Count = part.Indices.Count,
                Centre = (part.Min + part.Max) * 0.5f, BoxMin = part.Min, BoxMax = part.Max,
                Radius = (part.Max - part.Min).Length() * 0.5f, TurnedAway = part.TurnedAway,
            };
            _vertices.AddRange(part.Vertices);
            foreach (var i in part.Indices) _indices.Add((ushort)(baseVertex + i));
            _chunks.Add(chunk);
            return chunk;
        }

        public void Finish(List<StaticBlock> blocks)
        {
            if (_indices.Count == 0) return;
            var indices = _indices.ToArray();
            var geometry = CreateBatch(_vertices.ToArray(), indices, 1, dynamicIndices: true);
            AppendInstance(geometry, Matrix4x4.Identity, EngineColor.White, unlit);
            UploadInstances(geometry);
            var block = new StaticBlock { Geometry = geometry, Indices = indices, Frame = new ushort[indices.Length], Casts = casts, Id = blocks.Count };
            foreach (var c in _chunks) c.Block = block;
            blocks.Add(block);
        }
    }

    private static (Vector3 min, Vector3 max) WorldBox(MeshData mesh, Matrix4x4 world)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            var w = Vector3.Transform(p, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private void FillBlobs()
    {
        const float fadeHeight = 3f, strength = 0.5f;
        _blobs.Count = 0;
        for (int shape = 0; shape < _shapes.Length; shape++)
        {
            if (s_shapes[shape] == PrimitiveShape.Plane) continue;
            var b = _shapes[shape];
            // Casters in view only: blobs of parts out of view would be out of view too, near enough.
            for (int i = b.ViewStart; i < b.CasterCount; i++)
            {
                var m = MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(b.Instances.AsSpan(i * InstanceFloats, 16)));
                var c = m.Translation;
                // Every solid shape is 1 across at unit size: a disc a little wider shows around it.
                float radius = 0.9f * MaxScale(m);
                float ground = float.MinValue;
                foreach (var (min, max) in _staticBoxes)
                    if (c.X >= min.X && c.X <= max.X && c.Z >= min.Z && c.Z <= max.Z && max.Y <= c.Y + 0.05f && max.Y > ground)
                        ground = max.Y;
                if (ground == float.MinValue) continue;
                float fade = 1f - (c.Y - ground) / fadeHeight;
                if (fade <= 0f) continue;
                var world = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(c.X, ground + 0.02f, c.Z);
                AppendInstance(_blobs, world, new EngineColor(0, 0, 0, strength * fade), unlit: true);
            }
        }
    }

    /// <summary>A unit disc facing up, opaque at the centre and clear at the rim.</summary>
    private static float[] BlobDisc(out ushort[] indices)
    {
        var mesh = new MeshData();
        mesh.AddVertex(Vector3.Zero, Vector3.UnitY);
        for (int s = 0; s < ShapeMeshes.Segments; s++)
        {
            float a = 2 * MathF.PI * s / ShapeMeshes.Segments;
            mesh.AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), Vector3.UnitY);
        }
        for (int s = 0; s < ShapeMeshes.Segments; s++) mesh.AddTriangle(0, 1 + s, 1 + (s + 1) % ShapeMeshes.Segments);
        var data = Interleave(mesh, EngineColor.White, Matrix4x4.Identity, out _);
        for (int v = 1; v < mesh.VertexCount; v++) data[v * VertexFloats + 9] = 0f;
        indices = mesh.Indices.ToArray();
        return data;
    }

    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>Vertex data of a mesh placed by <paramref name="world"/> with a colour (normals follow the turn).</summary>
    private static float[] Interleave(MeshData mesh, EngineColor color, Matrix4x4 world, out int vertexCount)
    {
        vertexCount = mesh.VertexCount;
        var data = new float[vertexCount * VertexFloats];
        bool identity = world.IsIdentity;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int v = 0; v < vertexCount; v++)
        {
            var p = identity ? mesh.Positions[v] : Vector3.Transform(mesh.Positions[v], world);
            var n = identity ? mesh.Normals[v] : Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], normalMatrix));
            int o = v * VertexFloats;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z;
            data[o + 6] = color.R; data[o + 7] = color.G; data[o + 8] = color.B; data[o + 9] = color.A;
        }
        return data;
    }

    // ---- shadows ----

    private bool PrepareShadow(Camera camera, Quaternion lightRotation, float aspect, out Matrix4x4 lightViewProj, out float texelWorld)
    {
        lightViewProj = Matrix4x4.Identity;
        texelWorld = 0f;
        var lightView = RenderMath.ViewFrom(Vector3.Zero, lightRotation);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int s = 0; s < _shapes.Length; s++)
        {
            var b = _shapes[s];
            for (int i = 0; i < b.CasterCount; i++)
            {
                var m = MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(b.Instances.AsSpan(i * InstanceFloats, 16)));
                Grow(m.Translation, b.Radius * MaxScale(m));
            }
        }
        if (!any) return false;

        // The near part of the view, as a box in light space.
        float near = camera.Near, far = MathF.Min(camera.Far, ShadowDistance);
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var cameraToLight = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(camera.Transform.Position) * lightView;
        var viewMin = new Vector3(float.MaxValue);
        var viewMax = new Vector3(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            float d = (corner & 4) == 0 ? near : far;
            var local = new Vector3(((corner & 1) == 0 ? -1 : 1) * d * tan * aspect, ((corner & 2) == 0 ? -1 : 1) * d * tan, d);
            var l = Vector3.Transform(local, cameraToLight);
            viewMin = Vector3.Min(viewMin, l);
            viewMax = Vector3.Max(viewMax, l);
        }

        var box = RenderMath.FitShadowBox(viewMin, viewMax, min, max, ShadowMapSize, out texelWorld);
        lightViewProj = lightView * box;
        return true;

        void Grow(Vector3 world, float r)
        {
            var c = Vector3.Transform(world, lightView);
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
            any = true;
        }
    }

    /// <summary>The moving casters' map, every frame.</summary>
    private void DrawShadowMap(Matrix4x4 lightViewProj, int width, int height)
    {
        BeginDepthPass(_shadowFbo, ShadowMapSize, lightViewProj);
        foreach (var batch in _shapes)
            if (batch.CasterCount > 0) DrawBatch(batch, 0, batch.CasterCount);
        EndDepthPass(width, height);
    }

    /// <summary>The stage's map: every static caster, in a box around all of them.</summary>
    private void DrawStaticShadowMap(Quaternion lightRotation, int width, int height)
    {
        _staticShadowValid = true;
        _staticShadowLight = lightRotation;
        _staticShadowAny = _staticBounds.Count > 0;
        if (!_staticShadowAny) return;
        var lightView = RenderMath.ViewFrom(Vector3.Zero, lightRotation);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (centre, r) in _staticBounds)
        {
            var c = Vector3.Transform(centre, lightView);
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        _staticViewProj = lightView * RenderMath.FitShadowBox(min, max, min, max, StaticShadowMapSize, out _staticTexel);
        BeginDepthPass(_staticFbo, StaticShadowMapSize, _staticViewProj);
        foreach (var block in _staticBlocks)
        {
            if (!block.Casts) continue;
            block.Upload(block.Indices, block.Indices.Length);
            Rlgl.EnableVertexArray(block.Geometry.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, block.Indices.Length, null, 1);
        }
        EndDepthPass(width, height);
    }

    private void BeginDepthPass(uint fbo, int size, Matrix4x4 lightViewProj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both faces go in: thin shapes and the ground's underside still block the light.
        Rlgl.DisableBackfaceCulling();
        // Depth pushed back by the surface's slope as seen from the light: no self-shadowing stripes
        // on walls and floors that the light grazes.
        Gl.Enable(Gl.PolygonOffsetFill);
        Gl.PolygonOffset(DepthSlopeBias, DepthConstantBias);
        Rlgl.EnableShader(_depthShader.Id);
        Rlgl.SetUniformMatrix(_locDepthViewProj, Matrix4x4.Transpose(lightViewProj));
    }

    private static void EndDepthPass(int width, int height)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Gl.Disable(Gl.PolygonOffsetFill);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A depth target the scene shader can sample with hardware comparison and bilinear filtering.</summary>
    private static bool MakeShadowTarget(int size, out uint fbo, out uint depth)
    {
        fbo = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        Rlgl.EnableTexture(depth);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
        Rlgl.DisableTexture();
        return complete;
    }

    // ---- GPU buffers ----

    private static Batch CreateBatch(float[] vertices, ushort[] indices, int instanceCapacity, bool dynamicIndices = false)
    {
        var b = new Batch { IndexCount = indices.Length, Capacity = instanceCapacity };
        b.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(b.Vao);
        fixed (float* v = vertices) b.VertexBuffer = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(float), false);
        int stride = VertexFloats * sizeof(float);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, GlFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, GlFloat, false, stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        fixed (ushort* i = indices) b.IndexBuffer = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), dynamicIndices);
        b.InstanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * InstanceFloats * sizeof(float), true);
        BindInstanceAttributes(0);
        Rlgl.DisableVertexArray();
        return b;
    }

    /// <summary>Points slots 3 to 8 at the bound instance buffer, advancing once per instance.</summary>
    private static void BindInstanceAttributes(int firstInstance)
    {
        int stride = InstanceFloats * sizeof(float);
        for (uint slot = 0; slot < 6; slot++)
        {
            Rlgl.SetVertexAttribute(3 + slot, 4, GlFloat, false, stride, firstInstance * stride + (int)(slot * 4 * sizeof(float)));
            Rlgl.EnableVertexAttribute(3 + slot);
            Rlgl.SetVertexAttributeDivisor(3 + slot, 1);
        }
    }

    private static void DrawBatch(Batch b, int firstInstance, int instances)
    {
        Rlgl.EnableVertexArray(b.Vao);
        if (b.BoundStart != firstInstance)
        {
            // No base-instance draw in rlgl: point the per-instance attributes further into the buffer.
            Rlgl.EnableVertexBuffer(b.InstanceBuffer);
            BindInstanceAttributes(firstInstance);
            b.BoundStart = firstInstance;
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, b.IndexCount, null, instances);
    }

    private static void UnloadBatch(Batch b)
    {
        Rlgl.UnloadVertexBuffer(b.VertexBuffer);
        Rlgl.UnloadVertexBuffer(b.IndexBuffer);
        Rlgl.UnloadVertexBuffer(b.InstanceBuffer);
        Rlgl.UnloadVertexArray(b.Vao);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var b in _shapes) UnloadBatch(b);
        UnloadBatch(_blobs);
        foreach (var b in _staticBlocks) UnloadBatch(b.Geometry);
        _staticBlocks.Clear();
        _staticChunks.Clear();
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        Rlgl.UnloadFramebuffer(_staticFbo);
        Rlgl.UnloadTexture(_staticDepth);
        Rlgl.UnloadVertexBuffer(_skyBuffer);
        Rlgl.UnloadVertexArray(_skyVao);
        Raylib.UnloadShader(_skyShader);
        foreach (var p in _lit) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depthShader);
    }
}
