/*
 * Compiles the GLSL program that colours mesh batches and feeds it the values that change while
 * drawing. The constructor builds the program and looks up where its uniforms live; SetScene and
 * SetTextured then write through those stored locations. Uniform values stay in the program until
 * overwritten, so SetScene has to run again when the camera or lighting changes, and SetTextured
 * when a draw switches between textured and untextured. The class owns the program, and both
 * construction and disposal need a live OpenGL context.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DuelField.Engine.Raylib;

/// <summary>
/// The one mesh shader (GLSL 330): lambert lighting from a directional light plus ambient, exponential-squared fog,
/// and an unlit switch per vertex. Lighting and fog are computed in engine world space.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Vertices arrive in world space from the mesh batch, with the material's colour per vertex and its emission
    // (rgb) and unlit switch (a) in the tangent slot.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        void main()
        {
            fragPosition = vertexPosition;
            // Texture coordinates run with v up; textures are stored with row 0 at the top.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragNormal = normalize(vertexNormal);
            fragColor = vertexColor;
            fragEmission = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is the way the light travels, hence the negation: light (0,-1,0) on a
    /// normal (0,1,0) gives ndl 1. It is not normalised here, so a longer vector brightens the
    /// surface. Fog keeps exp(-(distance * density)^2) of the surface colour: at distance 50 and
    /// density 0.02 that is exp(-1), about 37%, with the rest fog colour. An emission alpha of 0.5
    /// or more skips light, emission colour and fog together.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform float textured;
        out vec4 finalColor;
        void main()
        {
            // Untextured batches skip the fetch of raylib's white texel (a uniform branch: whole tiles skip it).
            vec4 base = colDiffuse * fragColor;
            if (textured > 0.5)
            {
                base *= texture(texture0, fragTexCoord);
            }
            vec3 color = base.rgb;
            if (fragEmission.a < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                color = base.rgb * (ambient + lightColor * ndl) + fragEmission.rgb;
                if (fogColor.a > 0.5)
                {
                    // exp(-(distance * density)^2) without the square root.
                    vec3 v = viewPos - fragPosition;
                    float f = exp(-dot(v, v) * fogDensity * fogDensity);
                    color = mix(fogColor.rgb, color, f);
                }
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Uniform locations, valid only for the program they were looked up in. The names passed in
    /// the constructor must match the GLSL declarations, or the value never reaches the shader.
    /// </summary>
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogDensity;
    private readonly int _textured;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib hands back its default shader when compiling or linking fails, so a zero id alone
        // would not reveal the failure.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit mesh shader did not compile (GLSL 330 is required).");
        }
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _viewPos = RL.GetShaderLocation(Shader, "viewPos");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogDensity = RL.GetShaderLocation(Shader, "fogDensity");
        _textured = RL.GetShaderLocation(Shader, "textured");
    }

    public Shader Shader { get; }

    /// <summary>Per camera: light, ambient, fog and the eye position in engine world space.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, bool fog, Vector3 fogColor, float fogDensity)
    {
        SetVec3(_lightDir, lightDir);
        SetVec3(_lightColor, lightColor);
        SetVec3(_ambient, ambient);
        SetVec3(_viewPos, viewPos);
        // The fog switch travels in the alpha, which the fragment shader compares with 0.5; with
        // fog off the density is still sent but not used.
        var fc = new Vector4(fogColor, fog ? 1f : 0f);
        RL.SetShaderValue(Shader, _fogColor, &fc, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Shader, _fogDensity, &fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Per draw: whether the texture is sampled (false for raylib's white texture, which would change nothing).</summary>
    public void SetTextured(bool textured)
    {
        var t = textured ? 1f : 0f;
        RL.SetShaderValue(Shader, _textured, &t, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => RL.UnloadShader(Shader);
}
