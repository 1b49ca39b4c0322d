/*
 * Turns the scene's renderers, lights, trails and particles into Raylib calls for one frame. Draw
 * sets the camera matrices and light uniforms, sorts the renderers into opaque batches and a
 * see-through list, draws the batches and trails with depth writes on, then works through the list
 * far to near with depth writes off. Prepare decides how a mesh surface is batched, and DrawBatch
 * copies surfaces into pooled chunks that go out with the shader in LitShader. Draw must store the
 * camera position and pixel scale before Prepare runs, because DetailFor reads them to choose a
 * mesh. Render state is global, so the helpers that switch culling off switch it back on before
 * they return.
 */
using System.Numerics;
using Morrowquill.Host.Rendering;
using Morrowquill.Host.Scene;
using Raylib_cs;
using HostCamera = Morrowquill.Host.Rendering.Camera;
using HostColor = Morrowquill.Host.Rendering.Color;
using NativeColor = Raylib_cs.Color;
using NativeMaterial = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;

namespace Morrowquill.Desktop.Window;

/// <summary>
/// Draws the scene graph from the live camera: the built-in shapes with a lit shader (ambient
/// light, up to <see cref="MaxLights"/> directional, point and spot lights with range and
/// intensity, fog), then sprites, particles and transparent surfaces from far to near. Only
/// what is enabled on an active object is drawn. A scene without lights gets one soft light
/// from above so its shapes still read as solid.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    /// <summary>
    /// Must equal MAX_LIGHTS in LitShader.Fragment, because the light arrays are created and
    /// uploaded at exactly this length.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>A round shape at least this many virtual pixels across is drawn with its finest mesh.</summary>
    public const float FineDetailPixels = 120f;

    /// <summary>Below this many virtual pixels across a round shape is drawn with its coarsest mesh.</summary>
    public const float CoarseDetailPixels = 40f;

    /// <summary>
    /// Filled once in the constructor for each shape at each detail level, so Prepare can index it
    /// without checking for a missing key.
    /// </summary>
    private readonly Dictionary<(PrimitiveShape, int), ShapeGeometry> _shapes = [];
    private readonly MergedMeshPool _pool = new();
    /// <summary>
    /// Virtual pixels covered by one world unit at distance 1. Draw sets it each frame, and
    /// DetailFor divides by the distance to get a size on screen.
    /// </summary>
    private float _pixelsPerUnitAtOne;
    private Vector3 _cameraPosition;
    private readonly Shader _shader;
    private NativeMaterial _material;
    private readonly List<Light> _shining = [];
    /// <summary>
    /// Squared distances are kept here: they sort in the same order as true distances and need no
    /// square root.
    /// </summary>
    private readonly List<(Component Item, float Distance)> _transparent = [];
    private readonly int[] _lightType = new int[MaxLights];
    private readonly Vector3[] _lightPos = new Vector3[MaxLights];
    private readonly Vector3[] _lightDir = new Vector3[MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[MaxLights];
    private readonly float[] _lightRange = new float[MaxLights];
    private readonly Vector2[] _lightCone = new Vector2[MaxLights];
    private readonly Locations _loc;
    /// <summary>
    /// Batches outlive the frame so that their grown arrays are reused. Draw resets only Count, so
    /// a key from an earlier frame may sit here with nothing to draw.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> _batches = [];
    /// <summary>
    /// Carries one see-through mesh at a time through DrawBatch; merging several would lose their
    /// far-to-near order.
    /// </summary>
    private readonly Batch _single = new();

    /// <summary>What surfaces must share to be drawn in one call; each keeps its own shape, transform and colour.</summary>
    private readonly record struct BatchKey(uint TextureId, bool Unlit, Vector3 Emission, Vector2 Tiling, bool BothSides, Vector2 Offset = default);

    /// <summary>One surface to draw: its shape, its world transform in the library's axes, its colour.</summary>
    private readonly record struct Surface(ShapeGeometry Shape, Matrix4x4 World, NativeColor Color);

    /// <summary>
    /// A class rather than a struct, so that a batch fetched from the dictionary is changed in
    /// place. Entries of Items at or beyond Count are left over from earlier use and must not be
    /// read.
    /// </summary>
    private sealed class Batch
    {
        public Raylib_cs.Texture2D Texture;
        public Surface[] Items = new Surface[16];
        public int Count;

        public void Add(Surface item)
        {
            // Doubles when full: the 17th surface grows the array from 16 to 32, the 33rd to 64.
            // Count is at least 16 here, so doubling makes room.
            if (Count == Items.Length)
                Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }
    }

    /// <summary>
    /// All fields are ints filled by position, so a swapped pair still compiles. Keep this order in
    /// step with the constructor call that looks the names up.
    /// </summary>
    private readonly record struct Locations(
        int ViewPos, int Ambient, int LightCount, int LightType, int LightPos, int LightDir, int LightColor,
        int LightRange, int LightCone, int FogMode, int FogColor, int FogParams, int Unlit, int Emission,
        int Tiling, int AlphaCut, int Offset);

    /// <summary>
    /// Needs an open window, since compiling the shader takes a live graphics context.
    /// </summary>
    public SceneDrawer()
    {
        // PrimitiveMeshes.Build throws for a shape it does not know, so a new PrimitiveShape value
        // without a case there stops construction here. Shapes without detail levels are stored
        // once per level all the same, which keeps the lookup uniform.
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            for (var detail = 0; detail < PrimitiveMeshes.DetailLevels; detail++)
                _shapes[(shape, detail)] = new ShapeGeometry(PrimitiveMeshes.Build(shape, detail));
        }
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (_shader.Id == 0)
            throw new InvalidOperationException("the lit shader did not compile");
        int L(string name) => Raylib.GetShaderLocation(_shader, name);
        // The library finds its own inputs through these slots when it draws a mesh, while the
        // scene's own uniforms go through _loc.
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = L("mvp");
        // Surfaces arrive already in world space, each vertex with its surface's colour.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = -1;
        // A location of -1 makes the library skip the upload. No normal matrix is needed because
        // the normals are already in world space when they reach the shader.
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        _shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(_shader, "vertexColor");
        _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = L("colDiffuse");
        _shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = L("texture0");
        _loc = new Locations(L("viewPos"), L("ambient"), L("lightCount"), L("lightType"), L("lightPos"), L("lightDir"),
            L("lightColor"), L("lightRange"), L("lightCone"), L("fogMode"), L("fogColor"), L("fogParams"), L("unlit"),
            L("emission"), L("tiling"), L("alphaCut"), L("offset"));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>
    /// Draws the world into the viewport of <paramref name="box"/>; the caller has cleared it
    /// to the camera's background. Leaves the viewport as it found it (the whole window).
    /// </summary>
    public void Draw(RenderSystem system, HostCamera camera, Letterbox box, int windowHeight, TextureCache textures,
        IReadOnlyList<(Vector3 Feet, float Radius)>? shadows = null)
    {
        // The position stays in the game's axes for distances and light ranking; what goes to the
        // library is converted by SpaceConversion first.
        var camPos = camera.Transform.Position;
        var rayCamera = new Camera3D
        {
            Position = SpaceConversion.Point(camPos),
            Target = SpaceConversion.Point(camPos + camera.Transform.Forward),
            Up = SpaceConversion.Point(camera.Transform.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // Keeps 0 < near < far whatever the camera holds, as a perspective projection needs. For
        // example near 0.3 with far 0.1 gives far 0.6.
        var near = MathF.Max(0.001f, camera.nearClipPlane);
        var far = MathF.Max(near * 2f, camera.farClipPlane);
        var (vx, vy, vw, vh) = ((int)box.X, (int)box.Y, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));

        _cameraPosition = camPos;
        // Half the view's height at distance 1 is tan(fov / 2). With a virtual height of 720 and a
        // field of view of 60 degrees this is 720 / (2 * 0.577), about 624 pixels per unit.
        _pixelsPerUnitAtOne = box.Virtual.Y / (2f * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.DegToRad));
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rayCamera);
        // OpenGL measures the viewport from the bottom of the window and the letterbox from the
        // top. In a window 800 high, a box at y 20 with height 720 starts 800 - 20 - 720 = 60 from
        // the bottom.
        Rlgl.Viewport(vx, windowHeight - vy - vh, vw, vh);
        // Must follow BeginMode3D, which loads matrices of its own from the window's shape. The
        // aspect ratio comes from the virtual screen, so the letterbox bars do not stretch the
        // picture.
        Rlgl.SetMatrixProjection(SpaceConversion.ToNative(SpaceConversion.Projection(camera.fieldOfView, box.Virtual.X / box.Virtual.Y, near, far)));
        Rlgl.SetMatrixModelView(SpaceConversion.ToNative(SpaceConversion.View(camera)));

        SetSceneUniforms(system, camPos);
        _transparent.Clear();
        // Emptied before the renderers are gathered; otherwise last frame's surfaces would be
        // drawn again.
        foreach (var batch in _batches.Values)
            batch.Count = 0;
        foreach (var renderer in system.Renderers)
        {
            if (!renderer.IsVisible)
                continue;
            // Sprites always take the see-through path, even with an opaque material. The cast
            // below relies on this: a renderer that gets past here must be a MeshRenderer, or it
            // throws.
            if (renderer is SpriteRenderer || renderer.IsTransparent)
            {
                _transparent.Add((renderer, Vector3.DistanceSquared(renderer.Transform.Position, camPos)));
                continue;
            }
            var mesh = (MeshRenderer)renderer;
            var (key, texture, surface) = Prepare(mesh, textures);
            if (!_batches.TryGetValue(key, out var b))
                _batches[key] = b = new Batch();
            // The key holds only the texture's id, while the material needs the whole texture
            // value.
            b.Texture = texture;
            b.Add(surface);
        }
        // Opaque surfaces that look alike are merged into one call: a software renderer pays
        // for every call, so a room of a few hundred objects costs a handful of calls.
        _pool.BeginFrame();
        foreach (var (key, batch) in _batches)
        {
            // Skips keys kept from earlier frames that no visible surface used this time.
            if (batch.Count > 0)
                DrawBatch(key, batch, transparent: false);
        }
        // Trails are drawn while depth is still written, so they can hide see-through things
        // behind them.
        DrawTrails(system.Trails, camPos, textures);
        foreach (var ps in system.ParticleSystems)
        {
            if (ps.IsActiveAndEnabled && ps.particleCount > 0)
                _transparent.Add((ps, Vector3.DistanceSquared(ps.Transform.Position, camPos)));
        }

        // See-through things last, far to near, without writing depth so they do not hide each other.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        // The library queues immediate-mode geometry and draws it with the state in force at the
        // flush. Whatever is queued must go out before the depth mask changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (shadows is not null)
            DrawShadows(shadows);
        foreach (var (item, _) in _transparent)
        {
            switch (item)
            {
                case MeshRenderer mesh:
                    // Prepared only now, in sorted order. A see-through renderer that is neither a
                    // mesh nor a sprite matches no case and is not drawn.
                    var (key, texture, surface) = Prepare(mesh, textures);
                    _single.Count = 0;
                    _single.Texture = texture;
                    _single.Add(surface);
                    DrawBatch(key, _single, transparent: true);
                    break;
                case SpriteRenderer sprite:
                    DrawSprite(sprite, rayCamera, textures);
                    break;
                case ParticleSystem ps:
                    DrawParticles(ps, rayCamera, textures);
                    break;
            }
        }
        // Queued billboards must be flushed while depth writes are still off; otherwise they would
        // go out with the mask on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// A soft dark patch on the ground under each character, so that they stand on the floor
    /// rather than float over it: rings of falling darkness, drawn after the opaque world and
    /// before anything see-through, lifted a hair above the floor.
    /// </summary>
    private static void DrawShadows(IReadOnlyList<(Vector3 Feet, float Radius)> shadows)
    {
        const int Rings = 4;
        // The game's handedness flips the discs' winding: both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var (feet, radius) in shadows)
        {
            // The patch is 1.8 times the character's radius but at least 0.3. A radius of 0.5
            // gives 0.9, with discs of 0.9, 0.675, 0.45 and 0.225.
            var size = MathF.Max(0.3f, radius * 1.8f);
            // Goes from the widest disc to the narrowest. The discs overlap, so the middle lies
            // under all four and the rim under one, which makes the darkness fall off outwards.
            for (var ring = Rings; ring >= 1; ring--)
            {
                var r = size * ring / Rings;
                // Each smaller disc sits 0.002 higher than the one before, from 0.015 for the
                // widest to 0.021 for the narrowest, so the discs do not share a plane with the
                // floor or each other.
                var lift = 0.015f + (0.002f * (Rings - ring));
                var centre = SpaceConversion.Point(feet + new Vector3(0, lift, 0));
                Raylib.DrawCylinder(centre, r, r, 0.001f, 24, new Raylib_cs.Color(0, 0, 0, 50));
            }
        }
        // The discs are only queued until this flush, so it must come before culling is switched
        // back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Runs once per frame before anything is drawn with the lit shader; DrawBatch then sets only
    /// what differs between batches. Without settings the scene gets the default ambient light and
    /// no fog.
    /// </summary>
    private void SetSceneUniforms(RenderSystem system, Vector3 camPos)
    {
        var settings = system.Settings;
        var ambient = settings?.ambientLight ?? RenderSettings.DefaultAmbient;
        SetVec3(_loc.ViewPos, SpaceConversion.Point(camPos));
        SetVec3(_loc.Ambient, new Vector3(ambient.r, ambient.g, ambient.b));
        // 0 means no fog, so the setting's own number is shifted up by one. The shader takes 1 as
        // linear, 2 as exponential and anything higher as squared exponential. Without settings
        // the old fog colour and distances stay in place, but mode 0 never reads them.
        var fogMode = settings is { fog: true } ? (int)settings.fogMode + 1 : 0;
        SetInt(_loc.FogMode, fogMode);
        if (settings is not null)
        {
            SetVec3(_loc.FogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b));
            SetVec3(_loc.FogParams, new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity));
        }

        system.ShiningLights(_shining);
        var count = 0;
        if (_shining.Count == 0)
        {
            // A soft key light from above and in front, so an unlit scene still reads as solid.
            _lightType[0] = 0;
            // Directions go through Point as positions do, which holds only while that conversion
            // adds no offset. Position, range and cone stay unset because the shader does not read
            // them for type 0.
            _lightDir[0] = Vector3.Normalize(SpaceConversion.Point(new Vector3(-0.3f, -1f, 0.45f)));
            _lightColor[0] = new Vector3(0.85f);
            count = 1;
        }
        else
        {
            // Directional lights first, then those whose reach comes nearest the camera.
            _shining.Sort((a, b) => Rank(a, camPos).CompareTo(Rank(b, camPos)));
            foreach (var light in _shining)
            {
                // Lights ranked after the first eight are left out for this frame.
                if (count == MaxLights)
                    break;
                var c = light.color;
                // The number goes to the shader unchanged, which treats 0 as directional, 2 as a
                // spot and others as point lights. The order of LightType must keep matching that.
                _lightType[count] = (int)light.type;
                _lightPos[count] = SpaceConversion.Point(light.Transform.Position);
                _lightDir[count] = SpaceConversion.Point(light.Transform.Forward);
                _lightColor[count] = new Vector3(c.r, c.g, c.b) * light.intensity;
                // The shader divides by the range, so zero or a negative range is raised to a tiny
                // positive one.
                _lightRange[count] = MathF.Max(light.range, 1e-3f);
                // Cosines of the outer and inner edge, measured from the axis. A spot angle of 60
                // gives 30 degrees (0.866), where light ends, and 24 degrees (0.914), where it is
                // full; the shader fades between them. The inner cosine must be the larger one.
                _lightCone[count] = new Vector2(
                    MathF.Cos(light.spotAngle * 0.5f * MathUtil.DegToRad),
                    MathF.Cos(light.spotAngle * 0.4f * MathUtil.DegToRad));
                count++;
            }
        }
        SetInt(_loc.LightCount, count);
        // The whole arrays are uploaded each time. Slots from count onwards may hold lights of an
        // earlier frame, but the shader's loop stops at lightCount.
        Raylib.SetShaderValueV(_shader, _loc.LightType, _lightType, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(_shader, _loc.LightPos, _lightPos, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_shader, _loc.LightDir, _lightDir, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_shader, _loc.LightColor, _lightColor, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(_shader, _loc.LightRange, _lightRange, ShaderUniformDataType.Float, MaxLights);
        Raylib.SetShaderValueV(_shader, _loc.LightCone, _lightCone, ShaderUniformDataType.Vec2, MaxLights);
    }

    /// <summary>
    /// Smaller ranks come first. A light 12 away with range 10 ranks 2 and beats one 5 away with
    /// range 1, which ranks 4; a negative rank means the camera is inside the light's range.
    /// Directional lights have no distance and get the lowest value there is.
    /// </summary>
    private static float Rank(Light light, Vector3 camPos) =>
        light.type == LightType.Directional ? float.MinValue : Vector3.Distance(light.Transform.Position, camPos) - light.range;

    /// <summary>How a surface is drawn: its batch, its picture, and its shape, transform and colour.</summary>
    private (BatchKey, Raylib_cs.Texture2D, Surface) Prepare(MeshRenderer renderer, TextureCache textures)
    {
        var m = renderer.material;
        // White is the neutral picture: multiplied by the surface's colour it leaves that colour
        // as it is.
        var texture = (m.mainTexture is { } picture ? textures.Of(picture) : null) ?? textures.White;
        var world = SpaceConversion.Transform(renderer.Transform.LocalToWorldMatrix);
        // A mirrored object turns its triangles inside out, and flat shapes are seen from both sides.
        var bothSides = world.GetDeterminant() < 0f || renderer.shape is PrimitiveShape.Plane or PrimitiveShape.Quad;
        // Holds whatever DrawBatch sets once for a whole call. Colour is left out because it
        // travels with each vertex, so surfaces that differ only in colour still share a batch.
        // Anything new that is set per call must join the key, or surfaces would take on each
        // other's value.
        var key = new BatchKey(texture.Id, m.unlit, new Vector3(m.emission.r, m.emission.g, m.emission.b), m.tiling, bothSides, m.mainTextureOffset);
        return (key, texture, new Surface(_shapes[(renderer.shape, DetailFor(renderer))], world, ToNative(m.color)));
    }

    private void DrawBatch(BatchKey key, Batch batch, bool transparent)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = batch.Texture;
        // The shader multiplies this colour by the vertex colour, so it stays white to avoid
        // tinting twice.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = NativeColor.White;
        SetInt(_loc.Unlit, key.Unlit ? 1 : 0);
        SetVec3(_loc.Emission, key.Emission);
        SetVec2(_loc.Tiling, key.Tiling);
        SetVec2(_loc.Offset, key.Offset);
        // Opaque surfaces write depth, so a texel is either kept or cut, at half alpha.
        // See-through ones drop only what can hardly be seen: an alpha byte of 1 (0.0039) goes, 2
        // (0.0078) stays.
        SetFloat(_loc.AlphaCut, transparent ? 0.004f : 0.5f);
        if (key.BothSides)
            Rlgl.DisableBackfaceCulling();
        var chunk = _pool.Next();
        for (var i = 0; i < batch.Count; i++)
        {
            ref readonly var item = ref batch.Items[i];
            // A full chunk is drawn and replaced in the middle of the batch. The new one is not
            // checked again, so an empty chunk must have room for any single shape.
            if (!chunk.Fits(item.Shape))
            {
                chunk.Draw(_material);
                chunk = _pool.Next();
            }
            chunk.Append(item.Shape, item.World, item.Color);
        }
        // Draws the last, partly filled chunk. Callers pass at least one surface, so it is not
        // empty.
        chunk.Draw(_material);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Fine meshes for shapes that are large on the screen, coarser ones for small or distant
    /// ones: a software renderer pays for every triangle, and a far sphere looks the same.
    /// </summary>
    private int DetailFor(MeshRenderer renderer)
    {
        // Level 0 is enough for flat shapes and cubes, since Build ignores the detail for them.
        if (renderer.shape is not (PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder))
            return 0;
        var s = Vector3.Abs(renderer.Transform.LossyScale);
        // The largest axis counts, so a stretched shape is not drawn too coarsely. A sphere is 1
        // unit across, while capsules and cylinders are 2 units tall, hence the factor.
        var size = MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * (renderer.shape == PrimitiveShape.Sphere ? 1f : 2f);
        // The floor keeps the division finite when the camera sits at the object's centre.
        var distance = MathF.Max(0.01f, Vector3.Distance(renderer.Transform.Position, _cameraPosition));
        // At about 624 pixels per unit, a sphere of scale 1 covers 125 pixels at distance 5 (level
        // 0), 62 at distance 10 (level 1) and 31 at distance 20 (level 2).
        var pixels = size / distance * _pixelsPerUnitAtOne;
        return pixels >= FineDetailPixels ? 0 : pixels >= CoarseDetailPixels ? 1 : 2;
    }

    private static void DrawSprite(SpriteRenderer sprite, Camera3D camera, TextureCache textures)
    {
        // The sprite's own picture wins, then the material's texture, then plain white.
        var texture = (sprite.sprite is { } picture ? textures.Picture(picture)
            : sprite.material.mainTexture is { } memory ? textures.Of(memory) : null) ?? textures.White;
        var scale = sprite.Transform.LossyScale;
        // Mirroring by a negative scale is dropped from the size; only flipX turns the picture
        // around.
        var size = new Vector2(sprite.size.X * MathF.Abs(scale.X), sprite.size.Y * MathF.Abs(scale.Y));
        var tint = sprite.material.color;
        // The library reads a negative source width as a picture mirrored left to right.
        var source = new Rectangle(0, 0, sprite.flipX ? -texture.Width : texture.Width, texture.Height);
        var position = SpaceConversion.Point(sprite.Transform.Position);
        if (sprite.billboard)
        {
            Raylib.DrawBillboardPro(camera, texture, source, position, camera.Up, size, size / 2f, 0f, ToNative(tint));
            return;
        }
        // Fixed in the object's x-y plane: the quad of the object's own axes.
        var right = SpaceConversion.Point(sprite.Transform.Right) * (size.X / 2f);
        var up = SpaceConversion.Point(sprite.Transform.Up) * (size.Y / 2f);
        // Sends out what was queued with culling on before the state changes for this quad.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = ToNative(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Swapping the two u values mirrors the picture while the corners stay put. For v, 0 is
        // the top edge of the picture and 1 the bottom.
        float u0 = sprite.flipX ? 1 : 0, u1 = sprite.flipX ? 0 : 1;
        Rlgl.TexCoord2f(u0, 1); Vertex(position - right - up);
        Rlgl.TexCoord2f(u1, 1); Vertex(position + right - up);
        Rlgl.TexCoord2f(u1, 0); Vertex(position + right + up);
        Rlgl.TexCoord2f(u0, 0); Vertex(position - right + up);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Each line left by a moving object as a flat ribbon turned towards the camera, one quad
    /// per stretch between two of its points, in its own colour without lights.
    /// </summary>
    private static void DrawTrails(IReadOnlyList<TrailRenderer> trails, Vector3 camPos, TextureCache textures)
    {
        var any = false;
        foreach (var trail in trails)
        {
            // A line needs two points to have a stretch.
            if (!trail.IsActiveAndEnabled || trail.positionCount < 2)
                continue;
            // State is switched only when the first drawable trail turns up, so a frame without
            // trails causes no flush. All trails then share one run of quads, ended once after the
            // loop.
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(textures.White.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            var c = ToNative(trail.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var half = MathF.Max(trail.width, 0f) / 2f;
            for (var i = 1; i < trail.positionCount; i++)
            {
                var a = trail.GetPosition(i - 1);
                var b = trail.GetPosition(i);
                var along = b - a;
                // At right angles both to the stretch and to the line towards the camera, which
                // turns the ribbon's flat side to the viewer. It is worked out in the game's axes,
                // and only the corners are converted.
                var side = Vector3.Cross(along, camPos - a);
                // The cross product vanishes when two points coincide or the stretch points
                // straight at the camera. Normalizing it would give NaN corners, so the stretch is
                // skipped.
                if (side.LengthSquared() < 1e-12f)
                    continue;
                side = Vector3.Normalize(side) * half;
                // A little past each end, so the stretches of a bending line overlap at their joints.
                var reach = Vector3.Normalize(along) * (half * 0.5f);
                Rlgl.TexCoord2f(0, 0); Vertex(SpaceConversion.Point(a - reach - side));
                Rlgl.TexCoord2f(1, 0); Vertex(SpaceConversion.Point(b + reach - side));
                Rlgl.TexCoord2f(1, 1); Vertex(SpaceConversion.Point(b + reach + side));
                Rlgl.TexCoord2f(0, 1); Vertex(SpaceConversion.Point(a - reach + side));
            }
        }
        if (!any)
            return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Particles are drawn in the order the system stores them: Draw sorts whole systems by their
    /// transform's position, not single particles. A system without a texture uses the cache's dot.
    /// </summary>
    private static void DrawParticles(ParticleSystem ps, Camera3D camera, TextureCache textures)
    {
        var texture = (ps.texture is { } picture ? textures.Of(picture) : null) ?? textures.Dot;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        foreach (ref readonly var p in ps.Particles)
        {
            var size = new Vector2(p.Size);
            Raylib.DrawBillboardPro(camera, texture, source, SpaceConversion.Point(p.Position), camera.Up, size, size / 2f, 0f,
                ToNative(ps.ColorAt(p)));
        }
    }


    public static NativeColor ToNative(HostColor c) =>
        new(Morrowquill.Host.Rendering.PngCodec.ToByte(c.r), Morrowquill.Host.Rendering.PngCodec.ToByte(c.g),
            Morrowquill.Host.Rendering.PngCodec.ToByte(c.b), Morrowquill.Host.Rendering.PngCodec.ToByte(c.a));

    private void SetInt(int loc, int v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Int);

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);

    private void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec2);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Call while the window is still open, because unloading the shader needs its graphics
    /// context. Nothing can be drawn with this object afterwards.
    /// </summary>
    public void Dispose()
    {
        _pool.Dispose();
        // The material's maps are the library's; the shader is ours.
        _material.Shader = Raylib.LoadMaterialDefault().Shader;
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>The lit surface shader (GLSL 3.30).</summary>
internal static class LitShader
{
    /// <summary>
    /// There is no model matrix: DrawBatch hands each surface's world transform to the chunk, so
    /// positions and normals arrive in world space and pass straight on to the lighting.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragTint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lights each pixel from the uniforms set in SetSceneUniforms and DrawBatch. Point and spot
    /// light falls off with the square of the range left: at distance 5 with range 10 it is 0.5 *
    /// 0.5 = 0.25, and beyond the range 0. Back faces flip their normal, so surfaces drawn from
    /// both sides are lit on the side in view. An unlit surface skips the whole block and so takes
    /// no emission or fog either. If fog ends at or before its start, it becomes a hard edge at the
    /// end distance, which avoids dividing by zero.
    /// </summary>
    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int unlit;
        uniform vec3 emission;
        uniform vec2 tiling;
        uniform vec2 offset;
        uniform float alphaCut;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * tiling + offset) * colDiffuse * fragTint;
            if (base.a < alphaCut) discard;
            vec3 color = base.rgb;
            float distanceToEye = length(viewPos - fragPosition);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 toEye = (viewPos - fragPosition) / max(distanceToEye, 1e-4);
                vec3 diffuse = ambient;
                vec3 specular = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 l;
                    float reach = 1.0;
                    if (lightType[i] == 0)
                    {
                        l = -lightDir[i];
                    }
                    else
                    {
                        vec3 d = lightPos[i] - fragPosition;
                        float dist = length(d);
                        l = d / max(dist, 1e-4);
                        float f = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                        reach = f * f;
                        if (lightType[i] == 2)
                        {
                            float c = dot(-l, lightDir[i]);
                            reach *= clamp((c - lightCone[i].x) / max(lightCone[i].y - lightCone[i].x, 1e-4), 0.0, 1.0);
                        }
                    }
                    float lambert = max(dot(n, l), 0.0);
                    diffuse += lightColor[i] * reach * lambert;
                    if (lambert > 0.0)
                        specular += lightColor[i] * reach * 0.15 * pow(max(dot(n, normalize(l + toEye)), 0.0), 24.0);
                }
                color = base.rgb * diffuse + specular + emission;
                if (fogMode > 0)
                {
                    float fog;
                    if (fogMode == 1)
                        fog = fogParams.y <= fogParams.x ? step(fogParams.y, distanceToEye)
                            : clamp((distanceToEye - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0);
                    else if (fogMode == 2)
                        fog = 1.0 - exp(-fogParams.z * distanceToEye);
                    else
                        fog = 1.0 - exp(-pow(fogParams.z * distanceToEye, 2.0));
                    color = mix(color, fogColor, fog);
                }
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
