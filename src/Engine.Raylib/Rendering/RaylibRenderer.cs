/*
 * Renders a world camera by camera through rlgl. Render picks the target, then RenderCamera sets
 * viewport, clears, has the draw list built, uploads its instances and draws opaque batches, sky
 * and transparent batches in that order. DrawOne chooses a shader program per batch, sends only
 * uniforms that changed, and hands the geometry to DrawMesh. GPU copies of meshes and textures are
 * made on first use, replaced when the version differs and dropped after long disuse. Much state
 * is shared between calls (instance buffer, last program, pass number), so the order of steps
 * matters, and everything needs a live OpenGL context.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib;

/// <summary>
/// Draws a world's cameras with rlgl: meshes live in vertex arrays, and every batch of a draw list is one
/// instanced draw whose per-instance transform and colour come from a shared buffer uploaded once per camera.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderDevice, IDisposable
{
    private const int RL_FLOAT = 0x1406;
    private const int RL_UNSIGNED_BYTE = 0x1401;
    private const int CULL_FRONT = 0, CULL_BACK = 1;
    /// <summary>
    /// One instance is a 4x4 matrix (16 floats) followed by an RGBA colour (4 floats), so 80 bytes.
    /// UploadInstances and the offsets in DrawMesh both depend on this layout.
    /// </summary>
    private const int INSTANCE_FLOATS = 20;
    private const int INSTANCE_BYTES = INSTANCE_FLOATS * 4;
    /// <summary>
    /// The matrix takes one attribute location per column, 8 to 11, which puts the colour at 12.
    /// Locations 0 to 3 hold the mesh's own attributes.
    /// </summary>
    private const int LOC_INSTANCE = 8, LOC_INSTANCE_COLOR = 12;
    private const int GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F, GL_NEAREST = 0x2600, GL_LINEAR = 0x2601;

    private static readonly int ViewProjId = Shader.PropertyToID("_ViewProj");
    private static readonly int InvViewProjId = Shader.PropertyToID("_InvViewProj");
    private static readonly int CameraPosId = Shader.PropertyToID("_CameraPosition");
    private static readonly int SunDirId = Shader.PropertyToID("_SunDirection");
    private static readonly int SunColorId = Shader.PropertyToID("_SunColor");
    private static readonly int AmbientId = Shader.PropertyToID("_AmbientColor");
    private static readonly int FogColorId = Shader.PropertyToID("_FogColor");
    private static readonly int FogParamsId = Shader.PropertyToID("_FogParams");
    private static readonly int TimeId = Shader.PropertyToID("_Time");
    private static readonly int GlossinessId = Shader.PropertyToID("_Glossiness");

    private sealed class GpuMesh
    {
        /// <summary>
        /// Zero means no object: Unload skips zero ids and sets them back to zero after freeing.
        /// </summary>
        public uint vao, vboPos, vboNormal, vboUv, vboColor, ebo;
        /// <summary>
        /// The Mesh.Version these buffers were built from; Upload rebuilds them when the two
        /// differ.
        /// </summary>
        public int version;
        /// <summary>
        /// First index and index count of each sub-mesh within the single shared element buffer.
        /// </summary>
        public int[] subStart = Array.Empty<int>(), subCount = Array.Empty<int>();
        /// <summary>
        /// False when there is nothing to draw (no vertices, no indices, or too many vertices). The
        /// entry is kept all the same, so the mesh isn't examined again until its version changes.
        /// </summary>
        public bool valid;
        public int lastUsedFrame;
    }

    private sealed class GpuTexture
    {
        public uint id;
        public int version, width, height;
        public int lastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get buffers of their own.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> renderTextures = new();
    private readonly List<Camera> cameraList = new();
    private readonly DrawList drawList = new();
    private readonly Mesh skyQuad = MeshBuilder.Quad();
    /// <summary>
    /// CPU copy of the instance buffer, grown together with it in EnsureInstanceCapacity.
    /// </summary>
    private float[] staging = new float[INSTANCE_FLOATS * 1024];
    private uint instanceVbo;
    /// <summary>
    /// Counted in instances, not in bytes or floats.
    /// </summary>
    private int instanceCapacity;
    private int frame;
    /// <summary>
    /// Goes up once per camera, unlike frame, so a program can tell whether it already holds the
    /// current camera's globals.
    /// </summary>
    private long pass;
    private byte[] pixelScratch = Array.Empty<byte>();
    private float[] scratchPos = Array.Empty<float>(), scratchNormal = Array.Empty<float>(), scratchUv = Array.Empty<float>();
    private byte[] scratchColor = Array.Empty<byte>();
    private ushort[] scratchIndex = Array.Empty<ushort>();

    public RaylibRenderer(string? shaderDirectory = null)
    {
        // compile errors come through Raylib's log
        RaylibLog.Install();
        Shaders = new ShaderLibrary(shaderDirectory ?? ShaderLibrary.DefaultDirectory);
    }

    internal ShaderLibrary Shaders { get; }

    /// <summary>Whether flat-shaded meshes use the per-vertex-lit programs (off: the plain ones, for comparing).</summary>
    internal bool UseFlatVariants { get; set; } = true;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Compiles every program in the shader folder; returns the names that failed with their messages.</summary>
    public List<(string name, string error)> CheckAllShaders(Action<string, bool, string?>? report = null)
    {
        var failed = new List<(string, string)>();
        foreach (var name in Shaders.Names())
        {
            // the flat programs are drawn through their variants: each must compile too
            foreach (var (label, defines) in ShaderLibrary.Variants(name))
            {
                // Only the outcome of the compile matters here: a program that compiled is
                // unloaded at once, and a null result has nothing to unload.
                var gpu = Shaders.Load(name, out string? error, defines);
                report?.Invoke(name + label, gpu is not null, error);
                if (gpu is null) failed.Add((name + label, error ?? "unknown error"));
                else Rlgl.UnloadShaderProgram(gpu.Program);
            }
        }
        return failed;
    }

    /// <summary>Loads every shader a world's materials use (at start-up, so the first frame doesn't stall on compiles).</summary>
    public void Warm(params string[] names)
    {
        // without fog, textured or not: the programs most draws use
        foreach (var n in names)
        {
            // The results are dropped, as the calls are made for the loading they cause. Variants
            // for fog modes 1 to 3, a fixed highlight power or no highlight are first asked for in
            // DrawOne.
            Shaders.GetFlat(Shader.Find(n), 0, true);
            Shaders.GetFlat(Shader.Find(n), 0, false);
            Shaders.GetFlat(Shader.Find(n), 0, false, flatBase: true);
        }
    }

    #region Frame

    /// <summary>
    /// Draws every enabled camera of the world by depth, on a screen cleared to black unless the first camera
    /// drawing to it clears all of it anyway. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Render(World world)
    {
        frame++;
        DrawCalls = 0;
        TrimmedDraws = 0;
        var rw = RenderWorld.Of(world);
        rw.GetCamerasByDepth(cameraList);
        // Flushes what raylib has queued so far, so it is drawn with the state it was queued under
        // and not with the state set below.
        Rlgl.DrawRenderBatchActive();
        // Must come before the cameras: RenderCamera sends window cameras to scaledScreen whenever
        // that is set.
        bool scaled = UseScaledScreen(QualitySettings.Of(world).Current.RenderScale);
        // a second clear of the whole screen costs a software rasteriser a pass over every pixel
        if (!FirstOnScreenClearsAll(cameraList))
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        for (int i = 0; i < cameraList.Count; i++) RenderCamera(world, cameraList[i]);
        // The scaled copy below is drawn through raylib onto the window, so raylib's usual state
        // and the window's framebuffer have to be back first.
        RestoreRaylibState();
        if (scaled) DrawScaledScreen();
        // Runs every 512th frame and drops what has gone unused for more than 1024. A mesh last
        // drawn in frame 100 survives frame 1024 (924 frames unused) and goes at frame 1536 (1436
        // unused).
        if ((frame & 511) == 0) PurgeUnused();
    }

    /// <summary>
    /// Only the first camera without a target texture decides. A SOLID_COLOR camera with rect (0,
    /// 0, 1, 1) gives true; the same camera at half width, or one that clears DEPTH, gives false.
    /// With no camera on the screen the result is false, so the window is still cleared to black.
    /// </summary>
    private static bool FirstOnScreenClearsAll(List<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not null) continue;
            Rect r = cam.Rect;
            return cam.ClearFlags is CameraClearFlags.SOLID_COLOR or CameraClearFlags.SKYBOX
                && r.x <= 0f && r.y <= 0f && r.XMax >= 1f && r.YMax >= 1f;
        }
        return false;
    }

    private void RenderCamera(World world, Camera cam)
    {
        // A new number makes every program's stamp stale, so SetGlobals sends this camera's values
        // again.
        pass++;
        var rw = RenderWorld.Of(world);
        var rt = cam.TargetTexture;
        int targetW, targetH;
        if (rt is not null)
        {
            var gpuRt = EnsureRenderTexture(rt);
            Rlgl.EnableFramebuffer(gpuRt.Id);
            targetW = rt.Width; targetH = rt.Height;
        }
        else if (scaledScreen is { } screen)
        {
            Rlgl.EnableFramebuffer(screen.Id);
            targetW = screen.Texture.Width; targetH = screen.Texture.Height;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            targetW = RL.GetRenderWidth(); targetH = RL.GetRenderHeight();
        }
        // The rect is in fractions of the target: x 0.5 and width 0.5 on a 1280 pixel wide target
        // give vx 640 and vw 640.
        Rect r = cam.Rect;
        int vx = (int)(r.x * targetW), vy = (int)(r.y * targetH);
        // At least one pixel each way, which also keeps the aspect division below away from zero.
        int vw = Math.Max(1, (int)(r.width * targetW)), vh = Math.Max(1, (int)(r.height * targetH));
        Rlgl.Viewport(vx, vy, vw, vh);
        // glClear ignores the viewport but obeys the scissor box, so the scissor must be set
        // before clearing or a camera with a partial rect would wipe its neighbours' pixels.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);

        var settings = RenderSettings.Of(world);
        var bg = cam.BackgroundColor;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SOLID_COLOR:
            case CameraClearFlags.SKYBOX:
                Rlgl.ClearColor(ToByte(bg.r), ToByte(bg.g), ToByte(bg.b), ToByte(bg.a));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DEPTH:
                // glClear honours the colour mask: this clears depth alone
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        float aspect = (float)vw / vh;
        Matrix4x4 viewProj = GlSpace.ViewProjection(cam, aspect);
        var globals = new Globals(world, cam, settings, viewProj);

        rw.BuildDrawList(cam, drawList);
        // Each batch's Start counts instances within this buffer, so the upload has to precede
        // every draw of the camera. The next camera overwrites the contents.
        UploadInstances(drawList);
        // an orthographic view looks along one direction, not from a point: its faces are left whole
        trimEye = cam.Orthographic ? null : cam.Transform.Position;

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SetOpaque();
        var batches = drawList.Batches;
        int i = 0;
        // Without this, a program left over from the previous camera would count as current and
        // DrawOne would skip SetGlobals, drawing with the old camera's matrices.
        ForgetLastDraw();
        // Stops at the first transparent batch, and the loop after the sky carries on from the
        // same index. This relies on the list holding its opaque batches ahead of the transparent
        // ones.
        for (; i < batches.Length && !batches[i].Transparent; i++) DrawOne(batches[i], globals);

        // the sky goes after the opaque draws, on the far plane behind the depth test, so only pixels that no
        // opaque draw covered pay for its shader
        if (cam.ClearFlags == CameraClearFlags.SKYBOX && settings.Skybox is Material sky)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            var gpu = Shaders.Get(sky.Shader);
            Rlgl.EnableShader(gpu.Program);
            SetGlobals(gpu, globals);
            ApplyMaterial(gpu, sky);
            // Draws with whatever instance 0 holds; the buffer exists even when the draw list is
            // empty, because UploadInstances asks for room for at least one.
            DrawMesh(skyQuad, 0, 0, 1);
            SetOpaque();
            // The sky enabled a program and textures of its own, so the remembered ones are no
            // longer what is bound.
            ForgetLastDraw();
        }

        if (i < batches.Length) SetTransparent();
        for (; i < batches.Length; i++) DrawOne(batches[i], globals);
        Rlgl.DisableScissorTest();
        // Only a camera's own target is unbound here. The scaled screen stays bound until the next
        // camera picks its target or RestoreRaylibState runs.
        if (rt is not null) Rlgl.DisableFramebuffer();
    }

    private void DrawOne(in DrawBatch b, in Globals globals)
    {
        // flat faces have one normal each: their lighting can be worked out per vertex
        GpuShader gpu;
        if (UseFlatVariants && b.Mesh.IsFlatShaded)
        {
            // The w component carries the fog mode as a whole number from 0 to 3, as set in
            // Globals, and selects the variant compiled for that mode.
            int fog = (int)globals.fogParams.w;
            bool textured = b.Material.MainTexture is not null;
            bool flatBase = b.Mesh.HasFlatColors;
            // Fetched first in its general form, because the shader's default glossiness is read
            // from it when the material sets none. The lines below may swap it for a cheaper
            // variant.
            gpu = Shaders.GetFlat(b.Material.Shader, fog, textured, flatBase: flatBase);
            float gloss = b.Material.HasProperty(GlossinessId) ? b.Material.GetFloat(GlossinessId)
                : gpu.Defaults.TryGetValue(GlossinessId, out var d) ? d.x : 0f;
            // A highlight too faint to see is compiled out altogether. Otherwise, when WholePower
            // returns a positive integer for this gloss, the variant with that power built in is
            // used.
            if (!HighlightMayShow(b, globals, gloss)) gpu = Shaders.GetFlat(b.Material.Shader, fog, textured, highlight: false, flatBase: flatBase);
            else if (Highlight.WholePower(gloss) is int power and > 0) gpu = Shaders.GetFlat(b.Material.Shader, fog, textured, power: power, flatBase: flatBase);
        }
        else gpu = Shaders.Get(b.Material.Shader);
        if (!ReferenceEquals(gpu, lastProgram))
        {
            Rlgl.EnableShader(gpu.Program);
            SetGlobals(gpu, globals);
            lastProgram = gpu;
            // Uniform values belong to a program, so after a switch the material has to be applied
            // again even if it is the same one as before.
            lastDrawnMaterial = null;
        }
        // The version is compared as well as the reference, so a material edited between two draws
        // is sent again.
        if (!ReferenceEquals(b.Material, lastDrawnMaterial) || b.Material.Version != lastDrawnVersion)
        {
            ApplyMaterial(gpu, b.Material);
            lastDrawnMaterial = b.Material;
            lastDrawnVersion = b.Material.Version;
        }
        if (trimEye is Vector3 eye)
        {
            // Trimming swaps the mesh and sub-mesh only; the range of instances stays that of the
            // batch.
            var mesh = Trimmed(b, eye, out int subMesh);
            DrawMesh(mesh, subMesh, b.Start, b.Count);
        }
        else DrawMesh(b.Mesh, b.SubMesh, b.Start, b.Count);
    }

    /// <summary>
    /// Eye position of the camera being drawn, or null to draw meshes untrimmed. Set by
    /// RenderCamera before its first batch.
    /// </summary>
    private Vector3? trimEye;

    // the program and material of the draw before, within one camera's pass: batches of one material come one after
    // the other (a burst of pieces, each its own mesh) and need the program and its values set only once
    private GpuShader? lastProgram;
    private Material? lastDrawnMaterial;
    private int lastDrawnVersion;

    private void ForgetLastDraw()
    {
        lastProgram = null;
        lastDrawnMaterial = null;
    }

    /// <summary>
    /// Whether the sun's highlight can change a pixel of a draw whose triangles all face one way (a merged
    /// chunk's facing group); draws of unknown facing keep it.
    /// </summary>
    private static bool HighlightMayShow(in DrawBatch b, in Globals g, float gloss)
    {
        // A zero facing stands for triangles that don't share one direction, for which no bound
        // can be worked out.
        if (b.Facing == Vector3.Zero) return true;
        float sun = MathF.Max(g.sunColor.x, MathF.Max(g.sunColor.y, g.sunColor.z));
        // True for zero gloss or a black sun, and written as a negation so that NaN lands here
        // too. With no active sun the colour is zero, so the highlight is dropped.
        if (!(gloss * sun > 0f)) return false;
        var toSun = new Vector3(-g.sunDir.x, -g.sunDir.y, -g.sunDir.z);
        float m = toSun.Magnitude;
        // A sun direction of almost no length can't be normalised, so the highlight is kept.
        if (!(m > 1e-6f)) return true;
        var eye = new Vector3(g.cameraPos.x, g.cameraPos.y, g.cameraPos.z);
        float bound = Highlight.Bound(b.Facing, b.Bounds, eye, toSun / m, Highlight.Power(gloss), StaticBatches.FACING_TOLERANCE * 2f);
        // The bound is weighted by gloss and the sun's strongest channel: gloss 0.5 under a sun of
        // 2 leaves it as it is, while gloss 0.1 under the same sun cuts it to a fifth.
        return gloss * sun * bound >= Highlight.INVISIBLE;
    }

    private static void SetOpaque()
    {
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // engine front faces wind clockwise, which OpenGL calls back faces after the view's Z mirror
        Rlgl.SetCullFace(CULL_FRONT);
    }

    /// <summary>
    /// The depth test stays on, so opaque surfaces still hide what lies behind them, but depth
    /// isn't written, so one transparent face can't block another drawn later. With culling off,
    /// both sides show.
    /// </summary>
    private static void SetTransparent()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Raylib's own drawing assumes these settings, which the camera passes change: culling of back
    /// faces in place of front ones, no depth test, alpha blending on and a viewport over the whole
    /// window.
    /// </summary>
    private void RestoreRaylibState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CULL_BACK);
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    #endregion

    #region Uniforms

    /// <summary>
    /// Values shared by every draw of one camera, worked out once per pass and handed on by
    /// reference.
    /// </summary>
    private readonly struct Globals
    {
        public readonly Matrix4x4 viewProj, invViewProj;
        public readonly Vector4 cameraPos, sunDir, sunColor, ambient, fogColor, fogParams, time;

        public Globals(World world, Camera cam, RenderSettings s, Matrix4x4 vp)
        {
            viewProj = vp;
            invViewProj = vp.Inverse();
            var p = cam.Transform.Position;
            cameraPos = new Vector4(p.x, p.y, p.z, 1f);
            var sun = s.ActiveSun;
            if (sun is not null)
            {
                var d = sun.Direction;
                sunDir = new Vector4(d.x, d.y, d.z, 0f);
                var c = sun.Color;
                // Intensity is multiplied in here, so channels can exceed 1: colour (1, 0.5, 0) at
                // intensity 2 becomes (2, 1, 0).
                sunColor = new Vector4(c.r * sun.Intensity, c.g * sun.Intensity, c.b * sun.Intensity, 1f);
            }
            else
            {
                // Without a sun the direction still has length one, pointing straight down, and
                // the zero colour removes its light.
                sunDir = new Vector4(0f, -1f, 0f, 0f);
                sunColor = Vector4.Zero;
            }
            var a = s.AmbientLight;
            ambient = new Vector4(a.r * s.AmbientIntensity, a.g * s.AmbientIntensity, a.b * s.AmbientIntensity, 1f);
            var f = s.FogColor;
            fogColor = new Vector4(f.r, f.g, f.b, 1f);
            // 0 is no fog, 1 linear, 2 exponential and 3 any other mode. DrawOne reads this number
            // back to choose a variant, so the two must agree.
            float mode = !s.Fog ? 0f : s.FogMode switch { FogMode.LINEAR => 1f, FogMode.EXPONENTIAL => 2f, _ => 3f };
            fogParams = new Vector4(s.FogStartDistance, s.FogEndDistance, s.FogDensity, mode);
            float now = RenderWorld.Of(world).ShaderTime;
            time = new Vector4(now, now / 20f, world.Time.Delta, 0f);
        }
    }

    private void SetGlobals(GpuShader gpu, in Globals g)
    {
        // A program keeps its uniforms while others are in use, so once per pass is enough: for
        // draws with programs A, B, A the third sends nothing. The program must be enabled first,
        // as uniforms go to the current one.
        if (gpu.globalsStamp == pass) return;
        gpu.globalsStamp = pass;
        SetMatrix(gpu.Location(ViewProjId), g.viewProj);
        SetMatrix(gpu.Location(InvViewProjId), g.invViewProj);
        SetVec4(gpu.Location(CameraPosId), g.cameraPos);
        SetVec4(gpu.Location(SunDirId), g.sunDir);
        SetVec4(gpu.Location(SunColorId), g.sunColor);
        SetVec4(gpu.Location(AmbientId), g.ambient);
        SetVec4(gpu.Location(FogColorId), g.fogColor);
        SetVec4(gpu.Location(FogParamsId), g.fogParams);
        SetVec4(gpu.Location(TimeId), g.time);
    }

    private void ApplyMaterial(GpuShader gpu, Material m)
    {
        // Compares with the material this program saw last, which may have been passes ago, since
        // its uniforms persist. A fallback program gets no floats or vectors, only the textures
        // below.
        if (!gpu.IsFallback && (!ReferenceEquals(gpu.lastMaterial, m) || gpu.lastMaterialVersion != m.Version))
        {
            gpu.lastMaterial = m;
            gpu.lastMaterialVersion = m.Version;
            // values an earlier material set and this one doesn't: back to the shader's own
            var touched = gpu.touched;
            for (int i = 0; i < touched.Count; i++)
            {
                var (id, isFloat) = touched[i];
                if (m.HasProperty(id)) continue;
                int loc = gpu.Location(id);
                // A property without a default leaves d at zero, so the uniform is reset to zero.
                gpu.Defaults.TryGetValue(id, out var d);
                if (isFloat) { float f = d.x; Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1); }
                else SetVec4(loc, d);
            }
            var floats = m.floats;
            for (int i = 0; i < floats.Count; i++)
            {
                int loc = gpu.Location(floats[i].id);
                // A negative location means the program has no such uniform, so there is nothing
                // to set or to reset later.
                if (loc < 0) continue;
                float v = floats[i].value;
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
                Touch(gpu, floats[i].id, true);
            }
            var vectors = m.vectors;
            for (int i = 0; i < vectors.Count; i++)
            {
                int loc = gpu.Location(vectors[i].id);
                if (loc < 0) continue;
                SetVec4(loc, vectors[i].value);
                Touch(gpu, vectors[i].id, false);
            }
        }
        // texture units are shared by everything drawn, so bind them every time
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        var texs = m.textures;
        int unit = 1;
        // Units 1 to 7 are handed out, so at most seven textures are bound; those later in the
        // material's list are left out. Textures the program doesn't sample use up no unit.
        for (int i = 0; i < texs.Count && unit < 8; i++)
        {
            int loc = gpu.Location(texs[i].id);
            if (loc < 0) continue;
            uint id = TextureId(texs[i].value);
            int u = id == 0 ? 0 : unit++;
            if (id != 0)
            {
                Rlgl.ActiveTextureSlot(u);
                Rlgl.EnableTexture(id);
            }
            Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Remembers that a material has set this uniform, so ApplyMaterial can reset it for one that
    /// doesn't. Each id is listed once, however often it is set.
    /// </summary>
    private static void Touch(GpuShader gpu, int id, bool isFloat)
    {
        var t = gpu.touched;
        for (int i = 0; i < t.Count; i++)
            if (t[i].id == id) return;
        t.Add((id, isFloat));
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        Rlgl.SetUniformMatrix(loc, GlSpace.ToRl(m));
    }

    #endregion

    #region Meshes and instances

    private void EnsureInstanceCapacity(int n)
    {
        if (n <= instanceCapacity && instanceVbo != 0) return;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        // At least doubles, so a slowly growing scene doesn't reallocate every frame: 1500
        // instances with room for 1024 give 2048, which is 163,840 bytes. Old contents aren't
        // carried over, so this must run before the instances are written.
        instanceCapacity = Math.Max(n, Math.Max(1024, instanceCapacity * 2));
        instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * INSTANCE_BYTES, true);
        if (staging.Length < instanceCapacity * INSTANCE_FLOATS) staging = new float[instanceCapacity * INSTANCE_FLOATS];
    }

    private void UploadInstances(DrawList list)
    {
        int n = list.InstanceCount;
        // Asks for one even when the list is empty, because the sky is still drawn from this
        // buffer.
        EnsureInstanceCapacity(Math.Max(1, n));
        var transforms = list.Transforms;
        var colors = list.Colors;
        var dst = staging.AsSpan();
        for (int i = 0; i < n; i++)
        {
            var s = dst.Slice(i * INSTANCE_FLOATS, INSTANCE_FLOATS);
            GlSpace.WriteColumnMajor(transforms[i], s);
            Color c = colors[i];
            s[16] = c.r; s[17] = c.g; s[18] = c.b; s[19] = c.a;
        }
        if (n == 0) return;
        // Only the part in use is sent; the rest of the buffer keeps older data that no batch
        // refers to.
        fixed (float* p = staging) Rlgl.UpdateVertexBuffer(instanceVbo, p, n * INSTANCE_BYTES, 0);
    }

    private void DrawMesh(Mesh mesh, int subMesh, int start, int count)
    {
        var gm = Upload(mesh);
        // Nothing is drawn or counted for an invalid mesh, an empty sub-mesh or a sub-mesh number
        // past the end.
        if (!gm.valid || subMesh >= gm.subCount.Length || gm.subCount[subMesh] == 0) return;
        Rlgl.EnableVertexArray(gm.vao);
        Rlgl.EnableVertexBuffer(instanceVbo);
        // The batch's first instance is chosen by shifting the attribute pointers, so they are set
        // for every draw. With start 3 the offset is 240, the matrix columns begin at 240, 256,
        // 272 and 288, and the colour at 304. It also means a reallocated instance buffer is
        // picked up by meshes uploaded earlier.
        int baseOffset = start * INSTANCE_BYTES;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(LOC_INSTANCE + i, 4, RL_FLOAT, false, INSTANCE_BYTES, baseOffset + (int)i * 16);
            Rlgl.EnableVertexAttribute(LOC_INSTANCE + i);
            // A divisor of 1 moves the attribute on once per instance and not once per vertex.
            Rlgl.SetVertexAttributeDivisor(LOC_INSTANCE + i, 1);
        }
        Rlgl.SetVertexAttribute(LOC_INSTANCE_COLOR, 4, RL_FLOAT, false, INSTANCE_BYTES, baseOffset + 64);
        Rlgl.EnableVertexAttribute(LOC_INSTANCE_COLOR);
        Rlgl.SetVertexAttributeDivisor(LOC_INSTANCE_COLOR, 1);
        // The start is counted in indices, not bytes. The pointer is null because the indices come
        // from the element buffer recorded in the vertex array.
        Rlgl.DrawVertexArrayElementsInstanced(gm.subStart[subMesh], gm.subCount[subMesh], null, count);
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.version == mesh.Version)
        {
            gm.lastUsedFrame = frame;
            return gm;
        }
        // Frees the buffers of the outdated version; the GpuMesh object itself is filled again
        // below.
        if (gm is not null) Unload(gm);
        gm ??= new GpuMesh();
        gm.version = mesh.Version;
        gm.lastUsedFrame = frame;
        // Stored before the checks below, so a mesh that is too large logs its error once per
        // version and not on every draw.
        meshes[mesh] = gm;
        int n = mesh.VertexCount;
        // Indices are uploaded as 16-bit numbers, which limits the vertex count: 65,535 is
        // accepted and 65,536 refused.
        if (n == 0 || n > ushort.MaxValue)
        {
            if (n > ushort.MaxValue) Log.Error($"Mesh {mesh.Name} has {n} vertices; at most {ushort.MaxValue} can be drawn");
            gm.valid = false;
            return gm;
        }

        // merged chunks upload again whenever one of their renderers changes: reuse the staging arrays
        var pos = Scratch(ref scratchPos, n * 3);
        var nor = Scratch(ref scratchNormal, n * 3);
        var uv = Scratch(ref scratchUv, n * 2);
        var col = Scratch(ref scratchColor, n * 4);
        var v = mesh.Vertices;
        var ns = mesh.Normals;
        var us = mesh.UV;
        var cs = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            pos[i * 3] = v[i].x; pos[i * 3 + 1] = v[i].y; pos[i * 3 + 2] = v[i].z;
            // Missing or short attribute arrays are filled in per vertex: normal up, UV zero,
            // colour white.
            Vector3 nn = i < ns.Length ? ns[i] : Vector3.Up;
            nor[i * 3] = nn.x; nor[i * 3 + 1] = nn.y; nor[i * 3 + 2] = nn.z;
            Vector2 t = i < us.Length ? us[i] : Vector2.Zero;
            uv[i * 2] = t.x; uv[i * 2 + 1] = t.y;
            Color c = i < cs.Length ? cs[i] : Color.White;
            col[i * 4] = ToByte(c.r); col[i * 4 + 1] = ToByte(c.g); col[i * 4 + 2] = ToByte(c.b); col[i * 4 + 3] = ToByte(c.a);
        }
        int subs = mesh.SubMeshCount;
        if (gm.subStart.Length != subs)
        {
            gm.subStart = new int[subs];
            gm.subCount = new int[subs];
        }
        int indexCount = mesh.IndexCount;
        var idx = Scratch(ref scratchIndex, indexCount);
        int o = 0;
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            // Sub-meshes are packed one after the other: with 6 and 3 indices, the starts are 0
            // and 6 and the counts 6 and 3.
            gm.subStart[s] = o;
            gm.subCount[s] = tris.Length;
            for (int i = 0; i < tris.Length; i++) idx[o++] = (ushort)tris[i];
        }

        gm.vao = Rlgl.LoadVertexArray();
        // The vertex array must be bound first, as it records the attribute pointers and the
        // element buffer set while it is. Each pointer refers to the buffer loaded just before it,
        // so every load and its SetVertexAttribute have to stay together.
        Rlgl.EnableVertexArray(gm.vao);
        fixed (float* p = pos) gm.vboPos = Rlgl.LoadVertexBuffer(p, n * 3 * 4, false);
        Rlgl.SetVertexAttribute(0, 3, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* p = uv) gm.vboUv = Rlgl.LoadVertexBuffer(p, n * 2 * 4, false);
        Rlgl.SetVertexAttribute(1, 2, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (float* p = nor) gm.vboNormal = Rlgl.LoadVertexBuffer(p, n * 3 * 4, false);
        Rlgl.SetVertexAttribute(2, 3, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (byte* p = col) gm.vboColor = Rlgl.LoadVertexBuffer(p, n * 4, false);
        // Normalised, so the bytes 0 to 255 reach the shader as 0 to 1.
        Rlgl.SetVertexAttribute(3, 4, RL_UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        if (indexCount > 0)
            fixed (ushort* p = idx) gm.ebo = Rlgl.LoadVertexBufferElement(p, indexCount * 2, false);
        // Unbound so that later buffer work can't alter this mesh's recorded state.
        Rlgl.DisableVertexArray();
        gm.valid = indexCount > 0;
        return gm;
    }

    private static void UnloadBuffer(uint id)
    {
        if (id != 0) Rlgl.UnloadVertexBuffer(id);
    }

    private static T[] Scratch<T>(ref T[] buffer, int length)
    {
        // Grows to at least double and doesn't keep the contents. The array may be longer than
        // asked for, with old values at the end, so callers go by their own count and not by its
        // Length.
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer;
    }

    private static void Unload(GpuMesh gm)
    {
        if (gm.vao != 0) Rlgl.UnloadVertexArray(gm.vao);
        UnloadBuffer(gm.vboPos); UnloadBuffer(gm.vboNormal); UnloadBuffer(gm.vboUv); UnloadBuffer(gm.vboColor); UnloadBuffer(gm.ebo);
        // With the ids back at zero, a second Unload of the same object frees nothing twice.
        gm.vao = gm.vboPos = gm.vboNormal = gm.vboUv = gm.vboColor = gm.ebo = 0;
        gm.valid = false;
    }

    // meshes and textures nobody drew for a while leave the GPU; they upload again if they come back
    private void PurgeUnused()
    {
        // removing while enumerating is allowed for a dictionary: no list of what goes, which grew (allocated)
        // the first time a frame had more to purge than any before
        foreach (var (m, gm) in meshes)
            if (frame - gm.lastUsedFrame > 1024 && !ReferenceEquals(m, skyQuad)) { Unload(gm); meshes.Remove(m); }
        ForgetFaces();
        // Removal forgets only the GPU copy; Upload makes a new one if the texture is used again.
        foreach (var (t, gt) in textures)
            if (frame - gt.lastUsedFrame > 1024) { Rlgl.UnloadTexture(gt.id); textures.Remove(t); }
    }

    #endregion

    #region Textures

    internal uint TextureId(Texture? t)
    {
        switch (t)
        {
            case Texture2D t2: return Upload(t2).id;
            case RenderTexture rt: return EnsureRenderTexture(rt).Texture.Id;
            // Zero tells ApplyMaterial to use the default texture; null ends up here too.
            default: return 0;
        }
    }

    private GpuTexture Upload(Texture2D t)
    {
        // The size is checked along with the version, and a mismatch in either loads the texture
        // afresh.
        if (textures.TryGetValue(t, out var gt) && gt.version == t.Version && gt.width == t.Width && gt.height == t.Height)
        {
            gt.lastUsedFrame = frame;
            return gt;
        }
        if (gt is not null && gt.id != 0) Rlgl.UnloadTexture(gt.id);
        gt ??= new GpuTexture();
        var px = t.RawPixels;
        bool floats = t.Format == TextureFormat.RGBA_FLOAT;
        // rows go up from the bottom, which is also how OpenGL lays out a texture
        if (floats)
        {
            // Color is four floats in r, g, b, a order: the pixel array is already the layout GL wants
            fixed (Color* p = px) gt.id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR32G32B32A32, 1);
        }
        else
        {
            // Other formats become 8 bits per channel, with values outside 0 to 1 clamped by
            // ToByte. Float textures above keep their range.
            var bytes = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                bytes[i * 4] = ToByte(px[i].r); bytes[i * 4 + 1] = ToByte(px[i].g); bytes[i * 4 + 2] = ToByte(px[i].b); bytes[i * 4 + 3] = ToByte(px[i].a);
            }
            fixed (byte* p = bytes) gt.id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        int wrap = t.WrapMode == TextureWrapMode.REPEAT ? GL_REPEAT : GL_CLAMP_TO_EDGE;
        // data is read texel by texel, never blended
        int filter = floats || t.FilterMode == FilterMode.POINT ? GL_NEAREST : GL_LINEAR;
        Rlgl.TextureParameters(gt.id, GL_TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(gt.id, GL_TEXTURE_WRAP_T, wrap);
        Rlgl.TextureParameters(gt.id, GL_TEXTURE_MAG_FILTER, filter);
        // Only one mip level is loaded, so the minifying filter has to be one without mipmaps;
        // OpenGL's default expects them and would leave the texture incomplete.
        Rlgl.TextureParameters(gt.id, GL_TEXTURE_MIN_FILTER, filter);
        gt.version = t.Version; gt.width = t.Width; gt.height = t.Height; gt.lastUsedFrame = frame;
        textures[t] = gt;
        return gt;
    }

    // the cameras that draw to the window draw here instead below full scale; the interface stays sharp on top
    private RenderTexture2D? scaledScreen;

    /// <summary>The size the cameras draw at for <paramref name="scale"/> of a window of the given size (at least one pixel).</summary>
    public static (int width, int height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    private bool UseScaledScreen(float scale)
    {
        // Zero, negative and NaN scales, and those from 0.999 up, mean drawing straight to the
        // window; a target left from an earlier scale is freed.
        if (!(scale > 0f && scale < 0.999f))
        {
            ReleaseScaledScreen();
            return false;
        }
        // A 1280 by 720 window at scale 0.75 gives 960 by 540. The target is kept between frames
        // and replaced only when this size changes.
        var (w, h) = ScaledSize(RL.GetRenderWidth(), RL.GetRenderHeight(), scale);
        if (scaledScreen is { } old && (old.Texture.Width != w || old.Texture.Height != h)) ReleaseScaledScreen();
        if (scaledScreen is null)
        {
            var rt = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            scaledScreen = rt;
        }
        return true;
    }

    private void DrawScaledScreen()
    {
        if (scaledScreen is not { } rt) return;
        var tex = rt.Texture;
        // copied as it is (the programs leave no meaningful alpha to blend with) through a projection of its own: the
        // frame's passes leave rlgl's in no known state; render textures keep the bottom row first
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Window pixels with the origin at the top left and y growing downwards.
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableColorBlend();
        // The negative source height flips the picture upright.
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        // DrawTexturePro only queues the quad, so it has to be flushed while blending is off and
        // these matrices are in place.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    private void ReleaseScaledScreen()
    {
        if (scaledScreen is { } rt) RL.UnloadRenderTexture(rt);
        scaledScreen = null;
    }

    /// <summary>
    /// Kept in the render texture's DeviceData, with the size it was created at so that a later
    /// change of size can be noticed.
    /// </summary>
    private sealed class RtData
    {
        public RenderTexture2D rt;
        public int width, height;
    }

    private RenderTexture2D EnsureRenderTexture(RenderTexture t)
    {
        // Made on first use, whether as a camera's target, as a material's texture or by
        // ReadPixels, and made anew when the size no longer matches.
        if (t.DeviceData is RtData d && d.width == t.Width && d.height == t.Height) return d.rt;
        if (t.DeviceData is RtData old) RL.UnloadRenderTexture(old.rt);
        var rt = RL.LoadRenderTexture(t.Width, t.Height);
        t.DeviceData = new RtData { rt = rt, width = t.Width, height = t.Height };
        // Marks this renderer as the owner of the GPU object; Release clears both fields again.
        t.Device = this;
        renderTextures.Add(t);
        return rt;
    }

    public bool ReadPixels(RenderTexture source, Texture2D destination)
    {
        var rt = EnsureRenderTexture(source);
        Rlgl.DrawRenderBatchActive();
        byte* data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8);
        // No pixels came back, so the destination is left untouched.
        if (data == null) return false;
        try
        {
            // OpenGL hands the bottom row first, which is the texture's own order
            destination.SetBottomUpRgba(new ReadOnlySpan<byte>(data, source.Width * source.Height * 4), source.Width, source.Height);
        }
        finally { RL.MemFree(data); }
        return true;
    }

    public void Release(RenderTexture texture)
    {
        if (texture.DeviceData is RtData d)
        {
            RL.UnloadRenderTexture(d.rt);
            texture.DeviceData = null;
            texture.Device = null;
            renderTextures.Remove(texture);
        }
    }

    /// <summary>The window's pixels as RGBA, top row first (what PNG files want).</summary>
    public byte[] ReadScreen(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        width = RL.GetRenderWidth();
        height = RL.GetRenderHeight();
        byte* data = Rlgl.ReadScreenPixels(width, height);
        try
        {
            int n = width * height * 4;
            // The length must match exactly because the whole array is returned. It belongs to the
            // renderer, and the next call at the same size overwrites it, so a caller that wants
            // to keep the pixels must copy them.
            if (pixelScratch.Length != n) pixelScratch = new byte[n];
            new ReadOnlySpan<byte>(data, n).CopyTo(pixelScratch);
            return pixelScratch;
        }
        finally { RL.MemFree(data); }
    }

    #endregion

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 gives 128, -0.2 gives 0 and 2 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Has to run while the window's OpenGL context still exists, as each step frees GPU objects.
    /// </summary>
    public void Dispose()
    {
        foreach (var gm in meshes.Values) Unload(gm);
        meshes.Clear();
        foreach (var gt in textures.Values) Rlgl.UnloadTexture(gt.id);
        textures.Clear();
        // Loops over a copy because Release removes entries from the list.
        foreach (var rt in renderTextures.ToArray()) Release(rt);
        ReleaseScaledScreen();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        Shaders.Dispose();
    }
}
