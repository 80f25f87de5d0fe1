using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = Cinesky.Engine.Material;

namespace Cinesky.Desktop;

/// <summary>
/// Draws the scene's sky material all around the viewer, behind everything: a solid colour
/// ("Sky/Solid"), a vertical gradient ("Sky/Gradient") or an equirectangular picture
/// ("Sky/Panorama", turned by "_Rotation" and mirrored by "_FlipX"), or a 360° film ("Sky/Video",
/// the same with the film sphere's own axes: the picture's centre on -X, its right towards +Z, so
/// that the video manager's rotation puts the centre ahead of the viewer), each times "_Exposure"
/// and the material's brightness scale "_Gain" (1 where it has none: the film's sky has 2, so the
/// playing film's exposure of 0.5 shows its pictures as encoded and the paused one's 0.2 dims them).
/// The whole sphere of a panorama or a film is drawn on the sky mesh, whose vertices carry the
/// picture's coordinates (one texture fetch a pixel); the other layouts are worked out per pixel.
/// A film's picture layout comes from "_Projection" (0: the whole sphere; 1: the front half, black
/// behind; 2: a flat screen 30° high straight ahead in a dark room) and the left eye's part of the
/// picture ("_EyeX", "_EyeY", "_EyeWidth", "_EyeHeight"; the whole picture where they are missing),
/// the screen's shape from "_Aspect" (its width to its height; 16:9 where it is missing).
/// A film whose texture holds the decoder's planes (<see cref="Cinesky.Engine.Texture.Planes"/>)
/// is drawn by the same shaders compiled to fetch Y, U and V and convert them by the picture's matrix.
/// </summary>
internal sealed class SkyPainter : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 worldPosition;
        void main() {
            worldPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        #PICTURE
        in vec3 worldPosition;
        uniform vec3 viewPosition;
        uniform int mode;
        uniform vec4 color0;
        uniform vec4 color1;
        uniform vec4 color2;
        uniform float exposure;
        uniform mat4 rotation;
        uniform float flipX;
        uniform sampler2D panorama;
        uniform int projection;
        uniform vec4 eye;
        uniform float aspect;
        out vec4 finalColor;
        const float PI = 3.14159265;
        const float SCREEN_HALF_HEIGHT = 0.26795; // tan(15°): a screen 30° high
        const vec3 ROOM = vec3(0.02);
        void main() {
            vec3 d = normalize(worldPosition - viewPosition);
            d.z = -d.z; // back to the scene's axes
            d = normalize((vec4(d, 0.0) * rotation).xyz);
            vec3 c;
            if (mode == 0) {
                c = color0.rgb;
            } else if (mode == 1) {
                c = d.y >= 0.0 ? mix(color1.rgb, color0.rgb, pow(d.y, 0.5)) : mix(color1.rgb, color2.rgb, pow(-d.y, 0.5));
            } else if (mode == 3 && projection == 2) {
                // The film's front is -X, its right +Z: the screen stands there, as wide as the eye's picture.
                vec2 half_ = vec2(SCREEN_HALF_HEIGHT * aspect, SCREEN_HALF_HEIGHT);
                vec2 p = vec2(d.z, d.y) / max(-d.x, 1e-6);
                vec2 uv = vec2(0.5 + p.x / (2.0 * half_.x), 0.5 - p.y / (2.0 * half_.y));
                bool onScreen = -d.x > 0.0 && all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0)));
                c = onScreen ? picture(panorama, eye.xy + uv * eye.zw) * color0.rgb : ROOM;
            } else {
                float u = mode == 2 ? 0.5 + atan(d.x, d.z) / (2.0 * PI) : 0.5 + atan(d.z, -d.x) / (2.0 * PI);
                if (flipX > 0.5) u = 1.0 - u;
                float v = 0.5 - asin(clamp(d.y, -1.0, 1.0)) / PI;
                if (mode == 3 && projection == 1) {
                    u = (u - 0.25) * 2.0; // the picture spans the front half
                }
                vec2 uv = mode == 3 ? eye.xy + vec2(u, v) * eye.zw : vec2(u, v);
                c = u >= 0.0 && u <= 1.0 ? picture(panorama, uv) * color0.rgb : vec3(0.0);
            }
            finalColor = vec4(c * exposure, 1.0);
        }
        """;

    // The pictures' vertex shader: the sphere's directions taken from the picture's axes into the
    // scene's by the material's "_Rotation", "_FlipX" mirroring the texture coordinates and the
    // eye's part of the picture placing them, so each pixel only fetches its texel.
    private const string PictureVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        uniform int mode;
        uniform mat4 rotation;
        uniform float flipX;
        uniform vec4 eye;
        out vec2 fragTexCoord;
        void main() {
            // A film's own axes: the picture's centre on -X, its right towards +Z.
            vec3 e = mode == 3 ? vec3(-vertexPosition.z, vertexPosition.y, vertexPosition.x) : vertexPosition;
            vec3 d = (rotation * vec4(e, 0.0)).xyz;
            d.z = -d.z; // the scene's axes to the window's
            vec2 uv = vec2(flipX > 0.5 ? 1.0 - vertexTexCoord.x : vertexTexCoord.x, vertexTexCoord.y);
            fragTexCoord = eye.xy + uv * eye.zw;
            gl_Position = mvp * vec4(viewPosition + d * 10.0, 1.0);
        }
        """;

    private const string PictureFragment = """
        #version 330
        #PICTURE
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 color0;
        uniform float exposure;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(picture(texture0, fragTexCoord) * color0.rgb * exposure, 1.0);
        }
        """;

    // What "#PICTURE" in the fragment shaders stands for: a picture's colour at a texture coordinate.
    private const string RgbaPicture = """
        vec3 picture(sampler2D rgba, vec2 uv) { return texture(rgba, uv).rgb; }
        """;

    // The same from the decoder's planes: the sampler given holds Y, texture1 and texture2 (as the
    // mesh's material binds them) U and V; studio range, by the rows of the picture's matrix.
    private const string PlanarPicture = """
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 lumaFit;
        uniform vec4 chromaFit;
        uniform vec3 toRed;
        uniform vec3 toGreen;
        uniform vec3 toBlue;
        vec3 picture(sampler2D luma, vec2 uv) {
            float y = texture(luma, vec2(clamp(uv.x * lumaFit.x, lumaFit.y, lumaFit.z), uv.y)).r;
            vec2 c = vec2(clamp(uv.x * chromaFit.x, chromaFit.y, chromaFit.z), uv.y);
            vec3 yuv = vec3(y, texture(texture1, c).r, texture(texture2, c).r) - vec3(16.0, 128.0, 128.0) / 255.0;
            return clamp(vec3(dot(toRed, yuv), dot(toGreen, yuv), dot(toBlue, yuv)), 0.0, 1.0);
        }
        """;

    private const int PanoramaMode = 2;
    private const int FilmMode = 3;

    private readonly TextureCache textures;
    private readonly CubeShader cube;
    private readonly CubeShader planarCube;
    private readonly SkyMesh sphere;
    private readonly SphereShader onSphere;
    private readonly SphereShader planarOnSphere;

    // The sky as the last frames saw it: a full-screen gradient costs more than the whole UI, and
    // it changes only when the material, the camera's look or the window does.
    private SkyLook? lastLook;
    private RenderTexture2D picture;
    private bool pictureHoldsLastLook;

    /// <param name="sphere">What whole-sphere pictures are drawn on; null: an equirectangular sphere.</param>
    public SkyPainter(TextureCache textures, SkyMesh? sphere = null)
    {
        this.textures = textures;
        cube = new CubeShader(Vertex, Fragment.Replace("#PICTURE", RgbaPicture, StringComparison.Ordinal));
        planarCube = new CubeShader(Vertex, Fragment.Replace("#PICTURE", PlanarPicture, StringComparison.Ordinal));
        this.sphere = sphere ?? SkyMesh.Equirectangular();
        onSphere = new SphereShader(PictureVertex, PictureFragment.Replace("#PICTURE", RgbaPicture, StringComparison.Ordinal));
        planarOnSphere = new SphereShader(PictureVertex, PictureFragment.Replace("#PICTURE", PlanarPicture, StringComparison.Ordinal));
    }

    /// <summary>Everything the sky's pixels depend on, as a hash: equal while the sky looks the same.</summary>
    public static int Digest(Material? sky, Camera3D view, int width, int height) =>
        sky == null ? 0 : SkyLook.Of(sky, view, width, height).GetHashCode();

    /// <summary>
    /// Draws the sky as <paramref name="view"/> sees it, before the rest of the frame (outside the
    /// 3D mode); black without a material. A sky that looks as it did in the frame before is drawn
    /// once into a picture of the window's size and from then on copied, until it changes; one that
    /// changes every frame (a film, a turning head) is drawn directly.
    /// </summary>
    public void Draw(Material? sky, Camera3D view)
    {
        if (sky == null)
        {
            lastLook = null;
            return;
        }
        var look = SkyLook.Of(sky, view, GetRenderWidth(), GetRenderHeight());
        // A film shows a new picture many times a second: keeping a copy of it would cost a
        // second drawing of the whole sky for each.
        if (look != lastLook || look.Mode == FilmMode)
        {
            lastLook = look;
            pictureHoldsLastLook = false;
            BeginMode3D(view);
            DrawSky(sky, look, view.Position);
            EndMode3D();
            return;
        }
        if (!pictureHoldsLastLook)
        {
            PaintPicture(sky, look, view);
        }
        // Render textures are stored bottom row first: the source rectangle turns it upright. The
        // sky is opaque, so it is copied without blending, which is cheaper per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(picture.Texture, new Rectangle(0, 0, look.Width, -look.Height),
            new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void PaintPicture(Material sky, SkyLook look, Camera3D view)
    {
        if (picture.Id == 0 || picture.Texture.Width != look.Width || picture.Texture.Height != look.Height)
        {
            if (picture.Id != 0)
            {
                UnloadRenderTexture(picture);
            }
            picture = LoadRenderTexture(look.Width, look.Height);
            SetTextureFilter(picture.Texture, TextureFilter.Point);
        }
        BeginTextureMode(picture);
        ClearBackground(Raylib_cs.Color.Black);
        BeginMode3D(view);
        DrawSky(sky, look, view.Position);
        EndMode3D();
        EndTextureMode();
        pictureHoldsLastLook = true;
    }

    private void DrawSky(Material sky, SkyLook look, Vector3 viewPosition)
    {
        if (look.Mode == PanoramaMode || look.Mode == FilmMode && look.Projection == 0)
        {
            DrawOnSphere(sky, look, viewPosition);
        }
        else
        {
            DrawSkyCube(sky, look, viewPosition);
        }
    }

    /// <summary>A whole-sphere picture on the sky mesh, its texture coordinates given by the mesh.</summary>
    private void DrawOnSphere(Material sky, SkyLook look, Vector3 viewPosition)
    {
        Rlgl.DrawRenderBatchActive();
        var planes = sky.MainTexture!.Planes != null ? textures.GetPlanes(sky.MainTexture) : (PlaneTextures?)null;
        var program = planes != null ? planarOnSphere : onSphere;
        program.Set(look, viewPosition);
        if (planes is { } yuv)
        {
            program.Set(yuv);
        }
        else
        {
            program.Bind(textures.Get(sky.MainTexture));
        }
        Rlgl.DisableBackfaceCulling(); // the mirrored axes turn every face around
        Rlgl.DisableDepthMask();
        DrawMesh(sphere.Mesh, program.Material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Colours, and the layouts other than the whole sphere, worked out per pixel on a cube around the viewer.</summary>
    private void DrawSkyCube(Material sky, SkyLook look, Vector3 viewPosition)
    {
        var planes = look.Mode >= 2 && sky.MainTexture!.Planes != null ? textures.GetPlanes(sky.MainTexture) : (PlaneTextures?)null;
        var program = planes != null ? planarCube : cube;
        program.Set(look, viewPosition);
        Rlgl.DisableBackfaceCulling(); // the mirrored axes turn every face around
        Rlgl.DisableDepthMask();
        BeginShaderMode(program.Shader);
        // Bound for the next batch only, so after the shader switch has flushed the last one.
        if (planes is { } yuv)
        {
            program.Bind(yuv);
        }
        else if (look.Mode >= 2)
        {
            program.Bind(textures.Get(sky.MainTexture!));
        }
        DrawCube(viewPosition, 20f, 20f, 20f, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The uniforms that turn a picture's planes into colours, where a shader reads planes.</summary>
    private readonly record struct PlaneUniforms(Shader Shader, int LumaFit, int ChromaFit, int ToRed, int ToGreen, int ToBlue)
    {
        public static PlaneUniforms Of(Shader shader) => new(shader, GetShaderLocation(shader, "lumaFit"), GetShaderLocation(shader, "chromaFit"),
            GetShaderLocation(shader, "toRed"), GetShaderLocation(shader, "toGreen"), GetShaderLocation(shader, "toBlue"));

        public void Set(PlaneTextures planes)
        {
            SetShaderValue(Shader, LumaFit, planes.LumaFit, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, ChromaFit, planes.ChromaFit, ShaderUniformDataType.Vec4);
            // The rows of the matrix from studio-range Y, U and V (less 16, 128, 128) to red, green and blue.
            var (red, green, blue) = planes.Matrix == ColourMatrix.Bt709
                ? (new Vector3(1.164f, 0f, 1.793f), new Vector3(1.164f, -0.213f, -0.533f), new Vector3(1.164f, 2.112f, 0f))
                : (new Vector3(1.164f, 0f, 1.596f), new Vector3(1.164f, -0.392f, -0.813f), new Vector3(1.164f, 2.017f, 0f));
            SetShaderValue(Shader, ToRed, red, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, ToGreen, green, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, ToBlue, blue, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>The per-pixel sky shader, compiled with one of the picture functions, and its uniforms.</summary>
    private sealed class CubeShader : IDisposable
    {
        private readonly int viewLoc, modeLoc, c0Loc, c1Loc, c2Loc, exposureLoc, rotationLoc, flipLoc, panoramaLoc, projectionLoc, eyeLoc, aspectLoc, uLoc, vLoc;
        private readonly PlaneUniforms planes;

        public CubeShader(string vertex, string fragment)
        {
            Shader = LoadShaderFromMemory(vertex, fragment);
            viewLoc = GetShaderLocation(Shader, "viewPosition");
            modeLoc = GetShaderLocation(Shader, "mode");
            c0Loc = GetShaderLocation(Shader, "color0");
            c1Loc = GetShaderLocation(Shader, "color1");
            c2Loc = GetShaderLocation(Shader, "color2");
            exposureLoc = GetShaderLocation(Shader, "exposure");
            rotationLoc = GetShaderLocation(Shader, "rotation");
            flipLoc = GetShaderLocation(Shader, "flipX");
            panoramaLoc = GetShaderLocation(Shader, "panorama");
            projectionLoc = GetShaderLocation(Shader, "projection");
            eyeLoc = GetShaderLocation(Shader, "eye");
            aspectLoc = GetShaderLocation(Shader, "aspect");
            uLoc = GetShaderLocation(Shader, "texture1");
            vLoc = GetShaderLocation(Shader, "texture2");
            planes = PlaneUniforms.Of(Shader);
        }

        public Shader Shader { get; }

        public void Set(SkyLook look, Vector3 viewPosition)
        {
            SetShaderValue(Shader, viewLoc, viewPosition, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, modeLoc, look.Mode, ShaderUniformDataType.Int);
            SetShaderValue(Shader, c0Loc, look.Color0, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, c1Loc, look.Color1, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, c2Loc, look.Color2, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, exposureLoc, look.Exposure, ShaderUniformDataType.Float);
            // Passed as laid out; the shader multiplies the direction from the left, as the scene does.
            SetShaderValueMatrix(Shader, rotationLoc, look.Rotation);
            SetShaderValue(Shader, flipLoc, look.FlipX, ShaderUniformDataType.Float);
            SetShaderValue(Shader, projectionLoc, look.Projection, ShaderUniformDataType.Int);
            SetShaderValue(Shader, eyeLoc, look.Eye, ShaderUniformDataType.Vec4);
            SetShaderValue(Shader, aspectLoc, look.Aspect, ShaderUniformDataType.Float);
        }

        public void Bind(Texture2D rgba) => SetShaderValueTexture(Shader, panoramaLoc, rgba);

        public void Bind(PlaneTextures yuv)
        {
            planes.Set(yuv);
            SetShaderValueTexture(Shader, panoramaLoc, yuv.Y);
            SetShaderValueTexture(Shader, uLoc, yuv.U);
            SetShaderValueTexture(Shader, vLoc, yuv.V);
        }

        public void Dispose() => UnloadShader(Shader);
    }

    /// <summary>The sphere mesh's shader, compiled with one of the picture functions, its uniforms and its material.</summary>
    private sealed class SphereShader : IDisposable
    {
        private readonly Shader shader;
        private readonly int viewLoc, modeLoc, rotationLoc, flipLoc, eyeLoc, colorLoc, exposureLoc;
        private readonly PlaneUniforms planes;
        private Raylib_cs.Material material;

        public SphereShader(string vertex, string fragment)
        {
            shader = LoadShaderFromMemory(vertex, fragment);
            viewLoc = GetShaderLocation(shader, "viewPosition");
            modeLoc = GetShaderLocation(shader, "mode");
            rotationLoc = GetShaderLocation(shader, "rotation");
            flipLoc = GetShaderLocation(shader, "flipX");
            eyeLoc = GetShaderLocation(shader, "eye");
            colorLoc = GetShaderLocation(shader, "color0");
            exposureLoc = GetShaderLocation(shader, "exposure");
            planes = PlaneUniforms.Of(shader);
            material = LoadMaterialDefault();
            material.Shader = shader;
        }

        public Raylib_cs.Material Material => material;

        public void Set(SkyLook look, Vector3 viewPosition)
        {
            SetShaderValue(shader, viewLoc, viewPosition, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, modeLoc, look.Mode, ShaderUniformDataType.Int);
            // Passed as laid out; the shader multiplies from the right, undoing the scene's turn.
            SetShaderValueMatrix(shader, rotationLoc, look.Rotation);
            SetShaderValue(shader, flipLoc, look.FlipX, ShaderUniformDataType.Float);
            SetShaderValue(shader, eyeLoc, look.Eye, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, colorLoc, look.Color0, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, exposureLoc, look.Exposure, ShaderUniformDataType.Float);
        }

        public void Bind(Texture2D rgba) => SetMaterialTexture(ref material, MaterialMapIndex.Albedo, rgba);

        /// <summary>The planes go to the material's first three maps, which the mesh's drawing binds to texture0, texture1 and texture2.</summary>
        public void Set(PlaneTextures yuv)
        {
            planes.Set(yuv);
            SetMaterialTexture(ref material, MaterialMapIndex.Albedo, yuv.Y);
            SetMaterialTexture(ref material, MaterialMapIndex.Metalness, yuv.U);
            SetMaterialTexture(ref material, MaterialMapIndex.Normal, yuv.V);
        }

        public void Dispose()
        {
            // The textures belong to the texture cache: the material lets go of them first.
            var none = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            foreach (var map in new[] { MaterialMapIndex.Albedo, MaterialMapIndex.Metalness, MaterialMapIndex.Normal })
            {
                SetMaterialTexture(ref material, map, none);
            }
            UnloadMaterial(material); // and with it the shader
        }
    }

    /// <summary>Everything the sky's pixels depend on: the material's values, the camera's look and the window's size.</summary>
    private readonly record struct SkyLook(
        int Mode, Vector4 Color0, Vector4 Color1, Vector4 Color2, float Exposure, Matrix4x4 Rotation, float FlipX,
        Cinesky.Engine.Texture? Panorama, int PanoramaVersion, int Projection, Vector4 Eye, float Aspect,
        Vector3 Forward, Vector3 Up, float FovY, int Width, int Height)
    {
        public static SkyLook Of(Material sky, Camera3D view, int width, int height)
        {
            var mode = sky.Shader switch
            {
                "Sky/Gradient" => 1,
                "Sky/Panorama" when sky.MainTexture != null => 2,
                "Sky/Video" when sky.MainTexture != null => FilmMode,
                _ => 0,
            };
            var (c0, c1, c2) = mode switch
            {
                1 => (sky.GetColor("_TopColor"), sky.GetColor("_HorizonColor"), sky.GetColor("_BottomColor")),
                2 or 3 => (sky.GetColor("_Tint"), Cinesky.Engine.Color.White, Cinesky.Engine.Color.White),
                _ => (sky.Color, Cinesky.Engine.Color.White, Cinesky.Engine.Color.White),
            };
            var panorama = mode >= 2 ? sky.MainTexture : null;
            return new SkyLook(mode, c0.ToVector4(), c1.ToVector4(), c2.ToVector4(),
                Quantized((sky.HasFloat("_Exposure") ? Math.Max(0f, sky.GetFloat("_Exposure")) : 1f) * (sky.HasFloat("_Gain") ? sky.GetFloat("_Gain") : 1f)),
                sky.GetMatrix("_Rotation"), sky.GetFloat("_FlipX"), panorama, panorama?.Version ?? 0,
                mode == FilmMode ? (int)sky.GetFloat("_Projection") : 0, mode == FilmMode ? LeftEye(sky) : new Vector4(0, 0, 1, 1),
                sky.HasFloat("_Aspect") && sky.GetFloat("_Aspect") > 0 ? sky.GetFloat("_Aspect") : 16f / 9f,
                Vector3.Normalize(view.Target - view.Position), view.Up, view.FovY, width, height);
        }
    }

    /// <summary>
    /// The exposure in steps of 1/1024, far below one level of colour: a fade that settles by ever
    /// smaller steps (the paused film's, restarted every frame) stops changing the look once they
    /// no longer show.
    /// </summary>
    private static float Quantized(float exposure) => MathF.Round(exposure * 1024f) / 1024f;

    private static Vector4 LeftEye(Material sky) => new(
        sky.GetFloat("_EyeX"), sky.GetFloat("_EyeY"),
        sky.HasFloat("_EyeWidth") ? sky.GetFloat("_EyeWidth") : 1f, sky.HasFloat("_EyeHeight") ? sky.GetFloat("_EyeHeight") : 1f);

    public void Dispose()
    {
        if (picture.Id != 0)
        {
            UnloadRenderTexture(picture);
        }
        cube.Dispose();
        planarCube.Dispose();
        onSphere.Dispose();
        planarOnSphere.Dispose();
        sphere.Dispose();
    }
}
